using System.Text;
using StbTrueTypeSharp;

namespace BugTown.Rendering;

/// <summary>A glyph's rectangle in its atlas, its offset from the pen and its advance, at the atlas's base size.</summary>
internal readonly record struct GlyphPlace(int Codepoint, int OffsetX, int OffsetY, int Advance, Rectangle Rect);

/// <summary>How far the face moves the second glyph of a pair from where the first's advance leaves the pen, in whole
/// pixels at the atlas's base size.</summary>
internal readonly record struct KernPair(int First, int Second, int Amount);

/// <summary>
/// The image side of a font: rasterised glyphs packed into one picture in grey and alpha (white, its alpha the ink),
/// with no texture yet, so it can be built and checked without a window.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    public const int Padding = 2;

    // A glyph's own picture while the atlas is built: one grey byte a pixel.
    sealed record GlyphImage(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Grey);

    List<GlyphImage> images = [];
    List<GlyphPlace> places = [];
    List<int> missing = [];
    List<KernPair> kerning = [];

    public int BaseSize { get; }
    /// <summary>The face's kerning between the requested glyphs, in whole pixels at the base size (a bitmap face has none).</summary>
    public IReadOnlyList<KernPair> Kerning => kerning;
    public IReadOnlyList<int> Requested { get; }
    public IReadOnlyList<int> Missing => missing;

    /// <summary>The packed picture, two bytes a pixel (grey, alpha); empty when the glyphs are drawn from another texture.</summary>
    public byte[] Picture { get; private set; } = [];
    public int PictureWidth { get; private set; }
    public int PictureHeight { get; private set; }

    FontAtlas(int baseSize, IReadOnlyList<int> requested)
    {
        BaseSize = baseSize;
        Requested = requested;
    }

    /// <summary>Distinct codepoints of the texts plus printable ASCII, sorted; control characters left out.</summary>
    public static List<int> CollectCodepoints(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var set = new HashSet<int>();
        for (int cp = 0x20; cp < 0x7F; cp++)
            set.Add(cp);
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                    set.Add(rune.Value);
            }
        }
        var list = new List<int>(set);
        list.Sort();
        return list;
    }

    /// <param name="crisp">Whole pixels only: the rasterised glyphs' grey edges are cut to ink or nothing, so a
    /// vector face drawn at whole multiples of its size looks like pixel art.</param>
    public static FontAtlas Build(byte[] fontData, IReadOnlyList<int> codepoints, int baseSize, bool crisp = false)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentOutOfRangeException.ThrowIfLessThan(baseSize, 1);
        if (codepoints.Count == 0)
            throw new ArgumentException("No codepoints to load.", nameof(codepoints));

        var atlas = new FontAtlas(baseSize, codepoints);
        atlas.Rasterise(fontData);
        if (crisp) atlas.Threshold();
        atlas.Pack();
        atlas.missing = atlas.FindMissing();
        return atlas;
    }

    void Threshold()
    {
        foreach (var image in images)
            for (int p = 0; p < image.Grey.Length; p++) image.Grey[p] = image.Grey[p] >= 128 ? (byte)255 : (byte)0;
    }

    /// <summary>An atlas from a bitmap font's glyphs, at the font's own pixel size: no rasterising, no grey edges.</summary>
    public static FontAtlas Build(BitmapFont font, IReadOnlyList<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (codepoints.Count == 0)
            throw new ArgumentException("No codepoints to load.", nameof(codepoints));
        var atlas = new FontAtlas(font.PixelSize, codepoints);
        atlas.CopyGlyphs(font);
        atlas.Pack();
        atlas.missing = atlas.FindMissing();
        return atlas;
    }

    // Each glyph rasterised at the base size as a pixel height, stood on the face's ascent; its advance in whole
    // pixels. A glyph the face lacks is left out (drawing shows '?' for it); the space is an empty picture as wide
    // as its advance, other blanks only an advance.
    unsafe void Rasterise(byte[] fontData)
    {
        var info = new StbTrueType.stbtt_fontinfo();
        fixed (byte* data = fontData)
        {
            if (StbTrueType.stbtt_InitFont(info, data, 0) == 0)
                throw new InvalidDataException("the font data cannot be read.");
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, BaseSize);
            Kern(info, scale);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            foreach (int cp in Requested)
            {
                if (StbTrueType.stbtt_FindGlyphIndex(info, cp) <= 0) continue;
                int w = 0, h = 0, ox = 0, oy = 0, advance = 0, bearing;
                byte[]? grey = null;
                byte* bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, cp, &w, &h, &ox, &oy);
                if (bitmap != null)
                {
                    grey = new ReadOnlySpan<byte>(bitmap, w * h).ToArray();
                    StbTrueType.stbtt_FreeBitmap(bitmap, null);
                    StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                    advance = (int)(advance * scale);
                    oy += (int)(ascent * scale);
                }
                if (cp == ' ')
                {
                    StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &advance, &bearing);
                    advance = (int)(advance * scale);
                    (w, h, grey) = (advance, BaseSize, new byte[advance * BaseSize]);
                }
                bool blank = IsBlank(cp);
                if (grey is null && !blank) continue;
                if (blank && advance == 0) advance = cp == 0x3000 ? BaseSize : BaseSize / 2;
                images.Add(new GlyphImage(cp, ox, oy, advance, grey is null ? 0 : w, grey is null ? 0 : h, grey ?? []));
            }
        }
    }

    // The face's pair adjustments (its kern table or its GPOS pairs) between the requested glyphs other than ideographs,
    // which are set on a grid and not kerned, rounded to whole pixels so the glyphs stay on the grid.
    void Kern(StbTrueType.stbtt_fontinfo info, float scale)
    {
        var kerned = Requested.Where(cp => cp < 0x2E80 && !IsBlank(cp) && StbTrueType.stbtt_FindGlyphIndex(info, cp) > 0).ToList();
        foreach (int first in kerned)
            foreach (int second in kerned)
            {
                int amount = (int)MathF.Round(StbTrueType.stbtt_GetCodepointKernAdvance(info, first, second) * scale);
                if (amount != 0) kerning.Add(new KernPair(first, second, amount));
            }
    }

    void CopyGlyphs(BitmapFont font)
    {
        foreach (int cp in Requested)
        {
            if (!font.Glyphs.ContainsKey(cp) && !IsBlank(cp)) continue;
            font.Glyphs.TryGetValue(cp, out var g);
            int advance = g?.Advance ?? (cp == 0x3000 ? BaseSize : BaseSize / 2);
            int w = Math.Max(1, g?.Width ?? 1), h = Math.Max(1, g?.Height ?? 1);
            var grey = new byte[w * h];
            if (g is not null)
                for (int p = 0; p < g.Width * g.Height; p++) grey[p] = g.Pixels[p] ? (byte)255 : (byte)0;
            images.Add(new GlyphImage(cp, g?.OffsetX ?? 0, g?.Top ?? 0, advance, w, h, grey));
        }
    }

    // Rows of glyphs, each a padding apart, in a power-of-two square (or half of one) grown as tall as they need.
    void Pack()
    {
        int totalWidth = 0;
        foreach (var g in images) totalWidth += g.Width + 2 * Padding;
        float area = totalWidth * (BaseSize + 2 * Padding) * 1.2f;
        int size = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log2(MathF.Max(1, MathF.Sqrt(area)))));
        int width = Math.Max(size, images.Count == 0 ? 1 : images.Max(g => g.Width) + 2 * Padding);
        int rowHeight = Math.Max(BaseSize, images.Count == 0 ? 0 : images.Max(g => g.Height)) + 2 * Padding;
        int x = Padding, y = Padding;
        var at = new List<(int x, int y)>(images.Count);
        foreach (var g in images)
        {
            if (x + g.Width + Padding > width && x > Padding) { x = Padding; y += rowHeight; }
            at.Add((x, y));
            x += g.Width + 2 * Padding;
        }
        int height = area < size * size / 2 ? size / 2 : size;
        height = Math.Max(height, y + rowHeight);
        var picture = new byte[width * height * 2];
        for (int i = 0; i < picture.Length; i += 2) picture[i] = 255;
        places = new List<GlyphPlace>(images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var g = images[i];
            var (gx, gy) = at[i];
            for (int row = 0; row < g.Height; row++)
                for (int col = 0; col < g.Width; col++)
                    picture[((gy + row) * width + gx + col) * 2 + 1] = g.Grey[row * g.Width + col];
            places.Add(new GlyphPlace(g.Codepoint, g.OffsetX, g.OffsetY, g.Advance, new Rectangle(gx, gy, g.Width, g.Height)));
        }
        images = [];
        Picture = picture;
        PictureWidth = width;
        PictureHeight = height;
    }

    // Every requested codepoint looked up the way drawing will look it up.
    List<int> FindMissing()
    {
        var font = new Font(default, BaseSize, Padding, places);
        var result = new List<int>();
        foreach (int cp in Requested)
        {
            ref readonly var g = ref font.Glyph(cp);
            bool found = g.Codepoint == cp && (IsBlank(cp) || (g.Rect.Width > 0 && g.Rect.Height > 0));
            if (!found)
                result.Add(cp);
        }
        return result;
    }

    /// <summary>The rows of the picture its glyphs take, their padding included; the rest below is empty.</summary>
    public int UsedHeight => places.Count == 0 ? 0 : (int)places.Max(g => g.Rect.Y + g.Rect.Height) + Padding;

    /// <summary>The glyphs now lie this many rows further down another face's picture: this atlas's own picture is
    /// let go.</summary>
    public void MoveGlyphs(int rows)
    {
        places = places.Select(g => g with { Rect = g.Rect with { Y = g.Rect.Y + rows } }).ToList();
        Picture = [];
        PictureWidth = PictureHeight = 0;
    }

    /// <summary>Where each glyph of the atlas sits in its picture and how it stands against the pen, in atlas order.</summary>
    public List<GlyphPlace> Places() => [.. places];

    /// <summary>An atlas put together from places and a picture made before (the baked atlas) instead of from a font.
    /// The picture (grey and alpha) may be empty when the glyphs are drawn from another texture.</summary>
    public static FontAtlas FromPlaces(int baseSize, IReadOnlyList<int> requested, IReadOnlyList<GlyphPlace> places, IReadOnlyList<int> missing,
        byte[] picture, int width, int height, IReadOnlyList<KernPair>? kerning = null) =>
        new(baseSize, requested)
        {
            places = [.. places], missing = [.. missing], Picture = picture, PictureWidth = width, PictureHeight = height, kerning = [.. kerning ?? []],
        };

    /// <summary>Advance of every glyph in the atlas at the base size.</summary>
    public Dictionary<int, float> BaseAdvances()
    {
        var advances = new Dictionary<int, float>(places.Count);
        foreach (var g in places)
            advances.TryAdd(g.Codepoint, g.Advance != 0 ? g.Advance : g.Rect.Width); // as drawing advances a glyph without one
        return advances;
    }

    /// <summary>The glyphs as a font drawing from an uploaded texture; the atlas keeps only its picture.</summary>
    public Font TakeFont(Texture2D texture, System.Numerics.Vector2 origin = default)
    {
        var moved = places.Select(g => g with { Rect = g.Rect with { X = g.Rect.X + origin.X, Y = g.Rect.Y + origin.Y } }).ToList();
        places = [];
        return new Font(texture, BaseSize, Padding, moved, kerning);
    }

    public void Dispose()
    {
        places = [];
        Picture = [];
    }

    internal static bool IsBlank(int cp) => Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp));
}

