using BugTown.Engine.Text;
using BugTown.Game.Content;

namespace BugTown.Game.Tests;

/// <summary>The game's own texts, wrapped at every width a panel, a row, a story or the help gives them: no line breaks
/// inside a listed word or a Latin word, and none starts with closing punctuation.</summary>
public sealed class LineBreakTextsTests
{
    // The pixel font at body size: Latin half as wide as a Chinese character.
    static float Advance(int cp) => cp < 0x1100 ? 16 : 32;

    // The room text has: panels from their narrowest (squeezed at the screen's edge) to their widest, a dialog,
    // a report row, the story, the opening's narration, the help.
    static readonly float[] Widths = [224, 244, 272, 304, 336, 364, 400, 444, 504, 804, 900, 940, 960];

    // The texts long enough to wrap, in every language: descriptions, events, stories, the townspeople's lines, the
    // opening's narration.
    static IEnumerable<string> WrappedIds() =>
    [
        .. CatalogueTexts.Ids().Where(id => id.Contains(".description")), .. EventTexts.Ids(),
        .. EndingTexts.Ids().Where(id => id.EndsWith(".story")), .. Townsfolk.Ids().Where(id => id.EndsWith(".line")),
        .. OpeningText.Ids(),
    ];

    public static TheoryData<string, string> Texts()
    {
        var data = new TheoryData<string, string>();
        foreach (string language in Strings.Languages)
            foreach (string id in WrappedIds())
                data.Add($"{language} {id}", Strings.Get(language, id));
        return data;
    }

    const string Closing = "，。、；：？！）》」』】…—”’,.;:?!)]}%";

    [Theory]
    [MemberData(nameof(Texts))]
    public void No_line_breaks_inside_a_word(string what, string text)
    {
        var words = Words.List.Find(text).ToList();
        foreach (float width in Widths)
        {
            var lines = LineBreaker.Wrap(text, width, Advance, Words.List);
            // Where each line starts in the text (the breaker drops only spaces at a break).
            var starts = new List<int>();
            int at = 0;
            foreach (string line in lines)
            {
                at = text.IndexOf(line, at, StringComparison.Ordinal);
                Assert.True(at >= 0, $"{what} at {width}: a line is not in the text: {line}");
                starts.Add(at);
                at += line.Length;
            }
            foreach (int start in starts.Skip(1))
            {
                string context = text[Math.Max(0, start - 4)..start] + "|" + text[start..Math.Min(text.Length, start + 4)];
                foreach (var (index, word) in words)
                    Assert.False(start > index && start < index + word.Length, $"{what} at {width} px splits {word}: {context}");
                Assert.False(Closing.Contains(text[start]), $"{what} at {width} px starts a line with {text[start]}: {context}");
                Assert.False(char.IsAsciiLetter(text[start]) && char.IsAsciiLetter(text[start - 1]), $"{what} at {width} px splits a Latin word: {context}");
            }
        }
    }

    [Fact]
    public void The_words_the_players_saw_split_are_listed()
    {
        foreach (string word in new[] { "一会儿", "魔法", "灵感", "绿油油", "小镇", "那就是你", "Bug吗", "Bug嗎", "小鎮", "靈感" })
            Assert.Contains(word, Words.All);
    }
}
