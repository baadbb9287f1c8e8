using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Text;
using BugTown.Engine.UI;
using Raylib_cs;
using EColor = BugTown.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using UiImage = BugTown.Engine.UI.Image;

namespace BugTown.Rendering;

/// <summary>Draws the UI canvas in tree order (later is on top). Canvas y grows up; raylib's grows down.</summary>
public sealed class UiRenderer
{
    public const int Width = 1280, Height = 720;

    readonly ArtTextures art;
    readonly GameFont font;
    readonly Dictionary<Label, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly Func<int, float>[] advanceBySize = new Func<int, float>[8];
    UISystem? ui;
    float now;

    static readonly RColor FocusRing = new(255, 214, 92, 255);

    public UiRenderer(ArtTextures art, GameFont font)
    {
        this.art = art;
        this.font = font;
    }

    public void Draw(Scene scene)
    {
        ui = scene.UI;
        now = (float)scene.Time.UnscaledNow;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i]);
    }

    void DrawTree(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        var rect = e.Get<UIRect>();
        if (rect is not null) DrawElement(e, rect);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i]);
    }

    // Every edge on a whole pixel of the pixel canvas.
    static Rectangle ToScreen(UIRect r)
    {
        var min = r.Min;
        float x0 = Snap(min.X), x1 = Snap(min.X + r.Size.X);
        float y0 = Snap(Height - min.Y - r.Size.Y), y1 = Snap(Height - min.Y);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    static float Snap(float v) => MathF.Round(v * Letterbox.PixelsPerUnit) / Letterbox.PixelsPerUnit;

    void DrawElement(Entity e, UIRect rect)
    {
        var box = ToScreen(rect);
        var selectable = e.Get<Selectable>();
        var image = e.Get<UiImage>();
        if (image is not null && image.IsLive) DrawImage(image, box, selectable);
        if (e.Get<Slider>() is { IsLive: true } slider) DrawSlider(slider, box);
        // A button's caption is drawn as its button is: pale when it cannot be pressed.
        if (e.Get<Label>() is { IsLive: true } label) DrawLabel(label, box, selectable ?? e.Parent?.Get<Selectable>());
        if (selectable is not null && selectable.IsLive && selectable.Focused && ui!.ShowFocus)
            Raylib.DrawRectangleRoundedLinesEx(Grow(box, 5), 0.25f, 6, 3, FocusRing);
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    void DrawImage(UiImage image, Rectangle box, Selectable? selectable)
    {
        var c = image.Color;
        if (selectable is not null)
        {
            // Grey, whatever its colour: a pale purple reads as a colour, not as "cannot be pressed".
            if (!selectable.Interactable)
            {
                float grey = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.35f + 0.45f;
                c = new EColor(grey, grey, grey, c.A);
            }
            else if (selectable.Pressed) c = new EColor(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A);
            else if (selectable.Hovered || (selectable.Focused && ui!.ShowFocus)) c = new EColor(MathF.Min(1, c.R * 1.12f + 0.05f), MathF.Min(1, c.G * 1.12f + 0.05f), MathF.Min(1, c.B * 1.12f + 0.05f), c.A);
        }
        if (c.A <= 0) return;
        var colour = ToRaylib(c);
        if (image.Sprite is not null)
        {
            string? frame = art.Frame(image.Sprite.Name, now, out var clip);
            if (frame is null || !art.TryGet(frame, out var tex)) return;
            var fx = Effects.Evaluate(clip, now, image.GetHashCode());
            var src = tex.Inner;
            float scale = box.Width / src.Width;
            var dst = new Rectangle(box.X + fx.Offset.X * scale, box.Y - fx.Offset.Y * scale, box.Width, box.Height);
            colour.A = (byte)(colour.A * Math.Clamp(fx.Alpha, 0, 1));
            Raylib.DrawTexturePro(tex.Texture, src, dst, Vector2.Zero, 0, colour);
            return;
        }
        float minSide = MathF.Min(box.Width, box.Height);
        if (image.Rounding > 0 && minSide > 0)
        {
            float roundness = Math.Clamp(image.Rounding * 2 / minSide, 0, 1);
            Raylib.DrawRectangleRounded(box, roundness, 8, colour);
            if (image.Border.A > 0) Raylib.DrawRectangleRoundedLinesEx(box, roundness, 8, 3, ToRaylib(image.Border));
        }
        else
        {
            Raylib.DrawRectangleRec(box, colour);
            if (image.Border.A > 0) Raylib.DrawRectangleLinesEx(box, 3, ToRaylib(image.Border));
        }
    }

    void DrawSlider(Slider slider, Rectangle box)
    {
        float cy = box.Y + box.Height / 2;
        var track = new Rectangle(box.X, cy - 6, box.Width, 12);
        Raylib.DrawRectangleRounded(track, 1, 8, new RColor(92, 70, 84, 255));
        var fill = new Rectangle(box.X, cy - 6, box.Width * slider.Value, 12);
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1, 8, new RColor(242, 166, 90, 255));
        float kx = box.X + box.Width * slider.Value;
        bool hot = slider.Hovered || slider.Pressed || (slider.Focused && ui!.ShowFocus);
        Raylib.DrawCircleV(new Vector2(kx, cy), hot ? 15 : 13, new RColor(31, 23, 36, 255));
        Raylib.DrawCircleV(new Vector2(kx, cy), hot ? 12 : 10, hot ? new RColor(255, 243, 168, 255) : new RColor(244, 239, 230, 255));
    }

    void DrawLabel(Label label, Rectangle box, Selectable? selectable)
    {
        if (label.Text.Length == 0) return;
        var layout = Layout(label, box.Width);
        float lineHeight = label.FontSize * label.LineSpacing;
        float total = layout.Lines.Count == 0 ? 0 : (layout.Lines.Count - 1) * lineHeight + label.FontSize;
        float y = label.VAlign switch
        {
            TextVAlign.Middle => box.Y + (box.Height - total) / 2,
            TextVAlign.Bottom => box.Y + box.Height - total,
            _ => box.Y,
        };
        var c = label.Color;
        if (selectable is { Interactable: false }) c = c.WithAlpha(c.A * 0.4f);
        var colour = ToRaylib(c);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = label.Align switch
            {
                TextAlign.Centre => box.X + (box.Width - line.Width) / 2,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X,
            };
            DrawCodepoints(line.Codepoints, Snap(x), Snap(y), label.FontSize, colour);
            y += lineHeight;
        }
    }

    unsafe void DrawCodepoints(int[] codepoints, float x, float y, float size, RColor colour)
    {
        if (codepoints.Length == 0) return;
        fixed (int* p = codepoints)
            Raylib.DrawTextCodepoints(font.Font, p, codepoints.Length, new Vector2(x, y), size, 0, colour);
    }

    TextLayout Layout(Label label, float width)
    {
        if (layouts.TryGetValue(label, out var cached) && cached.Matches(label, width)) return cached;
        var advance = Advance(label.FontSize);
        List<string> lines = label.Wrap ? LineBreaker.Wrap(label.Text, width, advance) : new List<string>(label.Text.Split('\n'));
        var layout = new TextLayout(label.Text, width, label.FontSize, label.Wrap);
        foreach (string line in lines)
        {
            var cps = Codepoints(line);
            float w = 0;
            foreach (int cp in cps) w += advance(cp);
            layout.Lines.Add(new LayoutLine(cps, w));
        }
        layouts[label] = layout;
        if (layouts.Count > sweepAt) SweepLayouts();
        return layout;
    }

    // Rows of the report and the history are copies made and destroyed again; forget their layouts now and then.
    int sweepAt = 128;
    readonly List<Label> gone = new();

    void SweepLayouts()
    {
        foreach (var label in layouts.Keys)
            if (label.Entity.IsDestroyed) gone.Add(label);
        foreach (var label in gone) layouts.Remove(label);
        gone.Clear();
        sweepAt = layouts.Count + 32;
    }

    Func<int, float> Advance(float size)
    {
        int slot = Math.Clamp((int)(size / 16) - 1, 0, advanceBySize.Length - 1);
        if ((slot + 1) * 16 != (int)size) return cp => font.Advance(cp, size);
        return advanceBySize[slot] ??= cp => font.Advance(cp, (slot + 1) * 16);
    }

    static int[] Codepoints(string s)
    {
        var list = new List<int>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                list.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else list.Add(s[i]);
        }
        return list.ToArray();
    }

    public static RColor ToRaylib(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    sealed record LayoutLine(int[] Codepoints, float Width);

    sealed class TextLayout(string text, float width, float size, bool wrap)
    {
        public readonly List<LayoutLine> Lines = new();
        public bool Matches(Label l, float w) => ReferenceEquals(l.Text, text) || l.Text == text ? w == width && l.FontSize == size && l.Wrap == wrap : false;
    }
}

