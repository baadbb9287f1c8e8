using BugTown.Rendering;

namespace BugTown.WindowTests;

static class FontSamples
{
    public static readonly string[] Chinese =
    [
        "欢迎来到 Bug 小镇！",
        "今天还剩3个虫子令牌，修好100%的东西。",
        "“你修好了路灯？”他问道，‘真的吗’",
        "【第五天】结局：《小镇的秘密》",
        "……是不是有点奇怪——算了。",
        "（按空格键继续）「好的」『再见』、；〔注〕",
        "　全角空格开头的一行",
    ];

    // Private use and an emoji outside the plane the bundled font covers.
    public const int PrivateUse = 0xE000;
    public const int Emoji = 0x1F600;
    public static readonly string Absent = "\uE000 😀";
}

// The image side needs no window.
public class FontAtlasTests
{
    static FontAtlas Build(params string[] texts)
    {
        var codepoints = FontAtlas.CollectCodepoints(texts);
        return FontAtlas.Build(BitmapFont.Read(GameFont.BundledPath, codepoints), codepoints);
    }

    [Fact]
    public void CollectsDistinctPrintableCodepointsPlusAscii()
    {
        var codepoints = FontAtlas.CollectCodepoints(["你好\n你😀\t"]);

        Assert.Equal(95 + 3, codepoints.Count);
        Assert.Contains(' ', codepoints);
        Assert.Contains('~', codepoints);
        Assert.Contains(0x1F600, codepoints);
        Assert.DoesNotContain('\n', codepoints);
        Assert.DoesNotContain('\t', codepoints);
        Assert.Equal(codepoints.Order(), codepoints);
    }

    // The display face's glyphs go in the rows the body face's leave empty (all the game's texts), or below them when
    // they do not fit (a few): either way each glyph of both faces keeps its own pixels and none lies on another.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Two_faces_share_one_glyph_picture(bool everyText, bool fitsInItsRows)
    {
        var body = GameFont.Prepare(GameFont.BundledPath, everyText ? BugTown.Platform.GameStart.FontTexts() : ["Bug"]);
        var display = BugTown.Platform.GameStart.PrepareDisplayFont();
        var (b, d) = (body.Peek(), display.Peek());
        var before = new[] { b, d }.Select(a => (rects: a.Places(), pixels: PreparedAtlas.Rgba(a), width: a.PictureWidth)).ToArray();
        int bodyHeight = b.PictureHeight;

        var shared = body.PictureWith(display);

        Assert.Equal(fitsInItsRows, shared.Height == bodyHeight);
        Assert.Empty(d.Picture);
        var moved = new[] { b.Places(), d.Places() };
        for (int face = 0; face < 2; face++)
            for (int i = 0; i < moved[face].Count; i++)
            {
                var (was, now) = (before[face].rects[i].Rect, moved[face][i].Rect);
                Assert.Equal((was.X, was.Width, was.Height), (now.X, now.Width, now.Height));
                Assert.True(now.Y >= 0 && now.Y + now.Height <= shared.Height);
                for (int row = 0; row < was.Height; row++)
                    Assert.True(before[face].pixels.AsSpan((((int)was.Y + row) * before[face].width + (int)was.X) * 4, (int)was.Width * 4)
                        .SequenceEqual(shared.Rgba.AsSpan((((int)now.Y + row) * shared.Width + (int)now.X) * 4, (int)now.Width * 4)), $"a glyph of face {face} lost its pixels");
            }
        foreach (var x in moved[0])
            foreach (var y in moved[1])
                Assert.False(x.Rect.X < y.Rect.X + y.Rect.Width && y.Rect.X < x.Rect.X + x.Rect.Width
                    && x.Rect.Y < y.Rect.Y + y.Rect.Height && y.Rect.Y < x.Rect.Y + x.Rect.Height, $"U+{x.Codepoint:X4} and U+{y.Codepoint:X4} overlap");
    }

    [Fact]
    public void BundledFontPacksEveryGlyphWithCrispPixels()
    {
        using var atlas = Build(FontSamples.Chinese);

        Assert.Empty(atlas.Missing);
        Assert.Equal(atlas.PictureWidth * atlas.PictureHeight * 2, atlas.Picture.Length);
        var font = atlas.TakeFont(default);
        foreach (int cp in atlas.Requested)
        {
            var rec = font.GlyphRect(cp);
            Assert.True(rec.X >= 0 && rec.Y >= 0 && rec.X + rec.Width <= atlas.PictureWidth
                && rec.Y + rec.Height <= atlas.PictureHeight, $"U+{cp:X4} lies outside the atlas");
        }

        // A bitmap font's glyphs have no half-covered pixels.
        Assert.Equal(0, Soft(atlas).soft);
    }

    [Fact]
    public void TheDisplayFaceHasEveryTitleGlyphInWholePixels()
    {
        var texts = BugTown.Game.Content.GameTexts.Titles().ToList();
        var codepoints = FontAtlas.CollectCodepoints(texts);
        string path = Path.Combine(AppContext.BaseDirectory, GameFont.DisplayFile);
        using var atlas = FontAtlas.Build(File.ReadAllBytes(path), codepoints, GameFont.DisplaySize, crisp: true);
        Assert.Empty(atlas.Missing);
        var (soft, ink) = Soft(atlas);
        Assert.Equal(0, soft);
        Assert.True(ink > 1000, "the titles' glyphs are empty");
    }

