using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Text;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using EColor = BugTown.Engine.Rendering.Color;
using RColor = BugTown.Rendering.Color;
using UiImage = BugTown.Engine.UI.Image;

namespace BugTown.Rendering;

/// <summary>Draws the UI canvas in tree order (later is on top). Canvas y grows up; the pixel canvas's grows down.</summary>
public sealed class UiRenderer
{
    public const int Width = Engine.Rendering.PictureUnits.UiWidth, Height = Engine.Rendering.PictureUnits.UiHeight;

    readonly ArtTextures art;
    readonly CanvasPainter painter;
    readonly GameFont font;
    readonly GameFont? display;
    readonly Dictionary<Label, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    readonly Func<int, float>[] advanceBySize = new Func<int, float>[8];
    UISystem? ui;
    float now;

    public UiRenderer(ArtTextures art, CanvasPainter painter, GameFont font, GameFont? display = null)
    {
        this.art = art;
        this.painter = painter;
        this.font = font;
        this.display = display;
    }

    /// <summary>The last element in drawing order that paints the whole canvas in one opaque colour (a screen's
    /// backdrop, the night's black): nothing drawn before it shows, the world included.</summary>
    public static Entity? Cover(Scene scene)
    {
        Entity? cover = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindCover(roots[i], ref cover);
        return cover;
    }

