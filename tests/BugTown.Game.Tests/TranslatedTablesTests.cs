/*
 * Looks up each translated text's Simplified counterpart by id, and searches the English values
 * for Chinese characters with a regex. Both tests only read the tables, and their failures name
 * the ids at fault.
 */
using System.Text.RegularExpressions;
using BugTown.Game.Content;

namespace BugTown.Game.Tests;

/// <summary>The Traditional Chinese and English tables against the Simplified one they were written from: the same
/// forced line breaks, formats that format, and English written out, not left in Chinese.</summary>
public sealed partial class TranslatedTablesTests
{
    /// <summary>
    /// Simplified is left out because it is the side compared against.
    /// </summary>
    public static TheoryData<string> Translations => [Strings.Traditional, Strings.English];

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_text_keeps_the_line_breaks_of_the_Simplified_one_and_formats(string language)
    {
        var simplified = Strings.Table(Strings.Simplified);
        foreach (var (id, text) in Strings.Table(language))
        {
            Assert.True(simplified.TryGetValue(id, out string? source), $"{language}: '{id}' is not in the Simplified table");
            Assert.True(source!.Count(c => c == '\n') == text.Count(c => c == '\n'), $"{language} {id}: its line breaks differ from the Simplified text's");
            // Other texts may hold named slots such as {keys:inspect}, on which string.Format
            // throws. Three arguments are given, so a slot above {2} fails here.
            if (id.EndsWith("_format", StringComparison.Ordinal))
                Assert.NotEmpty(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "3", "5", "7"));
        }
    }

    /// <summary>
    /// Besides ideographs this catches CJK punctuation and full-width forms, so a leftover "。" or
    /// "，" counts too.
    /// </summary>
    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}|[\u3000-\u303f\uff00-\uffef]")]
    private static partial Regex Chinese();

    [Fact]
    public void The_English_table_holds_no_Chinese_but_the_other_languages_own_names()
    {
        string[] ownNames = ["language.zh_hans", "language.zh_hant"];
        var untranslated = Strings.Table(Strings.English)
            .Where(entry => !ownNames.Contains(entry.Key) && Chinese().IsMatch(entry.Value))
            .Select(entry => $"{entry.Key}: {entry.Value}").ToList();
        Assert.True(untranslated.Count == 0, "still in Chinese:\n" + string.Join("\n", untranslated));
    }
}
