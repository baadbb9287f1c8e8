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
        AssertSound(packed, pictures);
        Assert.Equal(glyphs.Rgba, Copy(packed, packed.Extra!.Value));
    }

    // The extra picture has no border, so it is read straight from its place.
    static unsafe byte[] Copy(PackedArt packed, PackedArt.Place at)
    {
        var page = packed.Pages[at.Page];
        var rgba = new byte[at.Width * at.Height * 4];
        for (int row = 0; row < at.Height; row++)
            new ReadOnlySpan<byte>((byte*)page.Pixels + ((at.Y + row) * page.Width + at.X) * 4, at.Width * 4).CopyTo(rgba.AsSpan(row * at.Width * 4));
        return rgba;
    }
}
