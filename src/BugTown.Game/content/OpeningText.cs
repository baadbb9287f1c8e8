namespace BugTown.Game.Content;

/// <summary>Narration under the four opening panels (<c>opening.page.N</c> in the string table).</summary>
public static class OpeningText
{
    public const int Count = 4;

    /// <summary>The narration in the language in use.</summary>
    public static IReadOnlyList<string> Panels => [.. Ids().Select(Strings.Get)];

    public static IEnumerable<string> Ids() => Enumerable.Range(1, Count).Select(n => $"opening.page.{n}");
}
