using BugTown.Engine.Graphics;
using BugTown.Platform;
using BugTown.Rendering;

namespace BugTown.WindowTests;

/// <summary>The atlas pages: every picture on a page, none over another or over the white block, each one's
/// pixels where its place says.</summary>
public sealed class ArtPackingTests
{
    static void AssertSound(PackedArt packed, IEnumerable<PixelImage> pictures)
    {
        var places = packed.Places.Values.Concat(packed.Extra is { } e ? [e] : []).ToList();
        // The white block, in the first page's corner, counts as one more.
        places.Add(new PackedArt.Place(0, 0, 0, ArtTextures.WhiteBlock, ArtTextures.WhiteBlock));
        foreach (var p in places)
        {
            Assert.InRange(p.Page, 0, packed.Pages.Count - 1);
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= packed.Pages[p.Page].Width && p.Y + p.Height <= packed.Pages[p.Page].Height, $"{p} is off its page");
        }
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
            {
                var (a, b) = (places[i], places[j]);
                bool overlap = a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{a} and {b} overlap");
            }
        foreach (var picture in pictures)
            Assert.Equal(picture.Rgba, packed.Picture(picture.Name)!.Rgba);
    }

    [Fact]
    public void The_game_art_and_its_glyphs_share_one_page_without_overlap()
    {
        var art = GameStart.LoadArt();
        var pictures = art.Images.Values.Select(i => new PixelImage(i.Name, i.Width, i.Height, i.Rgba)).ToList();
        using var packed = GameStart.BuildArt().Art;
        Assert.Single(packed.Pages);
        // Drawn from a small palette, the art and the white glyphs are a byte a texel.
        Assert.Equal(1, packed.TexelBytes);
        AssertSound(packed, pictures);
    }

    [Fact]
    public void Pictures_that_do_not_fit_one_page_go_on_to_more()
    {
        var random = new Random(7);
        PixelImage Noise(string name, int w, int h)
        {
            var rgba = new byte[w * h * 4];
            random.NextBytes(rgba);
            return new PixelImage(name, w, h, rgba);
        }
        var pictures = new[] { Noise("a", 1000, 900), Noise("b", 1000, 900), Noise("c", 1000, 900), Noise("d", 1000, 900), Noise("e", 2046, 3), Noise("f", 1, 1) };
        var glyphs = Noise("glyphs", 1024, 512);
        using var packed = PackedArt.Pack(PixelArtLibrary.FromParts(pictures, []), glyphs);
        Assert.Equal(2, packed.Pages.Count);
        // Noise has far more colours than a palette holds: the pages stay straight RGBA.
        Assert.Null(packed.Palette);
        AssertSound(packed, pictures);
        // The extra picture has no border, so it is read straight from its place.
        Assert.Equal(glyphs.Rgba, packed.Rgba(packed.Extra!.Value));
    }

    // Up to a palette's worth of colours the pages are a byte a texel and read back exactly; one colour more and they
    // are straight RGBA. Clear is always the palette's first colour, so a page that is not drawn on stays clear.
    [Theory]
    [InlineData(PackedArt.MostColours, 1)]
    [InlineData(PackedArt.MostColours + 1, 4)]
    public void Pages_are_a_byte_a_texel_while_their_colours_fit_a_palette(int colours, int texelBytes)
    {
        // Clear, the white block and the glyphs' clear white are three; each picture adds one.
        var pictures = Enumerable.Range(0, colours - 3)
            .Select(i => new PixelImage($"p{i}", 2, 1, [(byte)i, (byte)(i / 7), 9, 255, (byte)i, (byte)(i / 7), 9, 255])).ToList();
        var glyphs = new PixelImage("glyphs", 3, 1, [255, 255, 255, 0, 255, 255, 255, 255, 0, 0, 0, 0]);
        using var packed = PackedArt.Pack(PixelArtLibrary.FromParts(pictures, []), glyphs);
        Assert.Equal(texelBytes, packed.TexelBytes);
        if (packed.Palette is { } palette)
        {
            Assert.Equal(colours, palette.Count);
            Assert.Equal(0u, palette[0]);
            Assert.Equal(palette.Count, palette.Distinct().Count());
        }
        AssertSound(packed, pictures);
        Assert.Equal(glyphs.Rgba, packed.Rgba(packed.Extra!.Value));
    }
}
