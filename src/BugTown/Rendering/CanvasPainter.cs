using System.Numerics;
using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>
/// What a frame draws onto the pixel canvas, kept as a list and drawn at the end. The canvas keeps its picture from
/// frame to frame, so a frame that would draw just what the last one drew leaves it as it is, and one that differs in
/// a few places draws again only inside the boxes around them (the rasteriser shades nothing outside them).
/// </summary>
public sealed class CanvasPainter
{
    enum Kind : byte { Clear, Picture, Fill, Text }

    /// <summary>How the sprite shader draws a picture; the default is raylib's own shader.</summary>
    public readonly record struct Look(bool Outline, float Hue, float Brighten, float Glow);

    struct Command
    {
        public Kind Kind;
        public float Zoom;
        public Texture2D Texture;
        public Rectangle Source, Target;
        public Color Colour;
        public Look? Look;
        public Font Font;
        public int[]? Codepoints;
        public float Size;
        // Every canvas pixel the command can touch, in whole canvas pixels.
        public Rectangle Bounds;

        // Pictures compare by their texture, not its pixels: the art and the glyphs never change once uploaded.
        public readonly bool Same(in Command o) =>
            Kind == o.Kind && Zoom == o.Zoom && Texture.Id == o.Texture.Id && Equal(Source, o.Source) && Equal(Target, o.Target)
            && Colour.R == o.Colour.R && Colour.G == o.Colour.G && Colour.B == o.Colour.B && Colour.A == o.Colour.A
            && Look == o.Look && Font.Texture.Id == o.Font.Texture.Id && Font.BaseSize == o.Font.BaseSize && Font.GlyphCount == o.Font.GlyphCount
            && ReferenceEquals(Codepoints, o.Codepoints) && Size == o.Size;
    }

    readonly SpriteShader? shader;
    List<Command> commands = new(), drawn = new();
    bool drawnValid;
    float zoom = 1;

    static readonly Rectangle Whole = new(0, 0, Letterbox.PixelWidth, Letterbox.PixelHeight);

    public CanvasPainter(SpriteShader? shader) => this.shader = shader;

    /// <summary>From here on, drawing is in units of this many canvas pixels (y down).</summary>
    public void Scale(float pixelsPerUnit) => zoom = pixelsPerUnit;

    public void Clear(Color colour) => Add(new Command { Kind = Kind.Clear, Colour = colour, Bounds = Whole });

    public void Picture(Texture2D texture, Rectangle source, Rectangle target, Color colour, Look? look = null) =>
        Add(new Command { Kind = Kind.Picture, Texture = texture, Source = source, Target = target, Colour = colour, Look = look, Bounds = Pixels(target) });

    public void Fill(Rectangle target, Color colour) =>
        Add(new Command { Kind = Kind.Fill, Target = target, Colour = colour, Bounds = Pixels(target) });

    /// <summary>A line of text from its top-left corner; <paramref name="width"/> is its advance.</summary>
    public void Text(Font font, int[] codepoints, Vector2 at, float size, float width, Color colour)
    {
        if (codepoints.Length == 0) return;
        // Glyphs may reach past their advance and their line (the display face leans): a text's own size of room
        // each side.
        var room = new Rectangle(at.X - size, at.Y - size, width + 2 * size, 3 * size);
        Add(new Command { Kind = Kind.Text, Font = font, Codepoints = codepoints, Target = new Rectangle(at.X, at.Y, 0, 0), Size = size, Colour = colour, Bounds = Pixels(room) });
    }

    void Add(in Command c)
    {
        var command = c;
        command.Zoom = zoom;
        commands.Add(command);
    }

    Rectangle Pixels(Rectangle r)
    {
        float x0 = r.X * zoom, y0 = r.Y * zoom, x1 = (r.X + r.Width) * zoom, y1 = (r.Y + r.Height) * zoom;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        x0 = MathF.Floor(x0); y0 = MathF.Floor(y0);
        return new Rectangle(x0, y0, MathF.Ceiling(x1) - x0, MathF.Ceiling(y1) - y0);
    }

