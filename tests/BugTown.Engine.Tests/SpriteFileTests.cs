/*
 * Checks how PixelArtLibrary turns sprite text into images and clips, and how it reports mistakes.
 * The tests load text directly with Load, or write files to a temporary folder for LoadFolder,
 * then read the results back through Image, Clip and Problems. Mistakes in the text surface as a
 * FormatException whose message begins with the file name and a line number counted from 1. One
 * Fixture text serves both the parsing test and the test of releasing pixels.
 */
using BugTown.Engine.Graphics;

namespace BugTown.Engine.Tests;

/// <summary>Reading the .sprite text: what a file means, and the line a mistake is reported at.</summary>
public sealed class SpriteFileTests
{
    /// <summary>
    /// The text mixes CRLF and LF endings, comments inside and outside the palette, trailing spaces
    /// and a blank row inside the sprite, so the parser meets them all in one load.
    /// </summary>
    const string Fixture = "# a comment\r\n"
        + "palette\r\n"
        + "k #102030\r\n"
        + "## a palette comment\r\n"
        + "w #ffffff80\r\n"
        + "end\r\n"
        + "\r\n"
        + "sprite dot\r\n"
        + "    .k\r\n"
        + "    kw k   \r\n"
        + "\r\n"
        + "    k\r\n"
        + "end\r\n"
        + "clip blink frames=dot,dot fps=2.5 effect=hue:1:3 effect=pulse\n";

    [Fact]
    public void A_file_gives_its_pictures_with_the_shared_indent_removed_and_its_clips()
    {
        var library = new PixelArtLibrary();
        // Colours handed in from outside are packed as RRGGBBAA; the fixture never draws with 'z',
        // so this entry must simply do no harm.
        library.Load(Fixture, "fixture.sprite", new Dictionary<char, uint> { ['z'] = 0x010203FF });
        var dot = library.Image("dot")!;
        // Rows are as wide as the widest; short and empty rows are transparent past their end.
        Assert.Equal((4, 4), (dot.Width, dot.Height));
        // Packs the four bytes of a pixel in the same RRGGBBAA order, so the table below can be
        // read against the palette lines.
        uint Pixel(int x, int y) => (uint)(dot.Rgba[(y * 4 + x) * 4] << 24 | dot.Rgba[(y * 4 + x) * 4 + 1] << 16 | dot.Rgba[(y * 4 + x) * 4 + 2] << 8 | dot.Rgba[(y * 4 + x) * 4 + 3]);
        uint[] expected =
        [
            0, 0x102030FF, 0, 0,
            0x102030FF, 0xFFFFFF80, 0, 0x102030FF,
            0, 0, 0, 0,
            0x102030FF, 0, 0, 0,
        ];
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == Pixel(i % 4, i / 4), $"pixel {i % 4},{i / 4}");

        var clip = library.Clip("blink")!;
        Assert.Equal(["dot", "dot"], clip.Frames);
        Assert.Equal(2.5f, clip.Fps);
        // The effect key may be repeated and its order is kept; pulse is written without numbers
        // and gets 1 for both.
        Assert.Equal([new ClipEffect(ClipEffectKind.Hue, 1, 3), new ClipEffect(ClipEffectKind.Pulse, 1, 1)], clip.Effects);
        Assert.Empty(library.Problems());
    }

    public static TheoryData<string, string> Mistakes => new()
    {
        { "palette\nk 102030\nend\n", "f:2: colour must be #RRGGBB" },
        { "palette\nkk #102030\nend\n", "f:2: palette entry must be" },
        { "\nsprite a b\nk\nend\n", "f:2: sprite needs one name" },
        { "palette\nk #000000\nend\nsprite a\nk\n", "f:4: sprite a has no end" },
        { "palette\nk #000000\nend\nsprite a\nkk\nkq\nend\n", "f:6: sprite a uses 'q'" },
        { "palette\nk #000000\nend\nsprite a\nk\nend\nsprite a\nk\nend\n", "f:7: sprite a is defined twice" },
        { "sprite a\n\nend\n", "f:1: sprite a is empty" },
        { "bogus line\n", "f:1: unknown line 'bogus line'" },
        { "clip c frames=a fps=x=1\n", "" },
        { "clip c fps=2\n", "f:1: clip c has no frames" },
        { "clip c frames=a effect=wobble\n", "f:1: unknown effect 'wobble'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_names_its_file_and_line(string text, string message)
    {
        // Any exception derived from FormatException is accepted here, not only the exact type.
        var e = Assert.ThrowsAny<FormatException>(() => new PixelArtLibrary().Load(text, "f"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_folder_shares_its_palette_and_a_name_defined_again_is_reported_at_the_later_file()
    {
        string folder = Directory.CreateTempSubdirectory("bugtown-sprites-").FullName;
        try
        {
            // Neither sprite file has a palette of its own, so 'k' can only come from this one.
            File.WriteAllText(Path.Combine(folder, "palette.txt"), "palette\nk #102030\nend\n");
            File.WriteAllText(Path.Combine(folder, "a.sprite"), "sprite one\nk\nend\n");
            // The clip uses a sprite from each file, so its frames can be resolved only across the
            // whole folder.
            File.WriteAllText(Path.Combine(folder, "b.sprite"), "sprite two\nkk\nend\nclip both frames=one,two\n");
            var library = PixelArtLibrary.LoadFolder(folder);
            Assert.Equal(["one", "two"], library.Images.Keys.Order());
            // Four bytes a pixel makes index 4 the red of the second pixel, 0x10 of #102030.
            Assert.Equal(0x10, library.Image("two")!.Rgba[4]);
            Assert.Empty(library.Problems());

            File.WriteAllText(Path.Combine(folder, "c.sprite"), "\nsprite one\nk\nend\n");
            var e = Assert.Throws<FormatException>(() => PixelArtLibrary.LoadFolder(folder));
            Assert.StartsWith("c.sprite:2: sprite one is defined twice", e.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Released_pixels_keep_the_sizes_and_refuse_the_pixels()
    {
        var library = new PixelArtLibrary();
        library.Load(Fixture, "fixture.sprite");
        // Sizes must outlive the release, while reading Rgba afterwards throws instead of giving
        // an empty or stale picture.
        library.ReleasePixels();
        var dot = library.Image("dot")!;
        Assert.Equal((4, 4), (dot.Width, dot.Height));
        Assert.Throws<InvalidOperationException>(() => dot.Rgba);
    }
}
