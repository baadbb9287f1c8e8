using System.Globalization;

namespace BugTown.Engine.Graphics;

/// <summary>A decoded sprite frame: straight RGBA bytes, row 0 at the top.</summary>
public sealed class PixelImage
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public PixelImage(string name, int width, int height, byte[] rgba)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public byte Alpha(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}

/// <summary>How a clip's frames are treated as they play, on top of the frames themselves.</summary>
public enum ClipEffectKind { None, Hover, Hue, Alpha, Flicker, Shake, Pulse, Sway }

public readonly record struct ClipEffect(ClipEffectKind Kind, float Amount, float Period)
{
    public static readonly ClipEffect None = new(ClipEffectKind.None, 0, 1);
}

/// <summary>A named sequence of frames at a fixed rate, looping.</summary>
public sealed record SpriteClip(string Name, IReadOnlyList<string> Frames, float Fps, IReadOnlyList<ClipEffect> Effects);

/// <summary>
/// All pixel art of the game, read from palette-indexed text files.
/// <code>
/// # comment
/// palette                 (one entry a line: CHAR #RRGGBB or #RRGGBBAA; '.' is always transparent)
/// k #2b1d14
/// end
/// sprite NAME             (rows of palette characters, all the same length)
/// ..kk..
/// end
/// clip NAME frames=A,B fps=4 effect=hover:2:1.5 effect=hue:1:3
/// </code>
/// A palette entry holds from where it stands to the end of the file; a file may start from the
/// shared palette given to <see cref="Load"/>.
/// </summary>
public sealed class PixelArtLibrary
{
    readonly Dictionary<string, PixelImage> images = new(StringComparer.Ordinal);
    readonly Dictionary<string, SpriteClip> clips = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PixelImage> Images => images;
    public IReadOnlyDictionary<string, SpriteClip> Clips => clips;

    public PixelImage? Image(string name) => images.GetValueOrDefault(name);
    public SpriteClip? Clip(string name) => clips.GetValueOrDefault(name);

    /// <summary>A clip's (or picture's) size over all its frames: the widest frame, and the height from the bottom to
    /// the highest pixel any frame shows. Null when there is no such art.</summary>
    public (int w, int h)? Size(string name)
    {
        IReadOnlyList<string> frames = clips.TryGetValue(name, out var clip) ? clip.Frames : [name];
        int w = 0, h = 0;
        bool any = false;
        foreach (string frame in frames)
        {
            if (!images.TryGetValue(frame, out var image)) continue;
            any = true;
            w = Math.Max(w, image.Width);
            h = Math.Max(h, image.Height - TopRow(image));
        }
        return any ? (w, h) : null;
    }

