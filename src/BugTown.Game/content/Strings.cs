using System.Text.Json;

namespace BugTown.Game.Content;

/// <summary>A text of the game by its id in the string table. Read as a string, it is the text in the player's
/// language; the default one is no text at all.</summary>
public readonly record struct TextId(string Id)
{
    public string Text => Id is null ? "" : Strings.Get(Id);
    public static implicit operator string(TextId text) => text.Text;
    public override string ToString() => Text;
}

/// <summary>
/// The game's words, one table per language (content/strings/LANGUAGE.json, built in): a flat JSON object of
/// id → text. The code names a text by its id; the table of the language in use gives the words. Simplified Chinese is
/// the game's own and the default.
/// </summary>
public static class Strings
{
    public const string Simplified = "zh-Hans", Traditional = "zh-Hant", English = "en";
    /// <summary>Every language the game is told in, in the order the settings go through them.</summary>
    public static readonly IReadOnlyList<string> Languages = [Simplified, Traditional, English];

    static readonly Dictionary<string, IReadOnlyDictionary<string, string>> tables = new(StringComparer.Ordinal);
    static readonly Lock loading = new();

    // The language in use and its table, changed together: a text asked for on another thread never reads one
    // language's name with another's table. The table is read on the thread pool from the moment the language is
    // chosen, so a start goes on with its other work meanwhile; a text asked for before that read is done reads the
    // table itself (or waits for the read under way), never waiting for the pool to get round to it.
    sealed record Speaking(string Language, Task<IReadOnlyDictionary<string, string>>? Table);
    static volatile Speaking speaking = new(Simplified, null);

    /// <summary>The language the game speaks now.</summary>
    public static string Language => speaking.Language;

    /// <summary>Speaks this language from now on; a code the game has no table for means Simplified Chinese.</summary>
    public static void Use(string? language)
    {
        string chosen = language is not null && Languages.Contains(language) ? language : Simplified;
        speaking = new Speaking(chosen, Task.Run(() => Table(chosen)));
    }

    /// <summary>The text of an id in the language in use. An id a table lacks reads as the Simplified text, and one no
    /// table has as the id itself, so a gap shows rather than crashes (the tests keep the tables whole).</summary>
    public static string Get(string id)
    {
        var now = speaking;
        return Get(now.Table is { IsCompletedSuccessfully: true } read ? read.Result : Table(now.Language), id);
    }

    /// <summary>The text of an id in a given language.</summary>
    public static string Get(string language, string id) => Get(Table(language), id);

    static string Get(IReadOnlyDictionary<string, string> table, string id) =>
        table.TryGetValue(id, out var text) ? text : Table(Simplified).TryGetValue(id, out text) ? text : id;

    /// <summary>A language's whole table, read from the game's assembly the first time it is asked for.</summary>
    public static IReadOnlyDictionary<string, string> Table(string language)
    {
        lock (loading)
        {
            if (tables.TryGetValue(language, out var table)) return table;
            using var stream = typeof(Strings).Assembly.GetManifestResourceStream($"strings/{language}.json")
                ?? throw new ArgumentException($"the game has no table of texts for '{language}'", nameof(language));
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            table = Read(bytes);
            tables[language] = table;
            return table;
        }
    }

    /// <summary>Reads a flat JSON object of strings. Anything else in it (a number, a nested object, an id given
    /// twice) is a fault of the table, said with its place.</summary>
    public static Dictionary<string, string> Read(ReadOnlySpan<byte> json)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("a table of texts is one JSON object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string id = reader.GetString()!;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                throw new InvalidDataException($"the text of '{id}' is not a string");
            if (!table.TryAdd(id, reader.GetString()!))
                throw new InvalidDataException($"'{id}' is given twice");
        }
        if (reader.Read()) throw new InvalidDataException("a table of texts is one JSON object, with nothing after it");
        return table;
    }

    /// <summary>The game's language for a locale's name ("zh_TW.UTF-8", "zh-Hant-HK", "en-GB"), or null when the
    /// game is not told in it.</summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        // "zh_TW.UTF-8@euro" → "zh-tw"
        string name = locale.Split('.', '@')[0].Replace('_', '-').Trim().ToLowerInvariant();
        string[] parts = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts[0] == "en") return English;
        if (parts[0] != "zh") return null;
        // A script said outright decides; else the region: Taiwan, Hong Kong and Macau write Traditional.
        if (parts.Contains("hant")) return Traditional;
        if (parts.Contains("hans")) return Simplified;
        return parts.Any(p => p is "tw" or "hk" or "mo") ? Traditional : Simplified;
    }

    /// <summary>The system's language as the game speaks it, else Simplified Chinese. On Linux and the other POSIX
    /// systems from the environment as gettext reads it: LANGUAGE's list first (unless the locale is C), then the first
    /// of LC_ALL, LC_MESSAGES and LANG; elsewhere (and where none is set) from the culture the system gives.</summary>
    public static string OfSystem(Func<string, string?> environment, string? culture, bool posix)
    {
        if (posix)
        {
            string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v));
            if (locale is not null && locale is not ("C" or "POSIX") && !locale.StartsWith("C."))
            {
                foreach (string wanted in (environment("LANGUAGE") ?? "").Split(':'))
                    if (FromLocale(wanted) is { } listed) return listed;
            }
            if (locale is not null) return FromLocale(locale) ?? Simplified;
        }
        return FromLocale(culture) ?? Simplified;
    }
}
