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
        Assert.True(box.Width / w > 0.85f || box.Height / h > 0.85f, "a whole scale that wastes much of the window");
    }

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
        Assert.Equal(new System.Numerics.Vector2(0, 720), barred.ToCanvas(new(barred.X, barred.Y)));
    }
}
