namespace BugTown.Game.Content;

/// <summary>The help panel.</summary>
public static class HelpText
{
    public static readonly string Title = "玩法说明";

    public static readonly IReadOnlyList<string> Lines =
    [
        "用 A/D 或 ←/→ 沿着街道走，手柄可以用摇杆。",
        "走到东西旁边，按 E 或空格查看，手柄按 A。",
        "也可以按住鼠标在街上走，点一下上方的“！”查看。",
        "每天你有几只小虫，可以给正常的东西注入Bug。",
        "你还有五个巢位，可以用来修复出了Bug的东西。",
        "每修复一样东西，就会产下一颗虫卵。",
        "虫卵会在第二天孵化，变成新的小虫。",
        "当天没用完的小虫，到了夜里就会消失。",
        "按“下一天”结束今天，夜里小镇会有所反应。",
        "键盘按 N、手柄按 X 也能结束今天。",
        "第五天过后，小镇的命运就会揭晓。",
        "按 Esc 打开设置。",
    ];
}
