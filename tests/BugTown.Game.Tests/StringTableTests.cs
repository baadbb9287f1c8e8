/*
 * Checks three things about the game's texts: the embedded tables against the ids the code
 * declares, the reader that turns JSON bytes into a table, and the choice of language from a
 * locale or a system. The table tests compare Strings.Table with GameTexts.Ids(), and a further
 * test checks that list itself, by reflection over the game assembly and by searching the source
 * text under src. That search needs the source tree to be where it was compiled. The reader and
 * language tests are mostly fed by rows of data and pass in their own environment and culture, so
 * the machine's settings play no part.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using BugTown.Engine;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;

namespace BugTown.Game.Tests;

/// <summary>The tables of texts: whole in every language, read safely, and nothing in them the code does not ask for.</summary>
public sealed partial class StringTableTests
{
    /// <summary>
    /// One row for each entry of Strings.Languages, so a language added there is put through the
    /// table test without a change here.
    /// </summary>
    public static TheoryData<string> Languages => [.. Strings.Languages];

    // "{0}", "{1:D2}" and the help's "{keys:inspect}": what the code fills in must be there in every language.
    [GeneratedRegex(@"\{[^{}]+\}")]
    private static partial Regex Slot();

    /// <summary>
    /// Sorted, because a translation may put its slots in another order; repeats are kept, so "{1}
    /// {0} {0}" gives {0}, {0}, {1}. The format belongs to the slot: "{1}" and "{1:D2}" count as
    /// different.
    /// </summary>
    static string[] Slots(string text) => [.. Slot().Matches(text).Select(m => m.Value).Order()];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_holds_exactly_the_ids_the_game_uses_each_with_the_slots_of_the_simplified_text(string language)
    {
        var table = Strings.Table(language);
        var ids = GameTexts.Ids().ToList();
        // Except works on sets and would hide an id listed twice, so repeats are looked for first.
        // The two Except checks then go both ways: an id without a text, and a text without an id.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Empty(ids.Except(table.Keys));
        Assert.Empty(table.Keys.Except(ids));
        foreach (string id in ids)
        {
            Assert.False(string.IsNullOrWhiteSpace(table[id]), $"{language}: {id} is empty");
            Assert.True(Slots(table[id]).SequenceEqual(Slots(Strings.Get(Strings.Simplified, id))), $"{language}: {id} has other slots: {table[id]}");
        }
    }

    [Fact]
    public void Every_table_is_utf8_without_a_byte_order_mark()
    {
        var assembly = typeof(Strings).Assembly;
        foreach (string language in Strings.Languages)
        {
            // Reads the raw resource, not the parsed table, because the mark is a matter of the
            // first three bytes. ReadExactly throws if the resource is shorter than that.
            using var stream = assembly.GetManifestResourceStream($"strings/{language}.json")!;
            var head = new byte[3];
            stream.ReadExactly(head);
            Assert.False(head is [0xEF, 0xBB, 0xBF], $"{language}.json begins with a byte order mark");
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the caller passes no argument. Two
    /// folders up from tests/BugTown.Game.Tests is the root that holds src, so moving this file to
    /// another depth breaks the search.
    /// </summary>
    static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src"));

    /// <summary>Every text id the code declares is in the list the tables are checked against, and every label of the
    /// list is used somewhere beyond its own line: no table holds a text the game never shows.</summary>
    [Fact]
    public void The_code_declares_its_ids_in_one_list_and_uses_every_one()
    {
        var ids = GameTexts.Ids().ToHashSet();
        var declared = new List<TextId>();
        // Types with open type parameters are left out: reading a static field through one throws,
        // as it has no value until the type is closed.
        foreach (var type in typeof(Strings).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                // The declared type must match exactly, so a field typed as a plain Dictionary is
                // not seen. Private fields count too, which includes the backing fields of
                // auto-properties; an id may thus be added twice, which does no harm to a check of
                // membership.
                if (f.FieldType == typeof(TextId)) declared.Add((TextId)f.GetValue(null)!);
                else if (f.FieldType == typeof(IReadOnlyDictionary<string, TextId>) && f.GetValue(null) is IReadOnlyDictionary<string, TextId> named) declared.AddRange(named.Values);
            }
            // Computed properties have no backing field, so the field loop cannot find them.
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(TextId)) declared.Add((TextId)p.GetValue(null)!);
        }
        // Assert.All passes on an empty list; without this line the test would stay green if the
        // reflection found nothing.
        Assert.NotEmpty(declared);
        Assert.All(declared, d => Assert.Contains(d.Id, ids));

        string code = string.Concat(Directory.EnumerateFiles(SourceFolder(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")).Select(File.ReadAllText));
        // The declaration itself is one match, so fewer than two means that the name appears
        // nowhere else. The word boundaries keep a longer name from counting as a use of a shorter
        // one. The search is plain text: a mention in a comment, or another member of the same
        // name, counts as a use.
        var unused = typeof(UiTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(TextId) || f.FieldType == typeof(IReadOnlyDictionary<string, TextId>))
            .Where(f => Regex.Matches(code, $@"\b{f.Name}\b").Count < 2)
            .Select(f => f.Name);
        Assert.Empty(unused);
    }

    /// <summary>
    /// The second value is a part of the message that must appear; null asks only that the table is
    /// refused, as for content after the object or a trailing comma.
    /// </summary>
    public static TheoryData<string, string?> TableFaults => new()
    {
        { """{"a.b": "x", "a.b": "y"}""", "given twice" },
        { """{"a.b": 3}""", "not a string" },
        { """{"a.b": {"c": "x"}}""", "not a string" },
        { """["a.b"]""", "one JSON object" },
        { """{"a.b": "x"} {"c": "y"}""", null },
        { """{"a.b": "x",}""", null },
    };

    [Theory]
    [MemberData(nameof(TableFaults))]
    public void A_table_that_is_not_one_flat_object_of_texts_is_refused_with_its_fault(string json, string? said)
    {
        // Record.Exception gives null when nothing is thrown, which fails the type check below and
        // names the JSON that was accepted.
        var e = Record.Exception(() => Strings.Read(Encoding.UTF8.GetBytes(json)));
        Assert.True(e is InvalidDataException or System.Text.Json.JsonException, $"{json} read as a table");
        if (said is not null) Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_table_keeps_its_texts_as_written()
    {
        var table = Strings.Read(Encoding.UTF8.GetBytes("""{"menu.x": "第 {0} 天\n“Bug”", "en.y": "It\u2019s \"here\""}"""));
        Assert.Equal("第 {0} 天\n“Bug”", table["menu.x"]);
        Assert.Equal("It’s \"here\"", table["en.y"]);
    }

    /// <summary>
    /// A null language means the game speaks none that the locale names. A script outranks a
    /// region: zh-Hans-HK is Simplified though zh_HK is Traditional, and zh-Hant-CN the reverse.
    /// "eng" and "zhx" show that the language code must match whole, not by its first two letters.
    /// </summary>
    public static TheoryData<string?, string?> Locales => new()
    {
        { "zh_CN.UTF-8", Strings.Simplified }, { "zh_SG", Strings.Simplified }, { "zh-Hans", Strings.Simplified },
        { "zh", Strings.Simplified }, { "zh-Hans-HK", Strings.Simplified },
        { "zh_TW.UTF-8", Strings.Traditional }, { "zh_HK.Big5-HKSCS", Strings.Traditional }, { "zh-MO", Strings.Traditional },
        { "zh-Hant", Strings.Traditional }, { "zh-Hant-CN", Strings.Traditional },
        { "en_US.UTF-8", Strings.English }, { "en", Strings.English }, { "en-GB", Strings.English }, { "en_IE@euro", Strings.English },
        { "fr_FR.UTF-8", null }, { "ja-JP", null }, { "C", null }, { "POSIX", null }, { "C.UTF-8", null }, { "", null }, { null, null },
        { "eng", null }, { "zhx", null },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void A_locale_names_the_language_the_game_speaks_in_it(string? locale, string? language) =>
        Assert.Equal(language, Strings.FromLocale(locale));

    public static TheoryData<string, string?, string> Systems => new()
    {
        // LC_ALL, then LC_MESSAGES, then LANG.
        { "LANG=en_US.UTF-8", null, Strings.English },
        { "LANG=en_US.UTF-8 LC_MESSAGES=zh_TW.UTF-8", null, Strings.Traditional },
        { "LANG=en_US.UTF-8 LC_MESSAGES=zh_TW.UTF-8 LC_ALL=zh_CN.UTF-8", null, Strings.Simplified },
        // LANGUAGE's list comes first, its first language the game speaks; not with the C locale.
        { "LANG=de_DE.UTF-8 LANGUAGE=fr:en_GB:zh_TW", null, Strings.English },
        { "LANG=zh_CN.UTF-8 LANGUAGE=zh_HK", null, Strings.Traditional },
        { "LANG=C LANGUAGE=en", null, Strings.Simplified },
        { "LANG=de_DE.UTF-8 LANGUAGE=fr", null, Strings.Simplified },
        // A locale of none of the three: Simplified Chinese, whatever the culture says.
        { "LANG=fr_FR.UTF-8", "en-US", Strings.Simplified },
        // Nothing set: the culture the runtime found.
        { "", "en-US", Strings.English },
        { "", "zh-TW", Strings.Traditional },
        { "", "", Strings.Simplified },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void The_system_language_on_linux_is_read_from_the_environment_as_gettext_reads_it(string environment, string? culture, string language)
    {
        // Values in the rows must hold no space and no "=", since those split the text. An empty
        // row gives an empty dictionary, so each lookup returns null, as for a variable that is
        // not set.
        var vars = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        Assert.Equal(language, Strings.OfSystem(name => vars.GetValueOrDefault(name), culture, posix: true));
    }

    /// <summary>
    /// The lookup answers en_US.UTF-8 for whatever name is asked, so the zh-CN row would turn
    /// English if the environment were consulted. A culture of another language, or an empty one,
    /// ends in Simplified.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", Strings.Simplified)]
    [InlineData("zh-HK", Strings.Traditional)]
    [InlineData("en-AU", Strings.English)]
    [InlineData("de-DE", Strings.Simplified)]
    [InlineData("", Strings.Simplified)]
    public void Elsewhere_the_system_language_is_the_culture_the_environment_does_not_count(string culture, string language) =>
        Assert.Equal(language, Strings.OfSystem(_ => "en_US.UTF-8", culture, posix: false));
}
