using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace BugTown.Rendering;

/// <summary>
/// What a frame draws onto the pixel canvas, kept as a list and drawn at the end. The canvas keeps its picture from
/// frame to frame, so a frame that would draw just what the last one drew leaves it as it is, and one that differs in
/// a few places draws again only inside the boxes around them (the rasteriser shades nothing outside them).
/// </summary>
public sealed class CanvasPainter : IDisposable
{
    enum Kind : byte { Clear, Picture, Fill, Text }

    /// <summary>How the sprite shader draws a picture; without one, the picture is drawn as it is, tinted.</summary>
    public readonly record struct Look(bool Outline, float Hue, float Brighten, float Glow);

    struct Command
    {
        public Kind Kind;
        public float Zoom;
        public Texture2D Texture;
        public Rectangle Source, Target;
        public Color Colour;
        public Look? Look;
        public Font? Font;
        public int[]? Codepoints;
        public float Size;
        // Every canvas pixel the command can touch, in whole canvas pixels.
        public Rectangle Bounds;

        // Pictures compare by their texture, not its pixels: the art and the glyphs never change once uploaded.
        public readonly bool Same(in Command o) =>
            Kind == o.Kind && Zoom == o.Zoom && Texture.Id == o.Texture.Id && Equal(Source, o.Source) && Equal(Target, o.Target)
            && Colour.R == o.Colour.R && Colour.G == o.Colour.G && Colour.B == o.Colour.B && Colour.A == o.Colour.A
            && Look == o.Look && ReferenceEquals(Font, o.Font)
            && ReferenceEquals(Codepoints, o.Codepoints) && Size == o.Size;
    }

    // Where commands listed from Index on paint every pixel opaque, in canvas pixels: the commands before it are
    // not drawn there.
    readonly record struct Cover(int Index, Rectangle Area);

    readonly SpriteShader? shader;
    List<Command> commands = new(), drawn = new();
    readonly List<Cover> covers = new();
    bool drawnValid;
    float zoom = 1;

    static readonly Rectangle Whole = new(0, 0, Letterbox.PixelWidth, Letterbox.PixelHeight);

    public CanvasPainter(SpriteShader? shader) => this.shader = shader;

    /// <summary>A rectangle of plain white in a texture the pictures are drawn from (the art's white block). Fills
    /// are drawn from it, tinted, so every draw onto the canvas samples the one texture in the one way, and the
    /// renderer prepares a single way of drawing for them all: each more costs the driver time and memory the first
    /// time it is met. Without one, fills are the renderer's own.</summary>
    public (Texture2D Texture, Rectangle Source)? Plain { get; set; }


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

    /// <summary>How many commands this frame has listed so far.</summary>
    public int Listed => commands.Count;

