using BugTown.Game.Endings;

namespace BugTown.Game.Content;

/// <summary>The seven endings, in the order the history gallery lists them. An ending is known by its Simplified
/// name, as the history file keeps it whatever the language; the string table tells it as <c>ending.KEY.name</c> and
/// <c>ending.KEY.story</c>.</summary>
public static class EndingTexts
{
    public static readonly IReadOnlyList<string> Names =
    [
        EndingUI.Onlooker, EndingUI.GodOfRuin, EndingUI.BackToStart, EndingUI.EternalGift, EndingUI.ChaosCarnival,
        EndingUI.OrderCage, EndingUI.QuietTown,
    ];

    static readonly string[] keys = ["onlooker", "god_of_ruin", "back_to_start", "eternal_gift", "chaos_carnival", "order_cage", "quiet_town"];

    // The endings where the town is glad of what became of it; the others close in a minor key.
    static readonly HashSet<string> happy = [EndingUI.EternalGift, EndingUI.ChaosCarnival, EndingUI.QuietTown];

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

    /// <summary>An ending's name in the language in use; a name the game does not know (a history from elsewhere)
    /// as it stands.</summary>
    public static string Title(string name) => IndexOf(name) is >= 0 and int i ? Strings.Get(Id(i, "name")) : name;

    public static string Story(string name) =>
        IndexOf(name) is >= 0 and int i
            ? Strings.Get(Id(i, "story"))
            : throw new ArgumentException($"No ending is called \"{name}\".", nameof(name));

    static string Id(int index, string field) => $"ending.{keys[index]}.{field}";

    public static IEnumerable<string> Ids() => Enumerable.Range(0, keys.Length).SelectMany(i => new[] { Id(i, "name"), Id(i, "story") });
}
