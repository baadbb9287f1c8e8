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
    public const int Width = 320, Height = 180, PixelsPerUnit = 16;
    /// <summary>Canvas pixels to a world pixel.</summary>
    const float Scale = Letterbox.PixelWidth / (float)Width;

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

    /// <summary>Paints the whole canvas with the world.</summary>
    public void Draw(Scene scene)
    {
        painter.Clear(Sky);
        var cam = scene.MainCamera;
        if (cam is null || !cam.Entity.ActiveInHierarchy) return;
        // Drawn in world pixels (y down), scaled onto the canvas.
        painter.Scale(Scale);
        var camPos = cam.Entity.Position;
        // Snap the camera to whole world pixels so the art never shimmers.
        float camX = MathF.Round(camPos.X * PixelsPerUnit), camY = MathF.Round(camPos.Y * PixelsPerUnit);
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
        var fx = Effects.Evaluate(clip, now, sr.Entity.GetHashCode());
        var tint = sr.Tint;
        float alpha = Math.Clamp(tint.A * fx.Alpha, 0, 1);
        if (alpha <= 0) return;
        var colour = new RColor((byte)(tint.R * lightTint.R * 255), (byte)(tint.G * lightTint.G * 255), (byte)(tint.B * lightTint.B * 255), (byte)(alpha * 255));
        bool outline = sr.Material.Name == "Shader/PixelOutline";
        float glow = sr.LitWindows && light is not null ? Math.Clamp(light.Darkness, 0, 1) : 0;
        float brighten = MathF.Max(fx.Brighten, Math.Clamp(sr.Flash, 0, 1));
        float hue = fx.Hue + sr.Hue;
        CanvasPainter.Look? look = outline || hue != 0 || brighten > 0 || glow > 0 ? new(outline, hue, brighten, glow) : null;

        int w = (int)tex.Padded.Width, h = (int)tex.Padded.Height; // padded size
        var pos = sr.Entity.Position;

        if (sr.ScreenFixed)
        {
            // The picture itself at the corner, not its transparent border: that would leave a seam of clear colour.
            DrawTex(tex, -ArtTextures.Pad, -ArtTextures.Pad, sr.FlipX, colour, look);
        }
        else
        {
            float px = MathF.Round(pos.X * PixelsPerUnit + sr.PixelOffset.X + fx.Offset.X) - camX + Width / 2f;
            float py = MathF.Round(pos.Y * PixelsPerUnit + sr.PixelOffset.Y + fx.Offset.Y) - camY + Height / 2f;
            // Bottom centre of the unpadded picture sits on the position; y grows down on the target.
            float left = px - (w - 2 * ArtTextures.Pad) / 2f - ArtTextures.Pad;
            float top = Height - py - (h - ArtTextures.Pad);
            left = MathF.Floor(left);
            if (sr.TileX)
            {
                int tileW = w - 2 * ArtTextures.Pad;
                float start = left % tileW;
                if (start > 0) start -= tileW;
                for (float x = start; x < Width; x += tileW) DrawTex(tex, x, top, sr.FlipX, colour, look);
            }
            else if (left < Width && left + w > 0 && top < Height && top + h > 0)
            {
                DrawTex(tex, left, top, sr.FlipX, colour, look);
            }
        }
    }

    // Each particle one world pixel, on the grid, fading at the end of its life; lit like the rest of the world.
    void DrawBurst(ParticleBurst burst, float camX, float camY)
    {
        var pos = burst.Entity.Position;
        float ox = MathF.Round(pos.X * PixelsPerUnit) - camX + Width / 2f, oy = MathF.Round(pos.Y * PixelsPerUnit) - camY + Height / 2f;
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

/// <summary>What a clip's effects do at a moment: an offset in world pixels, an opacity, a hue turn and a brightening.</summary>
public readonly record struct EffectState(Vector2 Offset, float Alpha, float Hue, float Brighten);

public static class Effects
{
    /// <summary>The player asked for calm: flickers become slow fades, colour cycles and pulses slow right down, and a
    /// clip that flashes shows at most <see cref="CalmFps"/> frames a second, all below three flashes a second.</summary>
    public static bool ReduceFlashing;

    public const float CalmFps = 2, CalmPeriod = 2;

    /// <summary>Whether a clip flashes: its effects blink, cycle colours or pulse.</summary>
    public static bool Flashes(SpriteClip? clip)
    {
        if (clip is null) return false;
        var effects = clip.Effects;
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].Kind is ClipEffectKind.Flicker or ClipEffectKind.Hue or ClipEffectKind.Pulse) return true;
        return false;
    }

    /// <summary>The frame rate a clip plays at now.</summary>
    public static float Fps(SpriteClip clip) => ReduceFlashing && Flashes(clip) ? MathF.Min(clip.Fps, CalmFps) : clip.Fps;

    public static EffectState Evaluate(SpriteClip? clip, float t, int seed)
    {
        bool calm = ReduceFlashing;
        if (clip is null || clip.Effects.Count == 0) return new EffectState(Vector2.Zero, 1, 0, 0);
        Vector2 offset = Vector2.Zero;
        float alpha = 1, hue = 0, brighten = 0;
        var effects = clip.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            float period = e.Period > 0 ? e.Period : 1;
            bool calmed = calm && e.Kind is ClipEffectKind.Flicker or ClipEffectKind.Pulse;
            if (calm && e.Kind == ClipEffectKind.Hue) period *= 4;
            else if (calmed) period = MathF.Max(period, CalmPeriod);
            float phase = t / period * MathF.Tau;
            switch (e.Kind)
            {
                case ClipEffectKind.Hover: offset.Y += MathF.Round(e.Amount * (0.5f + 0.5f * MathF.Sin(phase))); break;
                case ClipEffectKind.Sway: offset.X += MathF.Round(e.Amount * MathF.Sin(phase)); break;
                case ClipEffectKind.Shake:
                    offset.X += MathF.Round(e.Amount * MathF.Sin(phase * 3.1f + seed));
                    offset.Y += MathF.Round(e.Amount * 0.5f * MathF.Sin(phase * 4.7f + seed * 0.5f));
                    break;
                case ClipEffectKind.Hue: hue += (t / period) % 1f; break;
                case ClipEffectKind.Alpha: alpha *= e.Amount; break;
                case ClipEffectKind.Flicker when calm:
                    // A slow fade between the two brightnesses instead of a blink.
                    alpha *= 1 - (1 - e.Amount) * (0.5f + 0.5f * MathF.Sin(phase));
                    break;
                case ClipEffectKind.Flicker:
                    // Irregular blinking: two waves beating against each other.
                    float f = MathF.Sin(phase) + 0.6f * MathF.Sin(phase * 2.7f + 1.3f);
                    if (f > 0.35f) alpha *= e.Amount;
                    break;
                case ClipEffectKind.Pulse: brighten += (calm ? e.Amount / 2 : e.Amount) * (0.5f + 0.5f * MathF.Sin(phase)); break;
            }
        }
        return new EffectState(offset, alpha, hue, Math.Clamp(brighten, 0, 1));
    }
}
