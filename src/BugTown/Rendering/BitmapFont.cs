using System.Globalization;
using System.IO.Compression;

namespace BugTown.Rendering;

/// <summary>
/// A bitmap font in the BDF text format (optionally gzipped), read for the glyphs asked for only: each glyph's
/// pixels, its place against the baseline and its advance, in the font's own pixels.
/// </summary>
public sealed class BitmapFont
{
    public sealed record Glyph(int Codepoint, int Width, int Height, int OffsetX, int Top, int Advance, bool[] Pixels);

    public int PixelSize { get; private set; }
    public int Ascent { get; private set; }
    public IReadOnlyDictionary<int, Glyph> Glyphs => glyphs;
    readonly Dictionary<int, Glyph> glyphs = new();

    public static bool IsBitmapFont(string path) =>
        path.EndsWith(".bdf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".bdf.gz", StringComparison.OrdinalIgnoreCase);

    public static BitmapFont Read(string path, IReadOnlyCollection<int> wanted)
    {
        using var file = File.OpenRead(path);
        using Stream stream = path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase) ? new GZipStream(file, CompressionMode.Decompress) : file;
        using var reader = new StreamReader(stream);
        return Read(reader, wanted);
    }

    public static BitmapFont Read(TextReader reader, IReadOnlyCollection<int> wanted)
    {
        var want = wanted as ISet<int> ?? new HashSet<int>(wanted);
        var font = new BitmapFont();
        string? line;
        int encoding = -1, advance = 0, w = 0, h = 0, xoff = 0, yoff = 0;
        while ((line = reader.ReadLine()) is not null)
        {
            if (line.StartsWith("PIXEL_SIZE ", StringComparison.Ordinal)) font.PixelSize = Int(line, 1);
            else if (line.StartsWith("FONT_ASCENT ", StringComparison.Ordinal)) font.Ascent = Int(line, 1);
            else if (line.StartsWith("ENCODING ", StringComparison.Ordinal)) encoding = Int(line, 1);
            else if (line.StartsWith("DWIDTH ", StringComparison.Ordinal)) advance = Int(line, 1);
            else if (line.StartsWith("BBX ", StringComparison.Ordinal))
            {
                var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                w = int.Parse(p[1], CultureInfo.InvariantCulture); h = int.Parse(p[2], CultureInfo.InvariantCulture);
                xoff = int.Parse(p[3], CultureInfo.InvariantCulture); yoff = int.Parse(p[4], CultureInfo.InvariantCulture);
            }
            else if (line == "BITMAP")
            {
                bool keep = encoding >= 0 && want.Contains(encoding);
                var pixels = keep ? new bool[w * h] : [];
                for (int row = 0; (line = reader.ReadLine()) is not null && line != "ENDCHAR"; row++)
                {
                    if (!keep || row >= h) continue;
                    for (int x = 0; x < w; x++)
                    {
                        int digit = Convert.ToInt32(line[x / 4].ToString(), 16);
                        pixels[row * w + x] = (digit & (8 >> (x % 4))) != 0;
                    }
                }
                if (keep)
                    font.glyphs[encoding] = new Glyph(encoding, w, h, xoff, font.Ascent - (yoff + h), advance, pixels);
                encoding = -1;
            }
        }
        if (font.PixelSize == 0 || font.Ascent == 0) throw new InvalidDataException("not a BDF font (no PIXEL_SIZE or FONT_ASCENT)");
        return font;
    }

    static int Int(string line, int word) =>
        int.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[word], CultureInfo.InvariantCulture);
}
