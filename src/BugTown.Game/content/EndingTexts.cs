namespace BugTown.Game.Content;

/// <summary>The seven endings, in the order the history gallery lists them.</summary>
public static class EndingTexts
{
    public static readonly IReadOnlyList<string> Names =
        ["旁观者", "毁灭之神", "回到最初", "永恒馈赠", "混沌狂欢", "秩序囚笼", "平静小镇"];

    static readonly Dictionary<string, string> stories = new()
    {
        ["旁观者"] = "小镇沿着自己的路走了下去。你什么也没有做，只是静静地看着。从今往后，你只是一个旁观者，不再是这个故事的一部分。",
        ["毁灭之神"] = "你选择了灾难与死亡。居民们一个接一个地消失了，街上再也听不到脚步声。寂静的小镇里，只剩下你自己。",
        ["回到最初"] = "小镇的结局和开始时一模一样，就好像你从没来过，什么也没有发生。清晨的阳光照常洒在屋顶上。",
        ["永恒馈赠"] = "庄稼永远丰收，面包永远吃不完，花朵永远不会凋谢。再也没有人需要工作，时间也失去了意义。这是一座与世隔绝的乌托邦。",
        ["混沌狂欢"] = "物理规则彻底崩塌了：树倒着长，房子在天上飘。可居民们爱上了这份混乱，整座小镇变成了一个巨大又快乐的游乐场。",
        ["秩序囚笼"] = "一切都合情合理，井井有条。没有魔法，也没有惊喜。小镇安全、整齐，也无聊得让人直打哈欠。",
        ["平静小镇"] = "小镇依旧平静。你做的事情没有改变太多，一切都好。",
    };

    // The endings where the town is glad of what became of it; the others close in a minor key.
    static readonly HashSet<string> happy = ["永恒馈赠", "混沌狂欢", "平静小镇"];

    /// <summary>The clip of an ending's scene.</summary>
    public static string Scene(string name)
    {
        int i = IndexOf(name);
        return $"ending.{(i < 0 ? Names.Count : i + 1)}";
    }

    /// <summary>The quarter-size picture of an ending's scene, for the history's gallery.</summary>
    public static string SmallScene(string name) => Scene(name) + ".small";

    static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Whether an ending is told in the happy colour.</summary>
    public static bool IsHappy(string name) => happy.Contains(name);

    public static string Story(string name) =>
        stories.TryGetValue(name, out var story)
            ? story
            : throw new ArgumentException($"No ending is called \"{name}\".", nameof(name));
}
