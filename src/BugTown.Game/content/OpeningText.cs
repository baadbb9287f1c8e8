namespace BugTown.Game.Content;

/// <summary>Narration under the four opening panels.</summary>
public static class OpeningText
{
    public static readonly IReadOnlyList<string> Panels =
    [
        "天刚蒙蒙亮，一座安静的小镇慢慢醒了过来。",
        "可不知从什么时候起，房子之间冒出了一些古怪的故障，大家管它们叫“Bug”。",
        "这一天，一位好奇的小访客背着虫子形状的小包来到了镇上。那就是你。",
        "你能给小镇添上Bug，也能把它们修好。五天时间，由你决定这座小镇的模样。",
    ];
}
