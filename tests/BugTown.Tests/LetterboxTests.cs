/*
 * Checks where Letterbox.Fit puts the canvas in a window, and that the bars around it match the
 * dark screens. LetterboxTests covers sizes that get a whole scale, sizes that do not, and the way
 * from window pixels to canvas units. BarsTests builds a real town and compares its backdrops with
 * PixelCanvas.Bars.
 */
using BugTown.Rendering;

namespace BugTown.Tests;

public sealed class LetterboxTests
{
    public static TheoryData<int, int, float> CommonSizes => new()
    {
        { 1280, 720, 2 }, { 1920, 1080, 3 }, { 2560, 1440, 4 }, { 3840, 2160, 6 },
        { 1366, 768, 2 }, { 1280, 800, 2 }, { 1440, 900, 2 }, { 1920, 1200, 3 },
    };

    [Theory]
    [MemberData(nameof(CommonSizes))]
    public void Common_window_sizes_get_a_whole_scale_centred_on_whole_pixels(int w, int h, float scale)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.PixelScale);
        Assert.True(box.IsWholeScale);
        Assert.Equal(MathF.Floor(box.X), box.X);
        Assert.Equal(MathF.Floor(box.Y), box.Y);
        Assert.True(box.X + box.Width <= w && box.Y + box.Height <= h);
        // One side is enough: 1440 by 900 at scale 2 is 1280 by 720, which is 0.89 of the width
        // but only 0.8 of the height.
        Assert.True(box.Width / w > 0.85f || box.Height / h > 0.85f, "a whole scale that wastes much of the window");
    }

    /// <summary>
    /// 1600 by 900 lies at 2.5, midway between whole scales, and scale 2 would fill only 0.8 of
    /// each side. One pixel of slack allows for rounding.
    /// </summary>
    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1000, 562)]
    public void A_size_far_from_a_whole_scale_fills_the_window_sharply(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.False(box.IsWholeScale);
        Assert.True(MathF.Abs(box.Width - w) <= 1 || MathF.Abs(box.Height - h) <= 1);
    }

    [Fact]
    public void Window_pixels_map_to_canvas_units_with_y_up()
    {
        var box = Letterbox.Fit(1920, 1080);
        Assert.Equal(new System.Numerics.Vector2(0, 720), box.ToCanvas(new(0, 0)));
        Assert.Equal(new System.Numerics.Vector2(640, 360), box.ToCanvas(new(960, 540)));
        var barred = Letterbox.Fit(1366, 768);
        // The corner of the picture, not of the window, is the canvas's top left, so the bars must
        // be taken off first.
        Assert.Equal(new System.Numerics.Vector2(0, 720), barred.ToCanvas(new(barred.X, barred.Y)));
    }
}

/// <summary>The window's bars against the screens they frame.</summary>
[Collection(TownSingletons.Name)]
public sealed class BarsTests
{
    [Fact]
    public void The_bars_are_the_colour_of_every_dark_screen_so_none_shows_a_frame()
    {
        var scene = new BugTown.Engine.Scene();
        var town = BugTown.Game.Content.TownBuilder.Build(scene);
        try
        {
            // Only red, green and blue are compared, not alpha.
            foreach (var screen in new[] { town.hud.EventUI!, town.hud.EndingUI!, town.hud.Opening! })
            {
                var backdrop = UiRenderer.ToColour(screen.Get<BugTown.Engine.UI.Image>()!.Color);
                Assert.Equal((PixelCanvas.Bars.R, PixelCanvas.Bars.G, PixelCanvas.Bars.B), (backdrop.R, backdrop.G, backdrop.B));
            }
        }
        finally { scene.Unload(); }
    }
}