    /// <summary>Draws the frame's list onto the canvas where it differs from the last one, and starts the next list.</summary>
    public void Paint(RenderTexture2D canvas)
    {
        FindDamage();
        if (damage.Count > 0)
        {
            Raylib.BeginTextureMode(canvas);
            foreach (var box in damage)
            {
                bool whole = Equal(box, Whole);
                if (!whole) Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
                Replay(box);
                if (!whole) Raylib.EndScissorMode();
            }
            Raylib.EndTextureMode();
        }
        (drawn, commands) = (commands, drawn);
        commands.Clear();
        drawnValid = true;
        zoom = 1;
    }

    /// <summary>Changes far apart (a sign blinking at one end of the street, a token landing at the other) are
    /// drawn again in boxes of their own, up to this many.</summary>
    const int MostBoxes = 4;
    readonly List<Rectangle> damage = new();

    // The boxes around every command that changed since the last frame (both where it was and where it is): the
    // whole canvas when the list is not the same length, none when nothing changed. Boxes that touch are one box.
    void FindDamage()
    {
        damage.Clear();
        if (!drawnValid || drawn.Count != commands.Count)
        {
            damage.Add(Whole);
            return;
        }
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Same(drawn[i])) continue;
            AddDamage(commands[i].Bounds);
            AddDamage(drawn[i].Bounds);
        }
    }

    void AddDamage(Rectangle r)
    {
        float x0 = MathF.Max(r.X, 0), y0 = MathF.Max(r.Y, 0);
        float x1 = MathF.Min(r.X + r.Width, Whole.Width), y1 = MathF.Min(r.Y + r.Height, Whole.Height);
        if (x1 <= x0 || y1 <= y0) return;
        var box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        // Merged into a box it touches, the merged box may now touch others: merge until none does.
        for (int i = 0; i < damage.Count; i++)
        {
            if (!Touch(damage[i], box)) continue;
            box = Union(damage[i], box);
            damage.RemoveAt(i);
            i = -1;
        }
        damage.Add(box);
        if (damage.Count <= MostBoxes) return;
        // Too many: the two whose joining adds the least area become one.
        int a = 0, b = 1;
        float least = float.MaxValue;
        for (int i = 0; i < damage.Count; i++)
            for (int j = i + 1; j < damage.Count; j++)
            {
                var u = Union(damage[i], damage[j]);
                float added = u.Width * u.Height - damage[i].Width * damage[i].Height - damage[j].Width * damage[j].Height;
                if (added < least) (least, a, b) = (added, i, j);
            }
        var joined = Union(damage[a], damage[b]);
        damage.RemoveAt(b);
        damage.RemoveAt(a);
        AddDamage(joined);
    }

    static bool Touch(Rectangle a, Rectangle b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    void Replay(Rectangle box)
    {
        float mode = 0; // the camera's zoom in force, 0 for none
        Look? active = null;
        uint activeTexture = 0;
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands))
        {
            if (c.Kind != Kind.Clear && !Overlap(c.Bounds, box)) continue;
            // The sprite shader stays on across pictures drawn the same way from the same texture.
            var look = c.Kind == Kind.Picture && shader is { Ready: true } ? c.Look : null;
            if (look != active || (look is not null && c.Texture.Id != activeTexture))
            {
                if (active is not null) shader!.End();
                if (look is { } l) shader!.Begin(c.Texture, l.Outline, l.Hue, l.Brighten, l.Glow);
                active = look;
                activeTexture = c.Texture.Id;
            }
            if (c.Kind != Kind.Clear && c.Zoom != mode)
            {
                if (mode != 0) Raylib.EndMode2D();
                Raylib.BeginMode2D(new Camera2D { Zoom = c.Zoom });
                mode = c.Zoom;
            }
            switch (c.Kind)
            {
                case Kind.Clear: Raylib.ClearBackground(c.Colour); break;
                case Kind.Picture: Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, Vector2.Zero, 0, c.Colour); break;
                case Kind.Fill: Raylib.DrawRectangleRec(c.Target, c.Colour); break;
                case Kind.Text: DrawText(c); break;
            }
        }
        if (active is not null) shader!.End();
        if (mode != 0) Raylib.EndMode2D();
    }

    static unsafe void DrawText(in Command c)
    {
        fixed (int* p = c.Codepoints)
            Raylib.DrawTextCodepoints(c.Font, p, c.Codepoints!.Length, new Vector2(c.Target.X, c.Target.Y), c.Size, 0, c.Colour);
    }

    static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static bool Equal(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