/// <summary>Glyphs on a texture: where each lies, how it stands against the pen, how far it moves it.</summary>
public sealed class Font
{
    readonly GlyphPlace[] glyphs;
    readonly Dictionary<int, int> index = new();
    readonly int fallback;

    public Texture2D Texture { get; }
    public int BaseSize { get; }
    /// <summary>Empty texels around each glyph in the texture, drawn with it.</summary>
    public int GlyphPadding { get; }
    public int GlyphCount => glyphs.Length;

    readonly Dictionary<(int, int), int> kerning = new();

    internal Font(Texture2D texture, int baseSize, int padding, IReadOnlyList<GlyphPlace> places, IReadOnlyList<KernPair>? kerning = null)
    {
        foreach (var pair in kerning ?? []) this.kerning[(pair.First, pair.Second)] = pair.Amount;
        Texture = texture;
        BaseSize = baseSize;
        GlyphPadding = padding;
        glyphs = places.Count == 0 ? [new GlyphPlace('?', 0, 0, 0, default)] : [.. places];
        for (int i = 0; i < glyphs.Length; i++)
        {
            index.TryAdd(glyphs[i].Codepoint, i);
            if (glyphs[i].Codepoint == '?') fallback = i;
        }
    }

    /// <summary>The share of the face's own word space that a space advances by (the scene's choice, read live).</summary>
    public Func<float> WordSpace { get; set; } = () => 1;

