using BugTown.Engine.Text;

namespace BugTown.Rendering;

/// <summary>
/// The game's pixel font: an atlas holding exactly the glyphs the game's texts use, from a bitmap font (BDF) or,
/// rasterised, from an OpenType one. Draw it at whole multiples of the base size (16, 32, 48) so pixels stay square.
/// Load and dispose it while the window is open.
/// </summary>
public sealed class GameFont : IDisposable
{
    public const string BundledFile = "assets/fonts/wenquanyi_12pt.bdf.gz";
    /// <summary>The display face for titles, rasterised at <see cref="DisplaySize"/> with whole pixels.</summary>
    public const string DisplayFile = "assets/fonts/SmileySans-Oblique.ttf";
    public const int DisplaySize = 32;

    readonly Font font;
    readonly Dictionary<int, float> baseAdvances;
    readonly float fallbackAdvance;

    public Font Font => font;
    public int BaseSize { get; }

    /// <summary>Requested codepoints the atlas cannot draw; they show as '?'.</summary>
    public IReadOnlyList<int> Missing { get; }

    GameFont(Font font, Dictionary<int, float> baseAdvances, IReadOnlyList<int> missing)
    {
        this.font = font;
        this.baseAdvances = baseAdvances;
        BaseSize = font.BaseSize;
        Missing = missing;
        fallbackAdvance = baseAdvances.TryGetValue('?', out float question) ? question : font.BaseSize / 2f;
    }

    /// <summary>The bundled font next to the program.</summary>
    public static string BundledPath => Path.Combine(AppContext.BaseDirectory, BundledFile);

    /// <summary>Builds the atlas from the distinct codepoints of texts plus printable ASCII.</summary>
    public static GameFont Load(string fontPath, IEnumerable<string> texts, int baseSize = 16)
        => Load(Prepare(fontPath, texts, baseSize));

    /// <summary>The image-side half of loading (rasterising and packing the glyphs): needs no window,
    /// so it can run on another thread while the window opens.</summary>
    public static PreparedAtlas Prepare(string fontPath, IEnumerable<string> texts, int baseSize = 16, bool crisp = false)
    {
        var codepoints = FontAtlas.CollectCodepoints(texts);
        if (BitmapFont.IsBitmapFont(fontPath))
            return new PreparedAtlas(FontAtlas.Build(BitmapFont.Read(fontPath, codepoints), codepoints));
        return new PreparedAtlas(FontAtlas.Build(File.ReadAllBytes(fontPath), codepoints, baseSize, crisp));
    }

    /// <summary>Takes a prepared atlas whose picture has been copied into a shared texture at origin
    /// (see <see cref="PreparedAtlas.Picture"/>): text then draws from the same texture as the art.</summary>
    public static GameFont LoadShared(PreparedAtlas prepared, Texture2D texture, System.Numerics.Vector2 origin)
    {
        using var atlas = prepared.Take();
        var advances = atlas.BaseAdvances();
        var missing = atlas.Missing;
        return new GameFont(atlas.TakeFont(texture, origin), advances, missing) { ownsTexture = false };
    }

    bool ownsTexture = true;

    /// <summary>Uploads a prepared atlas; needs the open window.</summary>
    public static GameFont Load(PreparedAtlas prepared)
    {
        if (!Gpu.Ready)
            throw new InvalidOperationException("GameFont needs an open window to upload its atlas.");

        using var atlas = prepared.Take();
        var texture = Gpu.Upload(PreparedAtlas.Rgba(atlas), atlas.PictureWidth, atlas.PictureHeight);
        var advances = atlas.BaseAdvances();
        var missing = atlas.Missing;
        return new GameFont(atlas.TakeFont(texture), advances, missing);
    }

    /// <summary>Horizontal advance of a glyph drawn at size pixels, with no extra spacing.</summary>
    public float Advance(int codepoint, float size)
    {
        float advance = baseAdvances.TryGetValue(codepoint, out float known) ? known : fallbackAdvance;
        return font.Spaced(codepoint, advance) * size / BaseSize;
    }

    /// <summary>The face's kerning of a pair drawn at size pixels; 0 for a bitmap face.</summary>
    public float Kern(int first, int second, float size) => font.Kern(first, second) * size / BaseSize;

    public float Measure(string text, float size) =>
        LineBreaker.Measure(text, codepoint => Advance(codepoint, size));

    public List<string> Wrap(string text, float maxWidth, float size) =>
        LineBreaker.Wrap(text, maxWidth, codepoint => Advance(codepoint, size));

    public void Dispose()
    {
        // A shared texture belongs to the art atlas.
        if (ownsTexture) Gpu.Destroy(font.Texture);
        ownsTexture = false;
    }
}

/// <summary>A glyph atlas rasterised and packed, waiting to be uploaded by <see cref="GameFont.Load(PreparedAtlas)"/>.</summary>
public sealed class PreparedAtlas
{
    FontAtlas? atlas;
    internal PreparedAtlas(FontAtlas atlas) => this.atlas = atlas;

    /// <summary>The atlas picture as straight RGBA, to be copied into a shared texture.</summary>
    public BugTown.Engine.Graphics.PixelImage Picture()
    {
        var source = atlas ?? throw new InvalidOperationException("this atlas was already loaded");
        return new BugTown.Engine.Graphics.PixelImage("font-atlas", source.PictureWidth, source.PictureHeight, Rgba(source));
    }

    /// <summary>The atlas picture as straight RGBA with another face's glyphs in it: in the rows its own glyphs leave
    /// empty at the bottom, or below them where they do not fit. The other face's glyphs are moved to where they went
    /// and its own picture let go, so both faces draw from the one picture (and one texture).</summary>
    public BugTown.Engine.Graphics.PixelImage PictureWith(PreparedAtlas other)
    {
        var (mine, theirs) = (Peek(), other.Peek());
        int width = Math.Max(mine.PictureWidth, theirs.PictureWidth);
        int height = mine.UsedHeight + theirs.PictureHeight <= mine.PictureHeight ? mine.PictureHeight : mine.UsedHeight + theirs.PictureHeight;
        int top = height - theirs.PictureHeight;
        var rgba = new byte[width * height * 4];
        // Empty is clear white, as an atlas's own picture is.
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        foreach (var (atlas, y) in new[] { (mine, 0), (theirs, top) })
        {
            var own = Rgba(atlas);
            for (int row = 0; row < atlas.PictureHeight; row++)
                own.AsSpan(row * atlas.PictureWidth * 4, atlas.PictureWidth * 4).CopyTo(rgba.AsSpan((y + row) * width * 4));
        }
        theirs.MoveGlyphs(top);
        return new BugTown.Engine.Graphics.PixelImage("font-atlas", width, height, rgba);
    }

    // Grey and alpha become straight RGBA.
    internal static byte[] Rgba(FontAtlas atlas)
    {
        var grey = atlas.Picture;
        var rgba = new byte[grey.Length * 2];
        for (int i = 0, o = 0; i < grey.Length; i += 2, o += 4)
        {
            rgba[o] = rgba[o + 1] = rgba[o + 2] = grey[i];
            rgba[o + 3] = grey[i + 1];
        }
        return rgba;
    }

    /// <summary>The atlas, still waiting to be loaded.</summary>
    internal FontAtlas Peek() => atlas ?? throw new InvalidOperationException("this atlas was already loaded");

    internal FontAtlas Take()
    {
        var a = atlas ?? throw new InvalidOperationException("this atlas was already loaded");
        atlas = null;
        return a;
    }
}