    /// <summary>The title face kerns its Latin as the face says, in whole pixels; the body face, a bitmap one, has no
    /// kerning, and Traditional titles are set in it because the title face lacks their characters.</summary>
    [Fact]
    public void The_title_face_kerns_its_latin_in_whole_pixels_and_lacks_the_traditional_titles()
    {
        string path = Path.Combine(AppContext.BaseDirectory, GameFont.DisplayFile);
        using var latin = FontAtlas.Build(File.ReadAllBytes(path), FontAtlas.CollectCodepoints(["AVTo"]), GameFont.DisplaySize, crisp: true);
        var pairs = latin.Kerning.ToDictionary(p => ((char)p.First, (char)p.Second), p => p.Amount);
        Assert.True(pairs[('A', 'V')] < 0 && pairs[('T', 'o')] < 0, "the face's kerning is lost");
        var font = latin.TakeFont(default);
        Assert.Equal(pairs[('A', 'V')], font.Kern('A', 'V'));
        // A pair the face leaves alone, and a glyph beside one it was not asked for, move nothing.
        var (first, second) = "AVTo".SelectMany(x => "AVTo".Select(y => (x, y))).First(pair => !pairs.ContainsKey(pair));
        Assert.Equal(0, font.Kern(first, second));
        Assert.Equal(0, font.Kern('A', '小'));

        var traditional = BugTown.Game.Content.Strings.Get(BugTown.Game.Content.Strings.Traditional, "history.heading");
        using var titles = FontAtlas.Build(File.ReadAllBytes(path), FontAtlas.CollectCodepoints([traditional]), GameFont.DisplaySize, crisp: true);
        Assert.NotEmpty(titles.Missing);
        Assert.False(BugTown.Game.UI.LanguageSwitch.TitlesInDisplayFace(BugTown.Game.Content.Strings.Traditional));

        using var body = Build(["AVTo"]);
        Assert.Empty(body.Kerning);
    }

    [Fact]
    public void ReportsGlyphsTheFontLacks()
    {
        using var atlas = Build([.. FontSamples.Chinese, FontSamples.Absent]);

        Assert.Equal([FontSamples.PrivateUse, FontSamples.Emoji], atlas.Missing);
        // Left out of the atlas, so drawing falls back to '?'.
        var font = atlas.TakeFont(default);
        Assert.Equal(font.GlyphIndex('?'), font.GlyphIndex(FontSamples.Emoji));
    }

    // Pixels of the atlas neither empty nor full, and pixels of full ink.
    static (int soft, int ink) Soft(FontAtlas atlas)
    {
        int soft = 0, ink = 0;
        for (int i = 1; i < atlas.Picture.Length; i += 2)
        {
            byte alpha = atlas.Picture[i];
            if (alpha is not 0 and not 255) soft++;
            if (alpha == 255) ink++;
        }
        return (soft, ink);
    }

    [Fact]
    public void RejectsDataThatIsNotAFont()
    {
        Assert.Throws<InvalidDataException>(() =>
            FontAtlas.Build(new byte[4096], FontAtlas.CollectCodepoints([]), 16).Dispose());
        Assert.Throws<InvalidDataException>(() => BitmapFont.Read(new StringReader("STARTFONT 2.1\nCHARS 0\nENDFONT\n"), [65]));
    }

}

[Collection(OneWindow.Name)]
public class GameFontTests
{
    [Fact]
    public void LoadsTheBundledFontIntoAPointFilteredTexture()
    {
        using var window = new HiddenWindow();

        using (var font = GameFont.Load(GameFont.BundledPath, FontSamples.Chinese))
        {
            Assert.Empty(font.Missing);
            Assert.NotEqual(0u, font.Font.Texture.Id);
            Assert.Equal(16, font.BaseSize);
            // Chinese and full-width punctuation a whole em; Latin narrower, its own width; all scaled by the size.
            Assert.Equal(32, font.Advance('你', 32));
            Assert.Equal(32, font.Advance('，', 32));
            Assert.InRange(font.Advance('A', 16), 4, 12);
            Assert.Equal(3 * font.Advance('A', 16), font.Advance('A', 48));
            Assert.Equal(16 * 3 + "world".Sum(c => font.Advance(c, 16)), font.Measure("你好，world", 16));
            Assert.Equal(font.Advance('?', 16), font.Advance('鬣', 16));

            // English sets its words apart by half the face's space, measured as the painter's pen moves.
            float space = font.Advance(' ', 16), words = font.Measure("a b", 16);
            font.Font.WordSpace = () => 0.5f;
            Assert.Equal(space / 2, font.Advance(' ', 16));
            Assert.Equal(words - space / 2, font.Measure("a b", 16));
            Assert.Equal(16, font.Advance('你', 16));
        }

        using (var font = GameFont.Load(GameFont.BundledPath, [.. FontSamples.Chinese, FontSamples.Absent]))
        {
            Assert.Equal([FontSamples.PrivateUse, FontSamples.Emoji], font.Missing);
            Assert.Equal(font.Advance('?', 16), font.Advance(FontSamples.Emoji, 16));
        }
    }

}
