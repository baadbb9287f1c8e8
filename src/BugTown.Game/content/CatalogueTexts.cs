namespace BugTown.Game.Content;

/// <summary>What the description panel says about one town object, normal and bugged.</summary>
public sealed record CatalogueText(int Id, string Name, string NameBug, string Description, string DescriptionBug);

/// <summary>The 29 town objects, in id order, in the string table as <c>object.ID.name</c>, <c>.name_bug</c>,
/// <c>.description</c> and <c>.description_bug</c>.</summary>
public static class CatalogueTexts
{
    public const int Count = 29;
    static readonly string[] fields = ["name", "name_bug", "description", "description_bug"];

    /// <summary>The objects' texts in the language in use.</summary>
    public static IReadOnlyList<CatalogueText> All => In(Strings.Language);

    public static IReadOnlyList<CatalogueText> In(string language) =>
        [.. Enumerable.Range(1, Count).Select(id => new CatalogueText(id,
            Strings.Get(language, Id(id, 0)), Strings.Get(language, Id(id, 1)), Strings.Get(language, Id(id, 2)), Strings.Get(language, Id(id, 3))))];

    static string Id(int objectId, int field) => $"object.{objectId}.{fields[field]}";

    public static IEnumerable<string> Ids() =>
        Enumerable.Range(1, Count).SelectMany(id => Enumerable.Range(0, fields.Length).Select(f => Id(id, f)));
}
