using System.Numerics;
using BugTown.Rendering;
using Raylib_cs;

namespace BugTown.WindowTests;

/// <summary>The painter draws only what changed since the last frame: after every frame the canvas must hold exactly
/// what drawing the whole frame afresh gives.</summary>
public sealed class CanvasPainterTests : IDisposable
{
    readonly Texture2D art;
    readonly SpriteShader shader;
    readonly RenderTexture2D canvas, fresh;

    public CanvasPainterTests()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "painter");
        var image = Raylib.GenImageChecked(64, 64, 4, 4, new Color(200, 60, 40, 255), new Color(20, 120, 200, 128));
        art = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        shader = new SpriteShader();
        canvas = Raylib.LoadRenderTexture(Letterbox.PixelWidth, Letterbox.PixelHeight);
        fresh = Raylib.LoadRenderTexture(Letterbox.PixelWidth, Letterbox.PixelHeight);
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(canvas);
        Raylib.UnloadRenderTexture(fresh);
        shader.Dispose();
        Raylib.UnloadTexture(art);
        Raylib.CloseWindow();
    }

    // One frame of a small scene: a sky, world pictures at ×2 (one through the sprite shader), a particle, and UI
    // in canvas units, text included. Each step of the test changes one thing of it.
    sealed record Frame(float PictureX = 40, int FillAlpha = 255, string Text = "Bug 小镇", bool Outline = true, bool Extra = false, byte Sky = 140);

    static readonly int[] Hello = "Bug 小镇".Select(c => (int)c).ToArray(), Other = "Bug town".Select(c => (int)c).ToArray();

    void Draw(CanvasPainter p, Frame f)
    {
        p.Clear(new Color(f.Sky, (byte)200, (byte)240, (byte)255));
        p.Scale(2);
        p.Picture(art, new Rectangle(0, 0, 32, 32), new Rectangle(f.PictureX, 20, 32, 32), Color.White);
        p.Picture(art, new Rectangle(32, 0, -32, 32), new Rectangle(150, 60, 32, 32), new Color(255, 255, 255, 200),
            f.Outline ? new CanvasPainter.Look(true, 0, 0, 0) : null);
        p.Fill(new Rectangle(100, 100, 1, 1), new Color(255, 240, 0, f.FillAlpha));
        p.Scale(Letterbox.PixelsPerUnit);
        p.Fill(new Rectangle(0, 600, 1280, 120), new Color(31, 23, 36, 128));
        p.Text(Raylib.GetFontDefault(), f.Text == "Bug 小镇" ? Hello : Other, new Vector2(60, 620), 40, 200, Color.White);
        if (f.Extra) p.Picture(art, new Rectangle(0, 0, 64, 64), new Rectangle(900, 300, 256, 256), Color.White);
    }

    static byte[] Pixels(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var bytes = new byte[image.Width * image.Height * 3];
        unsafe { new Span<byte>(image.Data, bytes.Length).CopyTo(bytes); }
        Raylib.UnloadImage(image);
        return bytes;
    }

    [Fact]
    public void A_canvas_painted_only_where_frames_differ_matches_each_frame_drawn_whole()
    {
        var painter = new CanvasPainter(shader);
        Frame[] frames =
        [
            new(),
            new(), // nothing changed
            new(PictureX: 52), // a picture moved: where it was and where it is
            new(PictureX: 52, FillAlpha: 90), // one world pixel
            new(PictureX: 52, FillAlpha: 90, Text: "Bug town"),
            new(PictureX: 52, FillAlpha: 90, Text: "Bug town", Outline: false),
            new(PictureX: 52, FillAlpha: 90, Text: "Bug town", Outline: false, Extra: true), // one more command
            new(PictureX: 52, FillAlpha: 90, Text: "Bug town", Outline: false), // and one fewer
            new(PictureX: 60, FillAlpha: 30, Text: "Bug 小镇", Outline: true), // four changes apart at once
            new(Sky: 30), // the clear
        ];
        for (int i = 0; i < frames.Length; i++)
        {
            Draw(painter, frames[i]);
            painter.Paint(canvas);
            var whole = new CanvasPainter(shader);
            Draw(whole, frames[i]);
            whole.Paint(fresh);
            Assert.True(Pixels(canvas).AsSpan().SequenceEqual(Pixels(fresh)), $"frame {i + 1} ({frames[i]}) differs from the frame drawn whole");
        }
    }
}
