using System.Numerics;
using BugTown.Game.Content;
using BugTown.Rendering;

namespace BugTown.WindowTests;

/// <summary>The painter draws only what changed since the last frame: after every frame the canvas must hold exactly
/// what drawing the whole frame afresh gives.</summary>
[Collection(OneWindow.Name)]
public sealed class CanvasPainterTests : IDisposable
{
    readonly HiddenWindow window = new();
    readonly byte[] checks = new byte[64 * 64 * 4];
    readonly Texture2D art, canvas, fresh, white;
    readonly SpriteShader shader = new();
    readonly GameFont font;

    public CanvasPainterTests()
    {
        // 4×4 squares of an opaque red and a half-clear blue.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                byte[] c = ((x / 4 + y / 4) % 2 == 0) ? [200, 60, 40, 255] : [20, 120, 200, 128];
                c.CopyTo(checks, (y * 64 + x) * 4);
            }
        art = Gpu.Upload(checks, 64, 64);
        canvas = Gpu.Create(Letterbox.PixelWidth, Letterbox.PixelHeight, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        fresh = Gpu.Create(Letterbox.PixelWidth, Letterbox.PixelHeight, SDL.SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        font = GameFont.Load(GameFont.BundledPath, ["Bug 小镇 town"]);
        // Plain white, a byte a texel with a palette, as the art's white block is.
        var ones = new byte[4 * 4];
        Array.Fill(ones, (byte)1);
        unsafe
        {
            fixed (byte* p = ones) white = Gpu.UploadIndexed((nint)p, 4, 4, [0u, 0xFFFFFFFFu]);
        }
    }

    public void Dispose()
    {
        font.Dispose();
        Gpu.Destroy(canvas);
        Gpu.Destroy(fresh);
        Gpu.Destroy(art);
        Gpu.Destroy(white);
        window.Dispose();
    }

    CanvasPainter Painter() => new(shader);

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
        p.Fill(new Rectangle(100, 100, 1, 1), new Color(255, 240, 0, (byte)f.FillAlpha));
        p.Scale(Letterbox.PixelsPerUnit);
        p.Fill(new Rectangle(0, 600, 1280, 120), new Color(31, 23, 36, 128));
        p.Text(font.Font, f.Text == "Bug 小镇" ? Hello : Other, new Vector2(60, 620), 40, 200, Color.White);
        if (f.Extra) p.Picture(art, new Rectangle(0, 0, 64, 64), new Rectangle(900, 300, 256, 256), Color.White);
    }

    static byte[] Pixels(Texture2D target) => HiddenWindow.Pixels(target);

    // Drawn from a plain white picture, fills (clear or not) and a box's opaque clear are the renderer's own fills to
    // the pixel, so the frames painted in part that way match the frames drawn whole with the renderer's fills.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_canvas_painted_only_where_frames_differ_matches_each_frame_drawn_whole(bool fillsFromAPicture)
    {
        var painter = Painter();
        if (fillsFromAPicture) painter.Plain = (white, new Rectangle(1, 1, 2, 2));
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
            var whole = Painter();
            Draw(whole, frames[i]);
            whole.Paint(fresh);
            Assert.True(Pixels(canvas).AsSpan().SequenceEqual(Pixels(fresh)), $"frame {i + 1} ({frames[i]}) differs from the frame drawn whole");
        }
    }
}