    /// <summary>How far a glyph moves the pen at the base size: its own advance (its width where it has none), a space
    /// by <see cref="WordSpace"/>.</summary>
    internal float AdvanceOf(int codepoint, in GlyphPlace g) => Spaced(codepoint, g.Advance == 0 ? g.Rect.Width : g.Advance);

    /// <summary>A glyph's advance, or a space's as <see cref="WordSpace"/> shares it.</summary>
    internal float Spaced(int codepoint, float advance) => codepoint == ' ' ? advance * WordSpace() : advance;

    /// <summary>The glyph of a codepoint; one the font lacks draws as '?'.</summary>
    internal ref readonly GlyphPlace Glyph(int codepoint) => ref glyphs[GlyphIndex(codepoint)];

    public int GlyphIndex(int codepoint) => index.TryGetValue(codepoint, out int i) ? i : fallback;

    /// <summary>The face's kerning of a pair at the base size; 0 for most pairs, and for every pair of a bitmap face.</summary>
    public int Kern(int first, int second) =>
        kerning.Count > 0 && kerning.TryGetValue((first, second), out int amount) ? amount : 0;

    /// <summary>The glyph's rectangle in the texture, without its padding.</summary>
    public Rectangle GlyphRect(int codepoint) => Glyph(codepoint).Rect;
}
