using BugTown.Platform;
using BugTown.Rendering;
using static SDL.SDL3;

namespace BugTown.WindowTests;

/// <summary>Where the window keeps its picture from one present to the next (Mesa's software OpenGL, as here), a
/// changed frame copies only its changes into it: the window must then hold, frame after frame, exactly what copying
/// the whole canvas gives.</summary>
[Collection(OneWindow.Name)]
public sealed unsafe class KeptPictureTests
{
    // A sky, a picture moving (where it was and where it is), one at the canvas's corner (its box runs past the canvas
    // into the bars), a fill fading; each frame changes one or two of them.
    sealed record Frame(float X = 40, float Corner = 0, int Alpha = 255, byte Sky = 140);

    static readonly Frame[] Frames =
    [
        new(), new(X: 41), new(X: 41), new(X: 44, Alpha: 128), new(X: 44, Alpha: 128, Corner: 2),
        new(X: 300, Corner: 2), new(X: 300, Alpha: 20), new(Sky: 30), new(Sky: 30, X: 302),
    ];

    static void Draw(CanvasPainter p, Texture2D art, Frame f)
    {
        p.Clear(new Color(f.Sky, 200, 240, 255));
        p.Picture(art, new Rectangle(0, 0, 16, 16), new Rectangle(f.X, 100, 16, 16), Color.White);
        p.Picture(art, new Rectangle(0, 0, 16, 16), new Rectangle(Letterbox.PixelWidth - 16 + f.Corner, Letterbox.PixelHeight - 16 + f.Corner, 16, 16), Color.White);
        p.Fill(new Rectangle(200, 200, 30, 3), new Color(255, 240, 0, (byte)f.Alpha));
    }

    // Each frame's window, read before it is presented, with the rule and the window's check deciding how much of it
    // is copied, or (whole) with every frame copied whole; and how many frames copied only their changes.
    static (List<byte[]> pictures, int changesOnly) Play(int width, int height, bool whole)
    {
        using var window = new HiddenWindow(width, height);
        var art = Gpu.Upload(Enumerable.Range(0, 16 * 16).SelectMany(i => new byte[] { (byte)(i * 7), (byte)(255 - i), (byte)(i % 16 * 16), 255 }).ToArray(), 16, 16);
        var canvas = new PixelCanvas(new SpriteShader());
        var rule = new PresentRule();
        var kept = new KeptPicture(rule, Gpu.Renderer);
        var box = Letterbox.Fit(width, height);
        var pictures = new List<byte[]>();
        int changesOnly = 0;
        try
        {
            for (int i = 0; i < Frames.Length; i++)
            {
                Draw(canvas.Painter, art, Frames[i]);
                canvas.Paint();
                var show = rule.Decide(canvas.Changed, width, height, box, i);
                if (show == Showing.Nothing) continue;
                kept.BeforeDrawing(width, height);
                if (whole || show == Showing.Whole) canvas.Present(box);
                else if (show == Showing.Changes)
                {
                    canvas.PresentChanges(box);
                    changesOnly++;
                }
                pictures.Add(Gpu.ReadPixels(0, 0, width, height));
                kept.BeforePresent(width, height);
                SDL_RenderPresent(Gpu.Renderer);
            }
        }
        finally
        {
            canvas.Dispose();
            Gpu.Destroy(art);
        }
        return (pictures, changesOnly);
    }

    [Theory]
    [InlineData(1280, 720)] // twice the canvas, nearest texel: only the changed canvas pixels' own window pixels are copied
    [InlineData(1400, 800)] // twice the canvas, with bars all round
    [InlineData(1920, 1080)] // three times
    [InlineData(1100, 650)] // a scale that is not whole (the sharp upscale blends at pixel edges), bars above and below
    public void Copying_only_the_changes_leaves_the_window_as_a_whole_copy_would(int width, int height)
    {
        var (expected, _) = Play(width, height, whole: true);
        var (pictures, changesOnly) = Play(width, height, whole: false);
        // Five are copied whole: the first, the three read back as they are presented (the third unlike the two before
        // it), and the one whose drawing found the window kept; every one after only changes.
        Assert.Equal(pictures.Count - 5, changesOnly);
        Assert.Equal(expected.Count, pictures.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i].AsSpan().SequenceEqual(pictures[i]), $"picture {i + 1} of {width}×{height} differs from the canvas copied whole");
    }
}