    /// <summary>What was listed from command <paramref name="from"/> on paints every pixel of the area opaque: what
    /// was listed before it is not drawn there (it would be painted over whole).</summary>
    public void Hides(int from, Rectangle area)
    {
        float x0 = MathF.Ceiling(area.X * zoom), y0 = MathF.Ceiling(area.Y * zoom);
        float x1 = MathF.Floor((area.X + area.Width) * zoom), y1 = MathF.Floor((area.Y + area.Height) * zoom);
        if (x1 > x0 && y1 > y0 && from > 0) covers.Add(new Cover(from, new Rectangle(x0, y0, x1 - x0, y1 - y0)));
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

    /// <summary>Whether the last <see cref="Paint"/> changed any pixel of the canvas.</summary>
    public bool Changed { get; private set; }

    /// <summary>The boxes the last <see cref="Paint"/> drew again, in canvas pixels: outside them the canvas is as it was.</summary>
    public IReadOnlyList<Rectangle> Damage => damage;

    /// <summary>The canvas's pixels are gone (the renderer started over): the next frame paints all of it.</summary>
    public void Invalidate() => drawnValid = false;

    /// <summary>Draws the frame's list onto the canvas where it differs from the last one, and starts the next list.</summary>
    public unsafe void Paint(Texture2D canvas)
    {
        FindDamage();
        Changed = damage.Count > 0;
        if (damage.Count > 0)
        {
            WorkOutLooks();
            SDL_SetRenderTarget(Gpu.Renderer, canvas.Sdl);
            foreach (var box in damage)
            {
                var clip = new SDL_Rect { x = (int)box.X, y = (int)box.Y, w = (int)box.Width, h = (int)box.Height };
                SDL_SetRenderClipRect(Gpu.Renderer, &clip);
                Replay(box);
            }
            SDL_SetRenderClipRect(Gpu.Renderer, null);
            SDL_SetRenderTarget(Gpu.Renderer, null);
        }
        (drawn, commands) = (commands, drawn);
        commands.Clear();
        covers.Clear();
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

    // The pictures drawn with a look this frame, worked out into one picture in rows before any drawing: the
    // command's index and where its look lies there.
    const int LooksWidth = 1024, LooksHeight = 512;
    Texture2D looks;
    byte[]? lookPixels;
    readonly Dictionary<int, Rectangle> lookPlaces = new();

    // Every look worked out, kept where it lies in the looks picture, so one seen again (the highlighted object
    // frame after frame, or again when the player walks back) is not worked out and uploaded again. Placed in rows;
    // when the picture is full it starts over with the frame's own looks.
    readonly record struct LookKey(uint Texture, Rectangle Source, Look Look, Color Colour);
    readonly Dictionary<LookKey, Rectangle> lookHeld = new(64);
    int rowX, rowY, rowHeight;

    unsafe void WorkOutLooks()
    {
        lookPlaces.Clear();
        if (shader is null || PlaceLooks(shader, fresh: false)) return;
        lookHeld.Clear();
        lookPlaces.Clear();
        rowX = rowY = rowHeight = 0;
        PlaceLooks(shader, fresh: true);
    }

    // False when a look found no room in a picture holding others; in a fresh one, the looks left over are drawn plain.
    unsafe bool PlaceLooks(SpriteShader shader, bool fresh)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            if (c.Kind != Kind.Picture || c.Look is not { } look || !Damaged(c.Bounds)) continue;
            int w = (int)MathF.Abs(c.Source.Width), h = (int)MathF.Abs(c.Source.Height);
            if (w == 0 || h == 0 || w > LooksWidth) continue;
            var key = new LookKey(c.Texture.Id, new Rectangle(c.Source.X, c.Source.Y, w, h), look, c.Colour);
            if (lookHeld.TryGetValue(key, out var held))
            {
                lookPlaces[i] = held;
                continue;
            }
            if (rowX + w > LooksWidth) { rowX = 0; rowY += rowHeight; rowHeight = 0; }
            if (rowY + h > LooksHeight) return fresh; // more than a frame ever holds: the rest are drawn plain
            var place = new Rectangle(rowX, rowY, w, h);
            rowX += w;
            rowHeight = Math.Max(rowHeight, h);
            var texels = Texels(c.Texture, (int)c.Source.X, (int)c.Source.Y, w, h, out var block);
            if (looks.Handle == 0) looks = Gpu.Create(LooksWidth, LooksHeight, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC);
            if (lookPixels is null || lookPixels.Length < w * h * 4) lookPixels = new byte[Math.Max(w * h * 4, 64 * 64 * 4)];
            var into = lookPixels.AsSpan(0, w * h * 4);
            shader.Apply(texels, block.Width, block.Height, (int)c.Source.X - block.X, (int)c.Source.Y - block.Y, w, h, look, c.Colour, into);
            var rect = new SDL_Rect { x = (int)place.X, y = (int)place.Y, w = w, h = h };
            fixed (byte* p = lookPixels) SDL_UpdateTexture(looks.Sdl, &rect, (nint)p, w * 4);
            lookPlaces[i] = place;
            lookHeld[key] = place;
        }
        return true;
    }

    // A picture's texels with one more all round (the outline looks at its neighbours), where the texture has them:
    // read back from the texture the first time a look needs them, then kept in one block of memory made once (and
    // started over when full), so drawing allocates nothing. Only the pictures drawn with a look are kept; the art
    // itself lives on the GPU alone.
    readonly record struct TexelBlock(int Offset, int X, int Y, int Width, int Height);
    const int KeptTexels = 1 << 19; // 2 MB: every picture of the street drawn with a look, many times over
    readonly Dictionary<(uint, int, int, int, int), TexelBlock> texels = new(256);
    byte[]? kept;
    int keptUsed;
    Texture2D readBack;

