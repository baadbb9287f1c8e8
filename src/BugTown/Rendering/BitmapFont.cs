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

    /// <summary>Reads the file as bytes, a line at a time, without a string a line: the font holds tens of thousands
    /// of glyphs, and the game wants under a thousand of them.</summary>
    public static BitmapFont Read(string path, IReadOnlyCollection<int> wanted)
    {
        using var file = File.OpenRead(path);
        using Stream stream = path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase) ? new GZipStream(file, CompressionMode.Decompress) : file;
        var parser = new Parser(wanted);
        byte[] bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        char[] chars = System.Buffers.ArrayPool<char>.Shared.Rent(1 << 12);
        try
        {
            int filled = 0;
            while (true)
            {
                int read = stream.Read(bytes, filled, bytes.Length - filled);
                filled += read;
                int start = 0;
                for (int i = 0; i < filled; i++)
                {
                    if (bytes[i] != (byte)'\n') continue;
                    parser.Line(Widen(bytes.AsSpan(start, i - start), chars));
                    start = i + 1;
                }
                if (read == 0)
                {
                    if (start < filled) parser.Line(Widen(bytes.AsSpan(start, filled - start), chars));
                    break;
                }
                // Keep the unfinished line for the next read.
                bytes.AsSpan(start, filled - start).CopyTo(bytes);
                filled -= start;
                if (filled == bytes.Length) throw new InvalidDataException("a line of the font is too long");
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
            System.Buffers.ArrayPool<char>.Shared.Return(chars);
        }
        return parser.Finish();
    }

    // BDF is ASCII; a line longer than the buffer is cut (no line of a glyph's is that long).
    static ReadOnlySpan<char> Widen(ReadOnlySpan<byte> line, char[] chars)
    {
        if (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
        int n = Math.Min(line.Length, chars.Length);
        for (int i = 0; i < n; i++) chars[i] = (char)line[i];
        return chars.AsSpan(0, n);
    }

    public static BitmapFont Read(TextReader reader, IReadOnlyCollection<int> wanted)
    {
        var parser = new Parser(wanted);
        string? line;
        while ((line = reader.ReadLine()) is not null) parser.Line(line);
        return parser.Finish();
    }

    sealed class Parser(IReadOnlyCollection<int> wanted)
    {
        readonly ISet<int> want = wanted as ISet<int> ?? new HashSet<int>(wanted);
        readonly BitmapFont font = new();
        int encoding = -1, advance, w, h, xoff, yoff, row = -1;
        bool[]? pixels;

        public void Line(ReadOnlySpan<char> line)
        {
            if (row >= 0)
            {
                // Inside a glyph's BITMAP: rows of hex digits until ENDCHAR.
                if (line.SequenceEqual("ENDCHAR"))
                {
                    if (pixels is not null) font.glyphs[encoding] = new Glyph(encoding, w, h, xoff, font.Ascent - (yoff + h), advance, pixels);
                    row = -1;
                    pixels = null;
                    encoding = -1;
                    return;
                }
                if (pixels is not null && row < h)
                    for (int x = 0; x < w && x / 4 < line.Length; x++)
                        pixels[row * w + x] = (Hex(line[x / 4]) & (8 >> (x % 4))) != 0;
                row++;
                return;
            }
            if (line.StartsWith("PIXEL_SIZE ")) font.PixelSize = Word(line, 1);
            else if (line.StartsWith("FONT_ASCENT ")) font.Ascent = Word(line, 1);
            else if (line.StartsWith("ENCODING ")) encoding = Word(line, 1);
            else if (line.StartsWith("DWIDTH ")) advance = Word(line, 1);
            else if (line.StartsWith("BBX ")) (w, h, xoff, yoff) = (Word(line, 1), Word(line, 2), Word(line, 3), Word(line, 4));
            else if (line.SequenceEqual("BITMAP"))
            {
                row = 0;
                pixels = encoding >= 0 && want.Contains(encoding) ? new bool[w * h] : null;
            }
        }

        public BitmapFont Finish()
        {
            if (font.PixelSize == 0 || font.Ascent == 0) throw new InvalidDataException("not a BDF font (no PIXEL_SIZE or FONT_ASCENT)");
            return font;
        }

        static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

        // The n-th word of a line (0 is the keyword), as a whole number.
        static int Word(ReadOnlySpan<char> line, int n)
        {
            foreach (var range in line.Split(' '))
            {
                var word = line[range];
                if (word.Length == 0) continue;
                if (n-- == 0) return int.Parse(word, CultureInfo.InvariantCulture);
            }
            throw new InvalidDataException($"a short line in the font: {line}");
        }
    }
}
