using System.Text.RegularExpressions;
using BugTown.Engine.Input;

namespace BugTown.Game.Content;

/// <summary>The help panel. Its lines name the controls from the map of actions, so a rebinding shows here by itself:
/// <c>{keys:inspect}</c> is every key of that action ("E 或空格"), <c>{key:back}</c> its first key, <c>{pad:next day}</c>
/// its first pad button as the pad in use prints it, <c>{pairs:walk left|walk right}</c> the two actions' keys side by
/// side ("A/D 或 ←/→").</summary>
public static partial class HelpText
{
    public static readonly string Title = "玩法说明";
    /// <summary>Between two keys of one action.</summary>
    public const string Or = " 或 ";

    public static readonly IReadOnlyList<string> Template =
    [
        "用 {pairs:walk left|walk right} 沿着街道走，手柄可以用摇杆。",
        "走到东西旁边，按 {keys:inspect} 查看，手柄按 {pad:inspect}。",
        "也可以按住鼠标在街上走，点一下上方的“！”查看。",
        "每天你有几只小虫，可以给正常的东西注入Bug。",
        "你还有五个巢位，可以用来修复出了Bug的东西。",
        "每修复一样东西，就会产下一颗虫卵。",
        "虫卵会在第二天孵化，变成新的小虫。",
        "当天没用完的小虫，到了夜里就会消失。",
        "按“下一天”结束今天，夜里小镇会有所反应。",
        "键盘按 {key:next day}、手柄按 {pad:next day} 也能结束今天。",
        "第五天过后，小镇的命运就会揭晓。",
        "按 {key:back} 打开设置。",
    ];

    /// <summary>The help's lines for these controls, the pad named in its own style.</summary>
    public static IReadOnlyList<string> Lines(ActionMap map, PadStyle pad = PadStyle.Xbox) =>
        [.. Template.Select(line => Fill(line, map, pad))];

    static string Fill(string line, ActionMap map, PadStyle pad)
    {
        string filled = Slot().Replace(line, m =>
        {
            string[] names = m.Groups[2].Value.Split('|');
            var actions = names.Select(n => map.Find(n) ?? throw new ArgumentException($"the help names no action '{n}'")).ToArray();
            return m.Groups[1].Value switch
            {
                "keys" => string.Join(Or, Keys(actions[0])),
                "key" => Keys(actions[0]).FirstOrDefault() ?? "",
                "pad" => actions[0].Bindings.Where(b => b.IsPad).Select(b => UI.Controls.Label(b, pad)).FirstOrDefault() ?? "",
                "pairs" => string.Join(Or, Keys(actions[0]).Zip(Keys(actions[1]), (a, b) => a + "/" + b)),
                _ => throw new ArgumentException($"the help has no slot '{m.Value}'"),
            };
        });
        // A space sets a key's name apart from the words, never one word from the next.
        return UiTexts.BetweenWords().Replace(filled, "");
    }

    static IEnumerable<string> Keys(InputAction action) =>
        action.Bindings.Where(b => !b.IsPad).Select(b => UI.Controls.Label(b));

    [GeneratedRegex(@"\{(\w+):([^}]+)\}")]
    private static partial Regex Slot();
}
