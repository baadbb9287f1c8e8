using BugTown.Engine.Text;
using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>
/// The game's pixel font: an atlas holding exactly the glyphs the game's texts use.
/// Draw it at whole multiples of the base size (16, 32, 48) so pixels stay square.
/// Load and dispose it while the window is open.
/// </summary>
public sealed class GameFont : IDisposable
{
    public const string BundledFile = "assets/fonts/unifont.otf";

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
    public static PreparedAtlas Prepare(string fontPath, IEnumerable<string> texts, int baseSize = 16)
    {
        var codepoints = FontAtlas.CollectCodepoints(texts);
        return new PreparedAtlas(FontAtlas.Build(File.ReadAllBytes(fontPath), codepoints, baseSize));
    }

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
    internal FontAtlas Take()
    {
        var a = atlas ?? throw new InvalidOperationException("this atlas was already loaded");
        atlas = null;
        return a;
    }
}
