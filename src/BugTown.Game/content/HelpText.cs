using System.Text.RegularExpressions;
using BugTown.Engine.Input;

namespace BugTown.Game.Content;

/// <summary>The help panel. Its lines name the controls from the map of actions, so a rebinding shows here by itself:
/// <c>{keys:inspect}</c> is every key of that action ("E 或空格"), <c>{key:back}</c> its first key, <c>{pad:next day}</c>
/// its first pad button as the pad in use prints it, <c>{pairs:walk left|walk right}</c> the two actions' keys side by
/// side ("A/D 或 ←/→").</summary>
public static partial class HelpText
{
    public static TextId Title => new("help.title");
    /// <summary>Between two keys of one action.</summary>
    public static string Or => Strings.Get("help.or");

    public const int Count = 12;

    /// <summary>The help's lines with their slots, in the language in use (<c>help.line.N</c>).</summary>
    public static IReadOnlyList<string> Template => [.. Enumerable.Range(1, Count).Select(n => Strings.Get($"help.line.{n}"))];

    public static IEnumerable<string> Ids() => ["help.title", "help.or", .. Enumerable.Range(1, Count).Select(n => $"help.line.{n}")];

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
