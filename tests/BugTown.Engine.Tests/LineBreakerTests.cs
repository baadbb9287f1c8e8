using System.Text;
using BugTown.Engine.Text;

namespace BugTown.Engine.Tests;

public class LineBreakerTests
{
    // Like the bundled pixel font: ASCII half width, everything else full width.
    static float Advance(int codepoint) => codepoint < 0x80 ? 8 : 16;

    static string WrapJoined(string text, float maxWidth) =>
        string.Join("|", LineBreaker.Wrap(text, maxWidth, Advance));

    [Theory]
    [InlineData("，"), InlineData("。"), InlineData("、"), InlineData("；"), InlineData("："),
     InlineData("？"), InlineData("！"), InlineData("）"), InlineData("》"), InlineData("」"),
     InlineData("』"), InlineData("】"), InlineData("〕"), InlineData("…"), InlineData("—"),
     InlineData("”"), InlineData("’"), InlineData(","), InlineData("."), InlineData(";"),
     InlineData(":"), InlineData("?"), InlineData("!"), InlineData(")"), InlineData("]"),
     InlineData("}"), InlineData("%")]
    public void ClosingPunctuationNeverStartsALine(string mark)
    {
        // The mark would overflow the four-character line, so the character before it moves down too.
        Assert.Equal($"一二三|四{mark}五", WrapJoined($"一二三四{mark}五", 64));
    }

    [Theory]
    [InlineData("（"), InlineData("《"), InlineData("「"), InlineData("『"), InlineData("【"),
     InlineData("〔"), InlineData("“"), InlineData("‘"), InlineData("("), InlineData("["),
     InlineData("{")]
    public void OpeningPunctuationNeverEndsALine(string mark)
    {
        Assert.Equal($"一二三|{mark}四五", WrapJoined($"一二三{mark}四五", 64));
    }

    [Theory]
    [InlineData("你好世界和平", 64, "你好世|界和平")] // no last line of one or two characters
    [InlineData("一二三四……", 64, "一二三|四……")]
    [InlineData("一二三四——五", 64, "一二三|四——五")]
    [InlineData("「一二」。三", 48, "「一|二」。|三")]
    [InlineData("我喜欢apple和banana", 80, "我喜欢|apple和|banana")]
    [InlineData("我说 hello 了", 64, "我说|hello 了")]
    [InlineData("价格是3.5元", 64, "价格是|3.5元")]
    [InlineData("涨了100%了", 56, "涨了|100%了")]
    [InlineData("don't well-known", 80, "don't|well-known")]
    [InlineData("ab it’s", 56, "ab|it’s")]
    [InlineData("abcdefghij", 32, "abcd|efgh|ij")]
    [InlineData("你supercalifragilistic", 48, "你|super|calif|ragil|istic")]
    [InlineData("一二三四五六七八你。", 128, "一二三四五六七|八你。")]
    [InlineData("一二三四五六七八九十你。", 128, "一二三四五六七八|九十你。")]
    [InlineData("hello world", 64, "hello|world")]
    [InlineData("one two  three", 72, "one two|three")]
    [InlineData("  leading", 200, "  leading")]
    [InlineData("  一", 40, "  一")]
    [InlineData("    一", 40, "一")]
    [InlineData("trailing   ", 200, "trailing")]
    [InlineData("   ", 200, "")]
    [InlineData("", 200, "")]
    [InlineData("第一行\n第二行", 200, "第一行|第二行")]
    [InlineData("a\n\nb\n", 200, "a||b|")]
    [InlineData("你好 \r\n世界", 200, "你好|世界")]
    [InlineData("一二三四五\n六", 64, "一二三四|五|六")]
    [InlineData("𠀀𠀁𠀂𠀃𠀄", 48, "𠀀𠀁𠀂|𠀃𠀄")]
    [InlineData("𠀀𠀁", 8, "𠀀|𠀁")]
    [InlineData("一二", 0, "一|二")]
    public void WrapsTrickyText(string text, float maxWidth, string expected)
    {
        Assert.Equal(expected, WrapJoined(text, maxWidth));
    }

    static readonly WordList Listed = new(["一会儿", "魔法", "灵感", "绿油油", "小镇", "那就是你", "这是", "Bug吗？", "长颈鹿"]);

    [Theory]
    // A break between words where one fits the line; inside a listed word only where none does.
    [InlineData("就坐一会儿吧", 64, "就坐|一会儿吧")]
    [InlineData("说不定是魔法。", 80, "说不定是|魔法。")]
    [InlineData("画家的家。那灵感呢？", 80, "画家的家。|那灵感呢？")]
    [InlineData("四季都绿油油的", 80, "四季都|绿油油的")]
    [InlineData("来到了镇上。那就是你。", 144, "来到了镇上。|那就是你。")]
    [InlineData("很好。这是Bug吗？……", 160, "很好。这是|Bug吗？……")]
    [InlineData("长颈鹿", 32, "长颈|鹿")]
    [InlineData("一会儿", 16, "一|会|儿")]
    [InlineData("一会儿一会儿", 64, "一会儿|一会儿")]
    public void ListedWordsStayWholeWhereABreakBetweenWordsFits(string text, float maxWidth, string expected)
    {
        Assert.Equal(expected, string.Join("|", LineBreaker.Wrap(text, maxWidth, Advance, Listed)));
    }

    [Fact]
    public void RandomTextKeepsEveryGlyphAndFitsTheLine()
    {
        string[] pieces = ["一", "二", "三", "，", "。", "（", "）", "“", "”", "……", "a", "b", "c",
            " ", "  ", "3.5", "100%", "\n", "𠀀", "(", ")", "!"];
        var random = new Random(1234);
        var text = new StringBuilder();
        for (int round = 0; round < 300; round++)
        {
            text.Clear();
            int count = random.Next(0, 30);
            for (int i = 0; i < count; i++)
                text.Append(pieces[random.Next(pieces.Length)]);
            string source = text.ToString();
            float maxWidth = random.Next(8, 120);

            var lines = LineBreaker.Wrap(source, maxWidth, Advance);

            Assert.Equal(Glyphs(source), Glyphs(string.Concat(lines)));
            Assert.True(lines.Count >= source.Split('\n').Length);
            foreach (var line in lines)
            {
                Assert.False(line.EndsWith(' '), $"trailing space in '{line}' from '{source}'");
                Assert.DoesNotContain('\n', line);
                bool singleGlyph = line.EnumerateRunes().Count() == 1;
                Assert.True(singleGlyph || LineBreaker.Measure(line, Advance) <= maxWidth,
                    $"'{line}' overflows {maxWidth} in '{source}'");
            }
        }

        static string Glyphs(string s) => s.Replace(" ", "").Replace("\n", "");
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("ab", 16)]
    [InlineData("ab\n你好好", 48)]
    [InlineData("𠀀a", 24)]
    [InlineData("a b\r\n", 24)]
    public void MeasuresTheWidestLine(string text, float expected)
    {
        Assert.Equal(expected, LineBreaker.Measure(text, Advance));
    }
}