    unsafe ReadOnlySpan<byte> Texels(Texture2D texture, int sx, int sy, int w, int h, out TexelBlock block)
    {
        var key = (texture.Id, sx, sy, w, h);
        kept ??= new byte[KeptTexels * 4];
        if (texels.TryGetValue(key, out block)) return kept.AsSpan(block.Offset, block.Width * block.Height * 4);
        int x0 = Math.Max(0, sx - 1), y0 = Math.Max(0, sy - 1);
        int x1 = Math.Min(texture.Width, sx + w + 1), y1 = Math.Min(texture.Height, sy + h + 1);
        int rw = x1 - x0, rh = y1 - y0;
        if (keptUsed + rw * rh * 4 > kept.Length)
        {
            texels.Clear();
            keptUsed = 0;
        }
        var previous = CopyToReadBack(texture, x0, y0, rw, rh);
        var into = kept.AsSpan(keptUsed, rw * rh * 4);
        Gpu.ReadPixels(0, 0, rw, rh, into);
        EndReadBack(texture, previous);
        block = new TexelBlock(keptUsed, x0, y0, rw, rh);
        keptUsed += rw * rh * 4;
        texels[key] = block;
        return into;
    }

    // A picture copied texel for texel, unblended and untinted, into the top left of the read-back target (made
    // larger when it is too small), which is left the render target to read from; EndReadBack puts things back.
    unsafe SDL_Texture* CopyToReadBack(Texture2D texture, int x, int y, int w, int h)
    {
        if (readBack.Handle == 0 || readBack.Width < w || readBack.Height < h)
        {
            Gpu.Destroy(readBack);
            readBack = Gpu.Create(Math.Max(w, 256), Math.Max(h, 256), SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET);
        }
        var previous = SDL_GetRenderTarget(Gpu.Renderer);
        SDL_SetRenderTarget(Gpu.Renderer, readBack.Sdl);
        SDL_SetRenderClipRect(Gpu.Renderer, null);
        SDL_SetTextureBlendMode(texture.Sdl, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureColorMod(texture.Sdl, 255, 255, 255);
        SDL_SetTextureAlphaMod(texture.Sdl, 255);
        var src = new SDL_FRect { x = x, y = y, w = w, h = h };
        var dst = new SDL_FRect { x = 0, y = 0, w = w, h = h };
        SDL_RenderTexture(Gpu.Renderer, texture.Sdl, &src, &dst);
        return previous;
    }

    static unsafe void EndReadBack(Texture2D texture, SDL_Texture* previous)
    {
        SDL_SetTextureBlendMode(texture.Sdl, Gpu.Blend);
        SDL_SetRenderTarget(Gpu.Renderer, previous);
    }

    // Each picture's run of opaque rows, found once; read back a few rows at a time through a small buffer.
    readonly Dictionary<(uint, int, int, int, int), (int, int)> opaqueRows = new(16);
    byte[]? rowBuffer;

    /// <summary>The longest run of a picture's rows whose every texel is opaque, in texels from its top (an empty
    /// run when none is): read back from the texture the first time it is asked for.</summary>
    public unsafe (int Top, int Bottom) OpaqueRows(Texture2D texture, Rectangle source)
    {
        int sx = (int)source.X, sy = (int)source.Y, w = (int)MathF.Abs(source.Width), h = (int)MathF.Abs(source.Height);
        var key = (texture.Id, sx, sy, w, h);
        if (opaqueRows.TryGetValue(key, out var known)) return known;
        (int, int) found = (0, 0);
        if (w > 0 && h > 0 && w * 4 <= RowBufferBytes)
        {
            var previous = CopyToReadBack(texture, sx, sy, w, h);
            rowBuffer ??= new byte[RowBufferBytes];
            int perRead = RowBufferBytes / (w * 4), run = 0;
            for (int y = 0; y < h; y += perRead)
            {
                int n = Math.Min(perRead, h - y);
                Gpu.ReadPixels(0, y, w, n, rowBuffer.AsSpan(0, w * n * 4));
                for (int row = 0; row < n; row++)
                {
                    bool opaque = true;
                    for (int x = 0; x < w && opaque; x++) opaque = rowBuffer[(row * w + x) * 4 + 3] == 255;
                    run = opaque ? run + 1 : 0;
                    if (run > found.Item2 - found.Item1) found = (y + row + 1 - run, y + row + 1);
                }
            }
            EndReadBack(texture, previous);
        }
        opaqueRows[key] = found;
        return found;
    }

    const int RowBufferBytes = 16384;

    bool Damaged(Rectangle bounds)
    {
        foreach (var box in damage)
            if (Overlap(bounds, box)) return true;
        return false;
    }

    // The rows of a damage box each command is seen in, worked out from the covers listed after it that span the
    // box's width: start and count of each command's rows in one list, made once and reused.
    readonly List<(float Top, float Bottom)> rows = new(), hidden = new();
    int[] rowsOf = [];

    // The box's clip is left as it is while a command drawn in only some of the box's rows is drawn cut to them (its
    // quad and the part of its picture under it), so the frame's draws run together: a clip of their own would part
    // them, and each part costs the renderer a draw. Only a command that cannot be cut so takes a clip of its rows.
    unsafe void Replay(Rectangle box)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        if (!SeenRows(box, span.Length))
        {
            for (int i = 0; i < span.Length; i++) Replay(box, i, Equal(box, Whole), box.Y, box.Y + box.Height);
            return;
        }
        bandClip = false;
        for (int i = 0; i < span.Length; i++)
        {
            int start = rowsOf[2 * i], count = rowsOf[2 * i + 1];
            for (int k = start; k < start + count; k++)
            {
                var (top, bottom) = rows[k];
                Replay(box, i, Equal(box, Whole) && top == box.Y && bottom == box.Y + box.Height, top, bottom);
            }
        }
    }

