using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Graphics;
using BugTown.Engine.Rendering;
using RColor = BugTown.Rendering.Color;

namespace BugTown.Rendering;

/// <summary>Draws the town as pixel art, 16 pixels to a world unit, onto the pixel canvas: each world pixel is a
/// whole block of canvas pixels, every sprite on the world's pixel grid.</summary>
public sealed class WorldRenderer
{
    /// <summary>The world's picture in its own pixels.</summary>
    public const int Width = PictureUnits.WorldWidth, Height = PictureUnits.WorldHeight, PixelsPerUnit = PictureUnits.WorldPixelsPerUnit;
    /// <summary>Canvas pixels to a world pixel.</summary>
    const float Scale = PictureUnits.CanvasPixelsPerWorldPixel;

    static readonly RColor Sky = new(140, 200, 240, 255);

    readonly ArtTextures art;
    readonly CanvasPainter painter;
    readonly List<SpriteRenderer> sprites = new();
    readonly List<ParticleBurst> bursts = new();
    static readonly Comparison<SpriteRenderer> ByLayer = (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : 0;

    public WorldRenderer(ArtTextures art, CanvasPainter painter)
    {
        this.art = art;
        this.painter = painter;
    }

    /// <summary>The camera in world pixels, snapped to whole ones so the art never shimmers.</summary>
    public static (float x, float y) CameraPixel(Vector3 camera) =>
        (MathF.Round(camera.X * PixelsPerUnit), MathF.Round(camera.Y * PixelsPerUnit));

    /// <summary>Where a world point, moved by whole world pixels, lands on the world's picture: world pixels from its
    /// bottom-left corner, y up, under the snapped camera.</summary>
    public static (float x, float y) ToPicture(Vector3 world, Vector2 pixelOffset, float camX, float camY) =>
        (MathF.Round(world.X * PixelsPerUnit + pixelOffset.X) - camX + Width / 2f,
         MathF.Round(world.Y * PixelsPerUnit + pixelOffset.Y) - camY + Height / 2f);

    /// <summary>Paints the whole canvas with the world.</summary>
    public void Draw(Scene scene)
    {
        painter.Clear(Sky);
        var cam = scene.MainCamera;
        if (cam is null || !cam.Entity.ActiveInHierarchy) return;
        // Drawn in world pixels (y down), scaled onto the canvas.
        painter.Scale(Scale);
        var camPos = cam.Entity.Position;
        var (camX, camY) = CameraPixel(camPos);
        sprites.Clear();
        bursts.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Stable: List.Sort is not, so equal keys keep tree order by insertion sort.
        InsertionSort(sprites);
        float now = (float)scene.Time.Now;
        light = cam.Entity.Get<WorldLight>();
        lightTint = light?.Tint(now) ?? Engine.Rendering.Color.White;
        for (int i = 0; i < sprites.Count; i++) DrawSprite(sprites[i], camX, camY, now);
        for (int i = 0; i < bursts.Count; i++) DrawBurst(bursts[i], camX, camY);
    }

    void Collect(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer sr && sr.IsLive) sprites.Add(sr);
            else if (comps[i] is ParticleBurst pb && pb.IsLive && pb.Count > 0) bursts.Add(pb);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    static void InsertionSort(List<SpriteRenderer> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && ByLayer(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    WorldLight? light;
    Engine.Rendering.Color lightTint = Engine.Rendering.Color.White;

    void DrawSprite(SpriteRenderer sr, float camX, float camY, float now)
    {
        string? frame = art.Frame(sr.CurrentClip, sr.ClipTime, out var clip);
        if (frame is null || !art.TryGet(frame, out var tex)) return;
        var fx = art.Effects.Evaluate(clip, now, sr.Entity.GetHashCode());
        var tint = sr.Tint;
        float alpha = Math.Clamp(tint.A * fx.Alpha, 0, 1);
        if (alpha <= 0) return;
        var colour = new RColor((byte)(tint.R * lightTint.R * 255), (byte)(tint.G * lightTint.G * 255), (byte)(tint.B * lightTint.B * 255), (byte)(alpha * 255));
        bool outline = sr.Material.Name == "Shader/PixelOutline";
        float glow = sr.GlowsInTheDark && light is not null ? Math.Clamp(light.Darkness, 0, 1) : 0;
        float brighten = MathF.Max(fx.Brighten, Math.Clamp(sr.Flash, 0, 1));
        float hue = fx.Hue + sr.Hue;
        CanvasPainter.Look? look = outline || hue != 0 || brighten > 0 || glow > 0 ? new(outline, hue, brighten, glow) : null;

        int w = (int)tex.Padded.Width, h = (int)tex.Padded.Height; // padded size
        var pos = sr.Entity.Position;

        if (sr.ScreenFixed)
        {
            // The picture itself at the corner, not its transparent border: that would leave a seam of clear colour.
            int from = painter.Listed;
            DrawTex(tex, -ArtTextures.Pad, -ArtTextures.Pad, sr.FlipX, colour, look);
            HideUnder(from, tex, 0, w - 2 * ArtTextures.Pad, 0, colour, look);
        }
        else
        {
            var (px, py) = ToPicture(pos, sr.PixelOffset + fx.Offset, camX, camY);
            // Bottom centre of the unpadded picture sits on the position; y grows down on the target.
            float left = px - (w - 2 * ArtTextures.Pad) / 2f - ArtTextures.Pad;
            float top = Height - py - (h - ArtTextures.Pad);
            left = MathF.Floor(left);
            if (sr.TileX)
            {
                int tileW = w - 2 * ArtTextures.Pad;
                float start = left % tileW;
                if (start > 0) start -= tileW;
                int from = painter.Listed;
                float x = start;
                for (; x < Width; x += tileW) DrawTex(tex, x, top, sr.FlipX, colour, look);
                // Side by side the strip's pictures join into one, as wide as the run.
                HideUnder(from, tex, start + ArtTextures.Pad, x - start, top + ArtTextures.Pad, colour, look);
            }
            else if (left < Width && left + w > 0 && top < Height && top + h > 0)
            {
                DrawTex(tex, left, top, sr.FlipX, colour, look);
            }
        }
    }

    // A picture drawn plain and whole over what is under it (a background strip, the sky) hides it where its rows
    // are opaque all across: what was listed before is not drawn there. Its inner picture spans left to left + width.
    void HideUnder(int from, ArtSprite sprite, float left, float width, float top, RColor colour, CanvasPainter.Look? look)
    {
        if (look is not null || colour.A != 255) return;
        var inner = sprite.Inner;
        var (first, last) = painter.OpaqueRows(sprite.Texture, inner);
        if (last > first) painter.Hides(from, new Rectangle(left, top + first, width, last - first));
    }

    // Each particle one world pixel, on the grid, fading at the end of its life; lit like the rest of the world.
    void DrawBurst(ParticleBurst burst, float camX, float camY)
    {
        var pos = burst.Entity.Position;
        var (ox, oy) = ToPicture(pos, Vector2.Zero, camX, camY);
        foreach (ref readonly var p in burst.Live)
        {
            float x = MathF.Round(ox + p.Position.X), y = Height - 1 - MathF.Round(oy + p.Position.Y);
            if (x < 0 || x >= Width || y < 0 || y >= Height) continue;
            // Full until the last third of its life, then gone by its end.
            float a = p.Color.A * Math.Clamp(3f * (1f - p.Age / p.Life), 0f, 1f);
            var c = new RColor((byte)(p.Color.R * lightTint.R * 255), (byte)(p.Color.G * lightTint.G * 255), (byte)(p.Color.B * lightTint.B * 255), (byte)(Math.Clamp(a, 0, 1) * 255));
            painter.Fill(new Rectangle(x, y, 1, 1), c);
        }
    }

    void DrawTex(ArtSprite sprite, float x, float y, bool flip, RColor colour, CanvasPainter.Look? look)
    {
        var r = sprite.Padded;
        var src = new Rectangle(r.X, r.Y, flip ? -r.Width : r.Width, r.Height);
        painter.Picture(sprite.Texture, src, new Rectangle(x, y, r.Width, r.Height), colour, look);
    }
}