    static void FindCover(Entity e, ref Entity? cover)
    {
        if (!e.ActiveInHierarchy) return;
        if (e.Get<UIRect>() is { } rect && e.Get<UiImage>() is { IsLive: true, Sprite: null } image && image.Color.A >= 1
            && e.Get<Selectable>() is null && image.Get<BugTown.Engine.Animation.Animator>() is null)
        {
            var box = ToScreen(rect);
            if (box.X <= 0 && box.Y <= 0 && box.X + box.Width >= Width && box.Y + box.Height >= Height) cover = e;
        }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) FindCover(kids[i], ref cover);
    }

    /// <summary>Draws the UI onto the canvas. With a <paramref name="cover"/> (see <see cref="Cover"/>), the canvas
    /// starts as its colour and only what comes after it is drawn.</summary>
    public void Draw(Scene scene, Entity? cover)
    {
        ui = scene.UI;
        now = (float)scene.Time.UnscaledNow;
        covered = cover is not null;
        if (cover is not null) painter.Clear(ToColour(cover.Get<UiImage>()!.Color));
        // From here drawing is in canvas units (1280×720, y down).
        painter.Scale(Letterbox.PixelsPerUnit);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], cover);
    }

    // Until the cover is reached, nothing drawn would show.
    bool covered;

    void DrawTree(Entity e, Entity? cover)
    {
        if (!e.ActiveInHierarchy) return;
        if (e == cover) covered = false;
        // The cover's own colour is the canvas's clear.
        if (!covered && e.Get<UIRect>() is { } rect) DrawElement(e, rect, withImage: e != cover);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], cover);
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

    void DrawElement(Entity e, UIRect rect, bool withImage)
    {
        var box = ToScreen(rect);
        var selectable = e.Get<Selectable>();
        var image = e.Get<UiImage>();
        if (withImage && image is not null && image.IsLive) DrawImage(image, box, selectable);
        if (e.Get<Slider>() is { IsLive: true } slider) DrawSlider(slider, box);
        // A button's caption is drawn as its button is: pale when it cannot be pressed.
        if (e.Get<Label>() is { IsLive: true } label) DrawLabel(label, box, WrapWidth(rect), selectable ?? e.Parent?.Get<Selectable>());
        if (selectable is not null && selectable.IsLive && selectable.Focused && ui!.ShowFocus)
            DrawFrame(UiTheme.FocusRing, UiTheme.FocusSlice, Grow(box, UiTheme.FocusMargin * Unit), RColor.White);
    }

    // A frame's pictures for a disabled and a pressed control, looked up once a frame name.
    readonly Dictionary<string, (string? off, string? pressed)> variants = new(StringComparer.Ordinal);

    (string? off, string? pressed) Variants(string sprite)
    {
        if (variants.TryGetValue(sprite, out var v)) return v;
        string off = UiTheme.Off(sprite), pressed = UiTheme.Pressed(sprite);
        v = (art.TryGet(off, out _) ? off : null, art.TryGet(pressed, out _) ? pressed : null);
        variants[sprite] = v;
        return v;
    }

    /// <summary>Canvas units to one pixel of the art (two of the pixel canvas).</summary>
    public const float Unit = 2 / Letterbox.PixelsPerUnit;

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    void DrawImage(UiImage image, Rectangle box, Selectable? selectable)
    {
        var c = image.Color;
        // The disabled face is a hatch: its middle and edges repeat, they never stretch.
        bool pattern = false;
        var animator = image.Get<BugTown.Engine.Animation.Animator>();
        bool animated = animator is not null && animator.IsLive && animator.CurrentClip is not null;
        // A picture with an animator shows its state's clip, timed from the state's start.
        string? sprite = animated ? animator!.CurrentClip : image.Sprite?.Name;
        float clipTime = animated ? animator!.StateTime : now;
        if (selectable is not null)
        {
            // A frame has its own pictures for pressed and disabled; a plain picture is tinted as the theme says.
            var variants = image.Slice > 0 && sprite is not null ? Variants(sprite) : default;
            if (!selectable.Interactable)
            {
                if (variants.off is not null) { sprite = variants.off; c = new EColor(1, 1, 1, c.A); pattern = true; }
                else c = UiTheme.Disabled(c);
            }
            else if (selectable.Pressed && variants.pressed is not null) sprite = variants.pressed;
            else if (selectable.Pressed) c = UiTheme.PressedTint(c);
            else if (selectable.Hovered || (selectable.Focused && ui!.ShowFocus)) c = UiTheme.Hover(c);
        }
        if (c.A <= 0) return;
        var colour = ToColour(c);
        if (sprite is null)
        {
            painter.Fill(box, colour);
            return;
        }
        if (image.Slice > 0)
        {
            DrawFrame(sprite, image.Slice, box, colour, pattern);
            return;
        }
        string? frame = art.Frame(sprite, clipTime, out var clip);
        if (frame is null || !art.TryGet(frame, out var tex)) return;
        // A picture's shake is seeded by where it is, so that a frame is drawn the same by every build.
        var fx = Effects.Evaluate(clip, now, (int)(box.X * 7 + box.Y * 13));
        colour.A = (byte)(colour.A * Math.Clamp(fx.Alpha, 0, 1));
        var src = tex.Inner;
        if (image.Tile)
        {
            // Whole art pixels, repeated across; rows fill the height from the bottom.
            float tw = src.Width * Unit, th = src.Height * Unit;
            float top = box.Y + box.Height - th;
            for (float x = box.X; x < box.X + box.Width; x += tw)
            {
                float w = MathF.Min(tw, box.X + box.Width - x);
                painter.Picture(tex.Texture, new Rectangle(src.X, src.Y, w / Unit, src.Height), new Rectangle(x, top, w, th), colour);
            }
            return;
        }
        // Whole canvas pixels to an art pixel, centred: pictures never go soft (a larger one shows every k-th pixel).
        float pixel = 1 / Letterbox.PixelsPerUnit;
        var (n, cx, cy, cw, ch) = BugTown.Engine.Rendering.PixelFit.Place(src.Width, src.Height, box.Width / pixel, box.Height / pixel, image.Crop);
        src = new Rectangle(src.X + cx, src.Y + cy, cw, ch);
        float dw = MathF.Round(src.Width * n) * pixel, dh = MathF.Round(src.Height * n) * pixel;
        float dx = Snap(box.X + (box.Width - dw) / 2 + fx.Offset.X * pixel * n);
        float dy = Snap(box.Y + (box.Height - dh) / 2 - fx.Offset.Y * pixel * n);
        painter.Picture(tex.Texture, src, new Rectangle(dx, dy, dw, dh), colour);
    }

    /// <summary>A nine-slice frame: corners and edges in whole art pixels, the middle stretched; with
    /// <paramref name="tiled"/>, the middle and the edges repeat in whole art pixels instead (a pattern).</summary>
    void DrawFrame(string sprite, int slice, Rectangle box, RColor colour, bool tiled = false)
    {
        if (!art.TryGet(sprite, out var tex)) return;
        var src = tex.Inner;
        float s = slice, d = slice * Unit;
        float midSw = src.Width - 2 * s, midSh = src.Height - 2 * s;
        float midDw = MathF.Max(0, box.Width - 2 * d), midDh = MathF.Max(0, box.Height - 2 * d);
        Span<float> sx = [src.X, src.X + s, src.X + s + midSw];
        Span<float> sy = [src.Y, src.Y + s, src.Y + s + midSh];
        Span<float> sw = [s, midSw, s];
        Span<float> sh = [s, midSh, s];
        Span<float> dx = [box.X, box.X + d, box.X + d + midDw];
        Span<float> dy = [box.Y, box.Y + d, box.Y + d + midDh];
        Span<float> dw = [d, midDw, d];
        Span<float> dh = [d, midDh, d];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (dw[col] <= 0 || dh[row] <= 0) continue;
                var part = new Rectangle(sx[col], sy[row], sw[col], sh[row]);
                var dst = new Rectangle(dx[col], dy[row], dw[col], dh[row]);
                if (tiled && (col == 1 || row == 1)) Tile(tex.Texture, part, dst, colour);
                else painter.Picture(tex.Texture, part, dst, colour);
            }
    }

    // The source repeated across the destination at one art pixel to a source pixel, the last copy cut short.
    void Tile(Texture2D texture, Rectangle src, Rectangle dst, RColor colour)
    {
        float tw = src.Width * Unit, th = src.Height * Unit;
        if (tw <= 0 || th <= 0) return;
        for (float y = dst.Y; y < dst.Y + dst.Height - 0.01f; y += th)
        {
            float h = MathF.Min(th, dst.Y + dst.Height - y);
            for (float x = dst.X; x < dst.X + dst.Width - 0.01f; x += tw)
            {
                float w = MathF.Min(tw, dst.X + dst.Width - x);
                painter.Picture(texture, new Rectangle(src.X, src.Y, w / Unit, h / Unit), new Rectangle(x, y, w, h), colour);
            }
        }
    }

    void DrawSlider(Slider slider, Rectangle box)
    {
        float cy = Snap(box.Y + box.Height / 2);
        var track = new Rectangle(box.X, cy - UiTheme.SliderTrackHeight / 2 * Unit, box.Width, UiTheme.SliderTrackHeight * Unit);
        DrawFrame(UiTheme.SliderTrack, UiTheme.SliderSlice, track, RColor.White);
        float fillW = Snap(box.Width * slider.Value);
        if (fillW >= UiTheme.SliderFillMinimum * Unit) DrawFrame(UiTheme.SliderFill, UiTheme.SliderSlice, new Rectangle(box.X, track.Y, fillW, track.Height), RColor.White);
        bool hot = slider.Hovered || slider.Pressed || (slider.Focused && ui!.ShowFocus);
        if (!art.TryGet(hot ? UiTheme.SliderKnobHot : UiTheme.SliderKnob, out var knob)) return;
        // As large as the slider takes it to be, so all of what is seen can be grabbed.
        float size = slider.KnobSize;
        float kx = Snap(slider.KnobCentre(box.X, box.Width) - size / 2);
        painter.Picture(knob.Texture, knob.Inner, new Rectangle(kx, Snap(cy - size / 2), size, size), RColor.White);
    }

    /// <summary>The width a label's text wraps at: its rectangle's own, as the layout measured it, not the box snapped
    /// to the pixel grid, which can be a pixel narrower and would push a text sized to fit onto a second line.</summary>
    public static float WrapWidth(UIRect rect) => rect.Size.X;

    void DrawLabel(Label label, Rectangle box, float wrapWidth, Selectable? selectable)
    {
        if (label.Text.Length == 0) return;
        var layout = Layout(label, wrapWidth);
        float lineHeight = label.FontSize * label.LineSpacing;
        float total = layout.Lines.Count == 0 ? 0 : (layout.Lines.Count - 1) * lineHeight + label.FontSize;
        float y = label.VAlign switch
        {
            TextVAlign.Middle => box.Y + (box.Height - total) / 2,
            TextVAlign.Bottom => box.Y + box.Height - total,
            _ => box.Y,
        };
        var c = label.Color;
        if (selectable is { Interactable: false }) c = c.WithAlpha(c.A * UiTheme.DisabledTextAlpha);
        var colour = ToColour(c);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = label.Align switch
            {
                TextAlign.Centre => box.X + (box.Width - line.Width) / 2,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X,
            };
            painter.Text(FaceOf(label).Font, line.Codepoints, new Vector2(Snap(x), Snap(y)), label.FontSize, line.Width, colour);
            y += lineHeight;
        }
    }

    GameFont FaceOf(Label label) => InDisplayFace(label) ? display! : font;

    bool InDisplayFace(Label label) => label.Display && display is not null && ui?.DisplayFace != false;

    TextLayout Layout(Label label, float width) =>
        layouts.TryGetValue(label, out var cached) && cached.Matches(label, width, InDisplayFace(label)) ? cached : NewLayout(label, width);

    // Apart from the look-up: the lambda below captures the label, and a method that captures a parameter makes its
    // closure on entry, so a cache hit in the same method would allocate every frame.
    TextLayout NewLayout(Label label, float width)
    {
        var face = FaceOf(label);
        var advance = face == font ? Advance(label.FontSize) : cp => face.Advance(cp, label.FontSize);
        List<string> lines = label.Wrap ? LineBreaker.Wrap(label.Text, width, advance, ui?.Words) : new List<string>(label.Text.Split('\n'));
        var layout = new TextLayout(label.Text, width, label.FontSize, label.Wrap, InDisplayFace(label));
        foreach (string line in lines)
        {
            var cps = Codepoints(line);
            float w = 0;
            for (int i = 0; i < cps.Length; i++) w += advance(cps[i]) + (i > 0 ? face.Kern(cps[i - 1], cps[i], label.FontSize) : 0);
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

    public static RColor ToColour(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    sealed record LayoutLine(int[] Codepoints, float Width);

    sealed class TextLayout(string text, float width, float size, bool wrap, bool displayFace)
    {
        public readonly List<LayoutLine> Lines = new();
        public bool Matches(Label l, float w, bool inDisplayFace) => ReferenceEquals(l.Text, text) || l.Text == text ? w == width && l.FontSize == size && l.Wrap == wrap && inDisplayFace == displayFace : false;
    }
}