    static int TopRow(PixelImage image)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.Alpha(x, y) > 0) return y;
        return image.Height;
    }

    /// <summary>Reads every *.sprite file of a folder in name order; palette.txt there is shared.</summary>
    public static PixelArtLibrary LoadFolder(string folder)
    {
        var library = new PixelArtLibrary();
        var shared = new Dictionary<char, uint>();
        string palettePath = Path.Combine(folder, "palette.txt");
        if (File.Exists(palettePath))
            library.Parse(File.ReadAllText(palettePath), "palette.txt", shared);
        foreach (string file in Directory.GetFiles(folder, "*.sprite").OrderBy(f => f, StringComparer.Ordinal))
            library.Parse(File.ReadAllText(file), Path.GetFileName(file), new Dictionary<char, uint>(shared));
        return library;
    }

    public void Load(string text, string source, IReadOnlyDictionary<char, uint>? palette = null)
        => Parse(text, source, palette is null ? new() : new Dictionary<char, uint>(palette));

    // Palette entries are written into the given dictionary: the shared palette file fills the one every file starts from.
    void Parse(string text, string source, Dictionary<char, uint> palette)
    {
        string[] lines = text.Replace("\r", "").Split('\n');
        int i = 0;
        while (i < lines.Length)
        {
            string line = lines[i].Trim();
            int lineNo = i + 1;
            i++;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "palette":
                    while (i < lines.Length && lines[i].Trim() != "end")
                    {
                        string entry = lines[i].Trim();
                        i++;
                        if (entry.Length == 0 || entry.StartsWith("##")) continue;
                        string[] parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length < 2 || parts[0].Length != 1)
                            throw new FormatException($"{source}:{i}: palette entry must be 'CHAR #RRGGBB'");
                        palette[parts[0][0]] = ParseColour(parts[1], source, i);
                    }
                    i++;
                    break;
                case "sprite":
                    if (words.Length != 2) throw new FormatException($"{source}:{lineNo}: sprite needs one name");
                    var rows = new List<string>();
                    while (i < lines.Length && lines[i].Trim() != "end")
                    {
                        rows.Add(lines[i].TrimEnd());
                        i++;
                    }
                    if (i >= lines.Length) throw new FormatException($"{source}:{lineNo}: sprite {words[1]} has no end");
                    i++;
                    AddImage(words[1], rows, palette, source, lineNo);
                    break;
                case "clip":
                    AddClip(words, source, lineNo);
                    break;
                default:
                    throw new FormatException($"{source}:{lineNo}: unknown line '{line}'");
            }
        }
    }

    void AddImage(string name, List<string> rows, Dictionary<char, uint> palette, string source, int lineNo)
    {
        // Leading indentation is allowed as long as it is the same on every row.
        int indent = rows.Where(r => r.Trim().Length > 0).Select(r => r.Length - r.TrimStart().Length).DefaultIfEmpty(0).Min();
        rows = rows.Select(r => r.Length >= indent ? r[indent..] : "").ToList();
        int width = rows.Max(r => r.Length);
        int height = rows.Count;
        if (width == 0 || height == 0) throw new FormatException($"{source}:{lineNo}: sprite {name} is empty");
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            string row = rows[y];
            for (int x = 0; x < width; x++)
            {
                char c = x < row.Length ? row[x] : '.';
                if (c == '.' || c == ' ') continue;
                if (!palette.TryGetValue(c, out uint colour))
                    throw new FormatException($"{source}:{lineNo + 1 + y}: sprite {name} uses '{c}', which is not in the palette");
                int o = (y * width + x) * 4;
                rgba[o] = (byte)(colour >> 24);
                rgba[o + 1] = (byte)(colour >> 16);
                rgba[o + 2] = (byte)(colour >> 8);
                rgba[o + 3] = (byte)colour;
            }
        }
        if (!images.TryAdd(name, new PixelImage(name, width, height, rgba)))
            throw new FormatException($"{source}:{lineNo}: sprite {name} is defined twice");
    }

    void AddClip(string[] words, string source, int lineNo)
    {
        if (words.Length < 3) throw new FormatException($"{source}:{lineNo}: clip needs a name and frames=");
        string name = words[1];
        string[] frames = [];
        float fps = 1;
        var effects = new List<ClipEffect>();
        foreach (string word in words.Skip(2))
        {
            int eq = word.IndexOf('=');
            if (eq < 0) throw new FormatException($"{source}:{lineNo}: '{word}' is not key=value");
            string key = word[..eq], value = word[(eq + 1)..];
            switch (key)
            {
                case "frames": frames = value.Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "fps": fps = float.Parse(value, CultureInfo.InvariantCulture); break;
                case "effect":
                    string[] p = value.Split(':');
                    if (!Enum.TryParse(p[0], ignoreCase: true, out ClipEffectKind kind))
                        throw new FormatException($"{source}:{lineNo}: unknown effect '{p[0]}'");
                    float amount = p.Length > 1 ? float.Parse(p[1], CultureInfo.InvariantCulture) : 1;
                    float period = p.Length > 2 ? float.Parse(p[2], CultureInfo.InvariantCulture) : 1;
                    effects.Add(new ClipEffect(kind, amount, period));
                    break;
                default: throw new FormatException($"{source}:{lineNo}: unknown clip key '{key}'");
            }
        }
        if (frames.Length == 0) throw new FormatException($"{source}:{lineNo}: clip {name} has no frames");
        if (!clips.TryAdd(name, new SpriteClip(name, frames, fps, effects)))
            throw new FormatException($"{source}:{lineNo}: clip {name} is defined twice");
    }

    /// <summary>Every clip frame must name a sprite; returns the problems found.</summary>
    public IEnumerable<string> Problems()
    {
        foreach (var clip in clips.Values)
            foreach (string frame in clip.Frames)
                if (!images.ContainsKey(frame))
                    yield return $"clip {clip.Name} names missing sprite {frame}";
    }

    static uint ParseColour(string s, string source, int line)
    {
        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9))
            throw new FormatException($"{source}:{line}: colour must be #RRGGBB or #RRGGBBAA");
        uint v = uint.Parse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length == 7 ? (v << 8) | 0xFF : v;
    }
}
