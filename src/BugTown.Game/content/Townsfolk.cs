namespace BugTown.Game.Content;

/// <summary>A townsperson the player can talk to: sprite key, name and what they say.</summary>
public sealed record Townsperson(string Key, string Name, string Line);

/// <summary>The townspeople, <c>person.KEY.name</c> and <c>.line</c> in the string table (KEY their sprite's name
/// without "npc_").</summary>
public static class Townsfolk
{
    static readonly string[] keys = ["npc_postman", "npc_baker", "npc_child", "npc_artist", "npc_magician", "npc_farmer"];

    /// <summary>The townspeople in the language in use.</summary>
    public static IReadOnlyList<Townsperson> All => In(Strings.Language);

    public static IReadOnlyList<Townsperson> In(string language) =>
        [.. keys.Select(key => new Townsperson(key, Strings.Get(language, Id(key, "name")), Strings.Get(language, Id(key, "line"))))];

    static string Id(string key, string field) => $"person.{key["npc_".Length..]}.{field}";

    public static IEnumerable<string> Ids() => keys.SelectMany(key => new[] { Id(key, "name"), Id(key, "line") });
}
