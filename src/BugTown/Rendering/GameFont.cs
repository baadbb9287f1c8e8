using BugTown.Engine.Text;
using Raylib_cs;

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

    Font font;
    readonly Dictionary<int, float> baseAdvances;
    readonly float fallbackAdvance;

    public Font Font => font;
    public int BaseSize { get; }

    /// <summary>Requested codepoints the atlas cannot draw; raylib shows '?' for them.</summary>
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
    public static unsafe GameFont LoadShared(PreparedAtlas prepared, Texture2D shared, System.Numerics.Vector2 origin)
    {
        using var atlas = prepared.Take();
        var advances = atlas.BaseAdvances();
        var missing = atlas.Missing;
        var font = atlas.TakeFont(shared);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            font.Recs[i].X += origin.X;
            font.Recs[i].Y += origin.Y;
        }
        return new GameFont(font, advances, missing) { ownsTexture = false };
    }

    bool ownsTexture = true;

    /// <summary>Uploads a prepared atlas; needs the open window.</summary>
    public static GameFont Load(PreparedAtlas prepared)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("GameFont needs an open window to upload its atlas.");

        using var atlas = prepared.Take();
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        if (!Raylib.IsTextureValid(texture))
            throw new InvalidOperationException("Could not upload the glyph atlas texture.");
        Raylib.SetTextureFilter(texture, TextureFilter.Point);

        var advances = atlas.BaseAdvances();
        var missing = atlas.Missing;
        return new GameFont(atlas.TakeFont(texture), advances, missing);
    }

    /// <summary>Horizontal advance of a glyph drawn at size pixels, with no extra spacing.</summary>
    public float Advance(int codepoint, float size)
    {
        float advance = baseAdvances.TryGetValue(codepoint, out float known) ? known : fallbackAdvance;
        return advance * size / BaseSize;
    }

    public float Measure(string text, float size) =>
        LineBreaker.Measure(text, codepoint => Advance(codepoint, size));

    public List<string> Wrap(string text, float maxWidth, float size) =>
        LineBreaker.Wrap(text, maxWidth, codepoint => Advance(codepoint, size));

    public void Dispose()
    {
        unsafe
        {
            if (font.Glyphs == null)
                return;
            if (!ownsTexture)
            {
                // The texture belongs to the art atlas: free only the glyph data.
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib.MemFree(font.Recs);
                font = default;
                return;
            }
        }
        Raylib.UnloadFont(font);
        font = default;
    }
}

/// <summary>A glyph atlas rasterised and packed, waiting to be uploaded by <see cref="GameFont.Load(PreparedAtlas)"/>.</summary>
public sealed class PreparedAtlas
{
    FontAtlas? atlas;
    internal PreparedAtlas(FontAtlas atlas) => this.atlas = atlas;

    /// <summary>The atlas picture as straight RGBA, to be copied into a shared texture.</summary>
    public unsafe BugTown.Engine.Graphics.PixelImage Picture()
    {
        var source = (atlas ?? throw new InvalidOperationException("this atlas was already loaded")).Image;
        var copy = Raylib.ImageCopy(source);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var rgba = new byte[copy.Width * copy.Height * 4];
        new Span<byte>(copy.Data, rgba.Length).CopyTo(rgba);
        var picture = new BugTown.Engine.Graphics.PixelImage("font-atlas", copy.Width, copy.Height, rgba);
        Raylib.UnloadImage(copy);
        return picture;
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
