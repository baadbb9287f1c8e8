using System.Text;
using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>A glyph's rectangle in its atlas, its offset from the pen and its advance, at the atlas's base size.</summary>
internal readonly record struct GlyphPlace(int Codepoint, int OffsetX, int OffsetY, int Advance, Rectangle Rect);

/// <summary>
/// The image side of a font: rasterised glyphs packed into one CPU image, with no
/// texture yet, so it can be built and checked without a window.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    const int Padding = 2;

    GlyphInfo* glyphs;
    Rectangle* recs;
    int glyphCount;
    Image image;
    List<int> missing = [];

    public int BaseSize { get; }
    public IReadOnlyList<int> Requested { get; }
    public IReadOnlyList<int> Missing => missing;
    public Image Image => image;

    /// <summary>A font whose texture is still unset; enough for glyph lookups.</summary>
    public Font Font => new()
    {
        BaseSize = BaseSize,
        GlyphCount = glyphCount,
        GlyphPadding = Padding,
        Glyphs = glyphs,
        Recs = recs,
    };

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
        try
        {
            atlas.Rasterise(fontData);
            if (crisp) atlas.Threshold();
            atlas.Pack();
            atlas.missing = atlas.FindMissing();
            return atlas;
        }
        catch
        {
            atlas.Dispose();
            throw;
        }
    }

    void Threshold()
    {
        for (int i = 0; i < glyphCount; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var data = (byte*)image.Data;
            for (int p = 0; p < image.Width * image.Height; p++) data[p] = data[p] >= 128 ? (byte)255 : (byte)0;
        }
    }

    /// <summary>An atlas from a bitmap font's glyphs, at the font's own pixel size: no rasterising, no grey edges.</summary>
    public static FontAtlas Build(BitmapFont font, IReadOnlyList<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (codepoints.Count == 0)
            throw new ArgumentException("No codepoints to load.", nameof(codepoints));
        var atlas = new FontAtlas(font.PixelSize, codepoints);
        try
        {
            atlas.CopyGlyphs(font);
            atlas.Pack();
            atlas.missing = atlas.FindMissing();
            return atlas;
        }
        catch
        {
            atlas.Dispose();
            throw;
        }
    }

    void Rasterise(byte[] fontData)
    {
        int[] requested = [.. Requested];
        fixed (byte* data = fontData)
        fixed (int* cps = requested)
        {
            glyphs = Raylib.LoadFontData(data, fontData.Length, BaseSize, cps, requested.Length, FontType.Default);
        }
        if (glyphs == null)
            throw new InvalidDataException("raylib could not read the font data.");
        glyphCount = requested.Length;

        // Glyphs the font lacks come back without an image; leave them out of the
        // atlas so raylib draws its fallback '?' for them instead of nothing.
        int kept = 0;
        for (int i = 0; i < glyphCount; i++)
        {
            ref GlyphInfo glyph = ref glyphs[i];
            bool blank = IsBlank(glyph.Value);
            if (glyph.Image.Data == null && !blank)
                continue;
            // raylib only measures ' ' among the empty glyphs; give other spaces a width.
            if (blank && glyph.AdvanceX == 0)
                glyph.AdvanceX = glyph.Value == 0x3000 ? BaseSize : BaseSize / 2;
            glyphs[kept++] = glyph;
        }
        glyphCount = kept;
    }

    // Glyph images as raylib's own loader leaves them: one grey byte a pixel, in raylib's memory so it frees them.
    void CopyGlyphs(BitmapFont font)
    {
        var present = Requested.Where(cp => font.Glyphs.ContainsKey(cp) || IsBlank(cp)).ToList();
        glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(Math.Max(1, present.Count) * sizeof(GlyphInfo)));
        glyphCount = present.Count;
        for (int i = 0; i < present.Count; i++)
        {
            int cp = present[i];
            font.Glyphs.TryGetValue(cp, out var g);
            int advance = g?.Advance ?? (cp == 0x3000 ? BaseSize : BaseSize / 2);
            int w = Math.Max(1, g?.Width ?? 1), h = Math.Max(1, g?.Height ?? 1);
            var data = (byte*)Raylib.MemAlloc((uint)(w * h));
            if (g is not null)
                for (int p = 0; p < g.Width * g.Height; p++) data[p] = g.Pixels[p] ? (byte)255 : (byte)0;
            glyphs[i] = new GlyphInfo
            {
                Value = cp,
                OffsetX = g?.OffsetX ?? 0,
                OffsetY = g?.Top ?? 0,
                AdvanceX = advance,
                Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
        }
    }

    void Pack()
    {
        Rectangle* packed = null;
        image = Raylib.GenImageFontAtlas(glyphs, &packed, glyphCount, BaseSize, Padding, 0);
        recs = packed;
        if (image.Data == null || recs == null)
            throw new InvalidOperationException("raylib could not build the glyph atlas.");

        // As raylib's own loader does: glyph images become grey+alpha cut-outs of the
        // atlas, which is what CPU-side text drawing expects.
        for (int i = 0; i < glyphCount; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
        }
    }

    // raylib may drop glyphs it fails to rasterise or pack, so every requested
    // codepoint is looked up the way drawing will look it up.
    List<int> FindMissing()
    {
        var font = Font;
        var result = new List<int>();
        foreach (int cp in Requested)
        {
            int index = Raylib.GetGlyphIndex(font, cp);
            bool found = index >= 0 && index < glyphCount && glyphs[index].Value == cp
                && (IsBlank(cp) || (recs[index].Width > 0 && recs[index].Height > 0));
            if (!found)
                result.Add(cp);
        }
        return result;
    }

    /// <summary>Where each glyph of the atlas sits in its picture and how it stands against the pen, in atlas order.</summary>
    public List<GlyphPlace> Places()
    {
        var places = new List<GlyphPlace>(glyphCount);
        for (int i = 0; i < glyphCount; i++)
            places.Add(new GlyphPlace(glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, recs[i]));
        return places;
    }

    /// <summary>An atlas put together from places and a picture made before (the baked atlas) instead of from a font.
    /// The picture is taken over (it must be in raylib's memory) and may be empty when the glyphs are drawn from
    /// another texture; the glyphs keep no pictures of their own, which only CPU-side text drawing would read.</summary>
    public static FontAtlas FromPlaces(int baseSize, IReadOnlyList<int> requested, IReadOnlyList<GlyphPlace> places, IReadOnlyList<int> missing, Image picture)
    {
        var atlas = new FontAtlas(baseSize, requested) { image = picture, missing = [.. missing] };
        int n = Math.Max(1, places.Count);
        atlas.glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        atlas.recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        atlas.glyphCount = places.Count;
        for (int i = 0; i < places.Count; i++)
        {
            var p = places[i];
            atlas.glyphs[i] = new GlyphInfo { Value = p.Codepoint, OffsetX = p.OffsetX, OffsetY = p.OffsetY, AdvanceX = p.Advance };
            atlas.recs[i] = p.Rect;
        }
        return atlas;
    }

    /// <summary>Advance of every glyph in the atlas at the base size.</summary>
    public Dictionary<int, float> BaseAdvances()
    {
        var advances = new Dictionary<int, float>(glyphCount);
        for (int i = 0; i < glyphCount; i++)
        {
            // Same rule raylib's text drawing uses for a glyph without an advance.
            float advance = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : recs[i].Width;
            advances.TryAdd(glyphs[i].Value, advance);
        }
        return advances;
    }

    /// <summary>Hands the glyph data to a font with an uploaded texture; the atlas keeps only its image.</summary>
    public Font TakeFont(Texture2D texture)
    {
        var font = Font;
        font.Texture = texture;
        glyphs = null;
        recs = null;
        glyphCount = 0;
        return font;
    }

    public void Dispose()
    {
        if (glyphs != null)
            Raylib.UnloadFontData(glyphs, glyphCount);
        if (recs != null)
            Raylib.MemFree(recs);
        if (image.Data != null)
            Raylib.UnloadImage(image);
        glyphs = null;
        recs = null;
        image = default;
    }

    internal static bool IsBlank(int cp) => Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp));
}
