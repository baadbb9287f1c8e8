using BugTown.Engine.Rendering;

namespace BugTown.Engine.Tests;

public class PixelFitTests
{
    [Theory]
    // art w, h, box w, h, crop → scale, shown x, y, w, h
    [InlineData(10, 8, 32, 32, false, 3f, 0, 0, 10, 8)]
    [InlineData(74, 18, 32, 32, false, 1 / 3f, 0, 0, 74, 18)]
    [InlineData(74, 18, 32, 32, true, 1f, 21, 0, 32, 18)]
    [InlineData(60, 72, 32, 32, true, 1 / 2f, 0, 4, 60, 64)]
    [InlineData(200, 10, 32, 32, true, 1 / 3f, 52, 0, 96, 10)]
    [InlineData(40, 20, 32, 32, true, 1f, 4, 0, 32, 20)]
    public void A_picture_keeps_whole_pixels_and_a_cropped_one_shows_its_middle(int w, int h, int bw, int bh, bool crop,
        float scale, int x, int y, int sw, int sh)
    {
        Assert.Equal((scale, (float)x, (float)y, (float)sw, (float)sh), PixelFit.Place(w, h, bw, bh, crop));
    }

    // A night's line shows each cause in a cell of 32 canvas pixels: every object of the town, bugged or not, must
    // stay readable there: shrunk no further than enough of it must show, never to a thin strip.
    [Fact]
    public void Every_town_object_is_readable_in_a_cause_cell()
    {
        const float cell = 32;
        var objects = TownArt.Library.Clips.Keys.Where(n => n.StartsWith("obj", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(objects);
        foreach (var name in objects)
        {
            var frame = TownArt.Library.Clip(name)!.Frames[0];
            var (w, h) = TownArt.Library.Size(frame)!.Value;
            var (scale, _, _, sw, sh) = PixelFit.Place(w, h, cell, cell, crop: true);
            Assert.True(sw * scale <= cell + 0.01f && sh * scale <= cell + 0.01f, name);
            // Enough of it, and the least shrink that shows that much: one step larger would show too little.
            Assert.True(sw * sh >= PixelFit.CropShowsAtLeast * w * h - 0.01f, $"{name} ({w}×{h}) shows only {sw}×{sh}");
            float larger = 1 / scale - 1;
            if (larger >= 1)
                Assert.True(MathF.Min(w, cell * larger) * MathF.Min(h, cell * larger) < PixelFit.CropShowsAtLeast * w * h, $"{name} could be larger");
            // Never a strip: its narrow side keeps at least half its own pixels, or half the cell.
            Assert.True(MathF.Min(sw, sh) * scale >= MathF.Min(MathF.Min(w, h), cell) / 2 - 1,
                $"{name} ({w}×{h}) is drawn {sw * scale}×{sh * scale}");
        }
    }
}
