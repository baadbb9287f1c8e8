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

    // Each frame painted by the one painter, against the same frame painted whole by a new one.
    void EachFrameAsDrawnWhole<T>(CanvasPainter painter, T[] frames, Action<CanvasPainter, T> draw)
    {
        for (int i = 0; i < frames.Length; i++)
        {
            draw(painter, frames[i]);
            painter.Paint(canvas);
            var whole = Painter();
            draw(whole, frames[i]);
            whole.Paint(fresh);
            Assert.True(Pixels(canvas).AsSpan().SequenceEqual(Pixels(fresh)), $"frame {i + 1} ({frames[i]}) differs from the frame drawn whole");
        }
    }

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
        EachFrameAsDrawnWhole(painter, frames, Draw);
    }

    // A strip of 16×8 texels: its top three rows are clear and half-clear, the five below opaque (one row a
    // different colour, so a strip drawn a row out shows).
    static byte[] Strip()
    {
        var strip = new byte[16 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                byte[] c = y switch { 0 => [0, 0, 0, 0], < 3 => [90, 160, 60, (byte)(x % 2 == 0 ? 0 : 140)], 5 => [240, 220, 120, 255], _ => [60, 120, 50, 255] };
                c.CopyTo(strip, (y * 16 + x) * 4);
            }
        return strip;
    }

    [Fact]
    public void A_picture_read_back_gives_its_longest_run_of_opaque_rows()
    {
        var strip = Gpu.Upload(Strip(), 16, 8);
        try
        {
            var painter = Painter();
            Assert.Equal((3, 8), painter.OpaqueRows(strip, new Rectangle(0, 0, 16, 8)));
            Assert.Equal((2, 4), painter.OpaqueRows(strip, new Rectangle(0, 1, 16, 4))); // a part of it, from its own top
            Assert.Equal((0, 0), painter.OpaqueRows(art, new Rectangle(0, 0, 64, 64))); // half-clear squares on every row
        }
        finally { Gpu.Destroy(strip); }
    }

    // Under a strip of opaque rows laid across the canvas, what was listed before is skipped there: the canvas must
    // hold what drawing everything gives, whether the strip spans the damage or not. What is seen above and below the
    // strip is drawn cut to those rows (a fill, a picture at ×2, the clear), or clipped to them (a picture drawn
    // smaller than its texels, text); a strip half a world pixel down cuts the pictures at ×2 between a texel's rows.
    sealed record Covered(float StripX = 0, float StripWidth = 320, float UnderX = 40, float OverX = 100, bool Hide = true, float StripY = 50);

    void Draw(CanvasPainter p, Texture2D strip, Covered f)
    {
        p.Clear(new Color(140, 200, 240, 255));
        p.Scale(2);
        p.Picture(art, new Rectangle(0, 0, 32, 32), new Rectangle(f.UnderX, 40, 32, 32), Color.White);
        p.Fill(new Rectangle(f.UnderX + 40, 45, 20, 20), new Color(255, 240, 0, 160));
        p.Scale(Letterbox.PixelsPerUnit);
        p.Picture(art, new Rectangle(0, 0, 64, 64), new Rectangle(f.UnderX * 4 + 200, 190, 60, 60), Color.White);
        p.Text(font.Font, Other, new Vector2(f.UnderX * 4 + 300, 200), 40, 200, Color.White);
        p.Scale(2);
        int from = p.Listed;
        for (float x = f.StripX; x < f.StripX + f.StripWidth; x += 16)
            p.Picture(strip, new Rectangle(0, 0, 16, 8), new Rectangle(x, f.StripY, 16, 8), new Color(200, 200, 255, 255));
        if (f.Hide) p.Hides(from, new Rectangle(f.StripX, f.StripY + 3, f.StripWidth, 5));
        p.Picture(art, new Rectangle(32, 0, -32, 32), new Rectangle(f.OverX, 44, 32, 32), new Color(255, 255, 255, 200));
        p.Scale(Letterbox.PixelsPerUnit);
        p.Text(font.Font, Hello, new Vector2(60, 200), 40, 200, Color.White);
    }

    [Fact]
    public void What_an_opaque_strip_covers_is_not_drawn_and_the_canvas_is_the_same()
    {
        var strip = Gpu.Upload(Strip(), 16, 8);
        try
        {
            var painter = Painter();
            Covered[] frames =
            [
                new(),
                new(UnderX: 48), // under the strip: damage across its rows
                new(UnderX: 48, OverX: 104), // over it
                new(StripX: -8, UnderX: 48, OverX: 104), // the strip itself moves
                new(StripX: 8, StripWidth: 304, UnderX: 56), // short of the canvas's edges: it covers only the boxes it spans
                new(StripX: 8, StripWidth: 304, UnderX: 56, Hide: false),
                new(UnderX: 20, OverX: 120),
                new(UnderX: 24, OverX: 120, StripY: 50.5f), // the covered rows begin and end inside a texel of the pictures under them
                new(UnderX: 28, OverX: 124, StripY: 50.5f),
            ];
            for (int i = 0; i < frames.Length; i++)
            {
                Draw(painter, strip, frames[i]);
                painter.Paint(canvas);
                var whole = Painter();
                Draw(whole, strip, frames[i] with { Hide = false });
                whole.Paint(fresh);
                Assert.True(Pixels(canvas).AsSpan().SequenceEqual(Pixels(fresh)), $"frame {i + 1} ({frames[i]}) differs from the frame drawn whole");
            }
        }
        finally { Gpu.Destroy(strip); }
    }

    // Pictures drawn with a look are worked out once and kept in the looks picture: a look that changes must be
    // worked out again, and a picture full of looks starts over.
    sealed record Looked(bool FirstShown = true, byte Alpha = 255, float Hue = 0, float SecondX = 150, int Size = 16);

    void Draw(CanvasPainter p, Looked f)
    {
        p.Clear(new Color(140, 200, 240, 255));
        p.Scale(2);
        if (f.FirstShown) p.Picture(art, new Rectangle(0, 0, 16, 16), new Rectangle(40, 20, 16, 16), Color.White, new CanvasPainter.Look(true, 0, 0, 0));
        p.Picture(art, new Rectangle(f.Size == 16 ? 4 : 0, 0, f.Size, f.Size), new Rectangle(f.SecondX, 60, f.Size, f.Size), new Color(255, 255, 255, f.Alpha), new CanvasPainter.Look(true, f.Hue, 0, 0));
    }

    [Fact]
    public void A_look_kept_from_the_frame_before_is_used_only_while_it_is_the_same()
    {
        var painter = Painter();
        Looked[] frames =
        [
            new(),
            new(SecondX: 152), // moved: the same look again
            new(FirstShown: false, SecondX: 152), // the second now where the first was
            new(SecondX: 152),
            new(SecondX: 152, Alpha: 120), // its tint
            new(SecondX: 152, Alpha: 120, Hue: 0.25f), // its look
            new(),
            new(SecondX: 152),
            // A new look every frame: a glitch's turning colours, more than the picture holds.
            .. Enumerable.Range(1, 140).Select(k => new Looked(FirstShown: k % 2 == 0, Hue: k / 1000f, Size: 64)),
            new(),
        ];
        EachFrameAsDrawnWhole(painter, frames, Draw);
    }
}