    // Whether the clip holds only some rows of the box (those of the last command that took a clip of its own), and which.
    bool bandClip;
    float bandTop, bandBottom;

    unsafe void ClipTo(Rectangle box, float top, float bottom, bool band)
    {
        if (!band)
        {
            if (!bandClip) return;
            top = box.Y;
            bottom = box.Y + box.Height;
        }
        else if (bandClip && bandTop == top && bandBottom == bottom) return;
        var clip = new SDL_Rect { x = (int)box.X, y = (int)top, w = (int)box.Width, h = (int)(bottom - top) };
        SDL_SetRenderClipRect(Gpu.Renderer, &clip);
        (bandClip, bandTop, bandBottom) = (band, top, bottom);
    }

    // Each command's rows of the box not painted over by a cover listed after it; false when no cover spans the box.
    bool SeenRows(Rectangle box, int count)
    {
        float left = box.X, right = box.X + box.Width, top = box.Y, bottom = box.Y + box.Height;
        bool any = false;
        foreach (var cover in covers)
            if (Spans(cover.Area, left, right, top, bottom)) { any = true; break; }
        if (!any) return false;
        if (rowsOf.Length < 2 * count) rowsOf = new int[2 * (count + 64)];
        rows.Clear();
        hidden.Clear();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        int next = covers.Count - 1;
        for (int i = count - 1; i >= 0; i--)
        {
            // The covers of the commands after this one.
            for (; next >= 0 && covers[next].Index > i; next--)
            {
                var a = covers[next].Area;
                if (Spans(a, left, right, top, bottom)) Hide(MathF.Max(a.Y, top), MathF.Min(a.Y + a.Height, bottom));
            }
            ref readonly var c = ref span[i];
            rowsOf[2 * i] = rows.Count;
            if (c.Kind == Kind.Clear || Overlap(c.Bounds, box))
            {
                float from = c.Kind == Kind.Clear ? top : MathF.Max(top, c.Bounds.Y);
                float to = c.Kind == Kind.Clear ? bottom : MathF.Min(bottom, c.Bounds.Y + c.Bounds.Height);
                // The gaps between the hidden bands, which are kept in order and apart.
                foreach (var (hiddenTop, hiddenBottom) in hidden)
                {
                    if (hiddenBottom <= from) continue;
                    if (hiddenTop >= to) break;
                    if (hiddenTop > from) rows.Add((from, hiddenTop));
                    from = hiddenBottom;
                }
                if (to > from) rows.Add((from, to));
            }
            rowsOf[2 * i + 1] = rows.Count - rowsOf[2 * i];
        }
        return true;
    }

    static bool Spans(Rectangle a, float left, float right, float top, float bottom) =>
        a.X <= left && a.X + a.Width >= right && a.Y < bottom && a.Y + a.Height > top;

    // One more band hidden: merged with those it touches, the bands kept in order.
    void Hide(float top, float bottom)
    {
        int i = 0;
        while (i < hidden.Count && hidden[i].Bottom < top) i++;
        while (i < hidden.Count && hidden[i].Top <= bottom)
        {
            top = MathF.Min(top, hidden[i].Top);
            bottom = MathF.Max(bottom, hidden[i].Bottom);
            hidden.RemoveAt(i);
        }
        hidden.Insert(i, (top, bottom));
    }

    // Command i drawn where it is seen in the box's rows from top to bottom.
    void Replay(Rectangle box, int i, bool whole, float top, float bottom)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        ref readonly var c = ref span[i];
        if (c.Kind != Kind.Clear && !Overlap(c.Bounds, box)) return;
        switch (c.Kind)
        {
            case Kind.Clear:
                if (whole) ClearWhole(c.Colour);
                else
                {
                    ClipTo(box, top, bottom, band: false);
                    var rows = new Rectangle(0, top, Whole.Width, bottom - top);
                    if (c.Colour.A == 255) DrawFill(rows, c.Colour);
                    else FillRect(rows, c.Colour, SDL_BlendMode.SDL_BLENDMODE_NONE);
                }
                break;
            case Kind.Picture:
                var (texture, source, colour) = (c.Texture, c.Source, c.Colour);
                if (lookPlaces.TryGetValue(i, out var place))
                    (texture, source, colour) = (looks, c.Source.Width < 0 ? new Rectangle(place.X, place.Y, -place.Width, place.Height) : place, Color.White);
                var target = Zoomed(c.Target, c.Zoom);
                if (CutToRows(ref source, ref target, top, bottom))
                {
                    ClipTo(box, top, bottom, band: false);
                    if (target.Height > 0) DrawPicture(texture, source, target, colour);
                }
                else
                {
                    ClipTo(box, top, bottom, band: true);
                    DrawPicture(texture, source, Zoomed(c.Target, c.Zoom), colour);
                }
                break;
            case Kind.Fill:
                var fill = Zoomed(c.Target, c.Zoom);
                if (fill.Height > 0 && fill.Width > 0)
                {
                    float y0 = MathF.Max(fill.Y, top), y1 = MathF.Min(fill.Y + fill.Height, bottom);
                    ClipTo(box, top, bottom, band: false);
                    if (y1 > y0) DrawFill(new Rectangle(fill.X, y0, fill.Width, y1 - y0), c.Colour);
                }
                else
                {
                    ClipTo(box, top, bottom, band: true);
                    DrawFill(fill, c.Colour);
                }
                break;
            case Kind.Text:
                ClipTo(box, top, bottom, band: true);
                DrawText(c);
                break;
        }
    }

    /// <summary>A picture's target cut to the rows from <paramref name="top"/> to <paramref name="bottom"/>, and its
    /// source to the part of it drawn there; false when it is not drawn a whole canvas pixel or more to a texel down
    /// its height, where a cut could move a canvas pixel onto the next texel. Cut so, every canvas pixel left takes
    /// the texel it takes from the whole picture: each pixel's centre lies a quarter of a texel or more from its
    /// texel's edges, and the cut moves it by no more than the rounding of a float.</summary>
    static bool CutToRows(ref Rectangle source, ref Rectangle target, float top, float bottom)
    {
        if (target.Height <= 0 || source.Height <= 0 || target.Height < source.Height) return false;
        float y0 = MathF.Max(target.Y, top), y1 = MathF.Min(target.Y + target.Height, bottom);
        if (y0 == target.Y && y1 == target.Y + target.Height) return true;
        float perPixel = source.Height / target.Height;
        source = new Rectangle(source.X, source.Y + (y0 - target.Y) * perPixel, source.Width, MathF.Max(y1 - y0, 0) * perPixel);
        target = new Rectangle(target.X, y0, target.Width, MathF.Max(y1 - y0, 0));
        return true;
    }

    // Over the whole canvas the renderer's own clear, which shades nothing (a software rasteriser fills its tiles
    // straight away, and needs no shader for it); in a box, a fill of its rows (see Replay), since a clear ignores the
    // clip. An opaque colour blended over is the colour itself, so it is drawn as any fill is.
    static unsafe void ClearWhole(Color colour)
    {
        SDL_SetRenderDrawColor(Gpu.Renderer, colour.R, colour.G, colour.B, colour.A);
        SDL_RenderClear(Gpu.Renderer);
    }

    static Rectangle Zoomed(Rectangle r, float zoom) => new(r.X * zoom, r.Y * zoom, r.Width * zoom, r.Height * zoom);

    // Blended over what is there, from the plain picture where there is one.
    void DrawFill(Rectangle r, Color colour)
    {
        if (Plain is { } plain) DrawPicture(plain.Texture, plain.Source, r, colour);
        else FillRect(r, colour, Gpu.Blend);
    }

    static unsafe void FillRect(Rectangle r, Color colour, SDL_BlendMode blend)
    {
        var rect = new SDL_FRect { x = r.X, y = r.Y, w = r.Width, h = r.Height };
        SDL_SetRenderDrawBlendMode(Gpu.Renderer, blend);
        SDL_SetRenderDrawColor(Gpu.Renderer, colour.R, colour.G, colour.B, colour.A);
        SDL_RenderFillRect(Gpu.Renderer, &rect);
    }

    /// <summary>A texture's source rectangle (mirrored when its width is negative) into a target, tinted.</summary>
    internal static unsafe void DrawPicture(Texture2D texture, Rectangle source, Rectangle target, Color colour)
    {
        bool mirror = source.Width < 0;
        var src = new SDL_FRect { x = source.X, y = source.Y, w = MathF.Abs(source.Width), h = source.Height };
        var dst = new SDL_FRect { x = target.X, y = target.Y, w = target.Width, h = target.Height };
        SDL_SetTextureColorMod(texture.Sdl, colour.R, colour.G, colour.B);
        SDL_SetTextureAlphaMod(texture.Sdl, colour.A);
        // One call, mirrored or not: the first call of a native function binds it, and allocates as it does, so a
        // second one first met when something turns round (the walker, mid-walk) would allocate then.
        SDL_RenderTextureRotated(Gpu.Renderer, texture.Sdl, &src, &dst, 0, null, mirror ? SDL_FlipMode.SDL_FLIP_HORIZONTAL : SDL_FlipMode.SDL_FLIP_NONE);
    }

    // A line of glyphs from the pen's start: each glyph's picture with its padding, placed by its offset and scaled
    // from the font's size; blanks only move the pen.
    static void DrawText(in Command c)
    {
        var font = c.Font!;
        float scale = c.Size / font.BaseSize, pad = font.GlyphPadding;
        float x = c.Target.X, y = c.Target.Y;
        int previous = -1;
        foreach (int cp in c.Codepoints!)
        {
            ref readonly var g = ref font.Glyph(cp);
            if (previous >= 0) x += font.Kern(previous, cp) * scale;
            previous = cp;
            if (cp != ' ' && cp != '\t')
            {
                var src = new Rectangle(g.Rect.X - pad, g.Rect.Y - pad, g.Rect.Width + 2 * pad, g.Rect.Height + 2 * pad);
                var dst = new Rectangle(x + g.OffsetX * scale - pad * scale, y + g.OffsetY * scale - pad * scale,
                    (g.Rect.Width + 2 * pad) * scale, (g.Rect.Height + 2 * pad) * scale);
                DrawPicture(font.Texture, src, Zoomed(dst, c.Zoom), c.Colour);
            }
            x += font.AdvanceOf(cp, g) * scale;
        }
    }

    public void Dispose()
    {
        Gpu.Destroy(looks);
        Gpu.Destroy(readBack);
        lookHeld.Clear();
        rowX = rowY = rowHeight = 0;
        looks = readBack = default;
        texels.Clear();
        kept = null;
    }

    static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static bool Equal(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
