using System.Globalization;

namespace BugTown.Engine.Graphics;

/// <summary>A decoded sprite frame: straight RGBA bytes, row 0 at the top.</summary>
public sealed class PixelImage
{
    byte[]? rgba;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels, until the picture has been uploaded and <see cref="PixelArtLibrary.ReleasePixels"/> called.</summary>
    public byte[] Rgba => rgba ?? throw new InvalidOperationException($"the pixels of {Name} were released after upload");

    public PixelImage(string name, int width, int height, byte[] rgba)
    {
        Name = name;
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>A picture known by its size and top row only, its pixels kept elsewhere (a baked atlas).</summary>
    public static PixelImage Measured(string name, int width, int height, int topRow) =>
        new(name, width, height, null!) { topRow = topRow };

    int topRow = -1;

    /// <summary>The first row from the top with a visible pixel (the height when there is none).</summary>
    public int TopRow
    {
        get
        {
            if (topRow >= 0) return topRow;
            topRow = Height;
            for (int y = 0; y < Height && topRow == Height; y++)
                for (int x = 0; x < Width; x++)
                    if (Alpha(x, y) > 0) { topRow = y; break; }
            return topRow;
        }
    }

    // Keeps what is measured from the pixels (the top row) before dropping them.
    internal void Release()
    {
        _ = TopRow;
        rgba = null;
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

    /// <summary>A library of pictures and clips read elsewhere (a baked atlas).</summary>
    /// <exception cref="FormatException">A name given twice.</exception>
    public static PixelArtLibrary FromParts(IEnumerable<PixelImage> images, IEnumerable<SpriteClip> clips)
    {
        var library = new PixelArtLibrary();
        foreach (var image in images)
            if (!library.images.TryAdd(image.Name, image)) throw new FormatException($"sprite {image.Name} is given twice");
        foreach (var clip in clips)
            if (!library.clips.TryAdd(clip.Name, clip)) throw new FormatException($"clip {clip.Name} is given twice");
        return library;
    }

    /// <summary>Drops every picture's pixels, keeping names, sizes and clips: once the art is on the GPU the
    /// decoded copy is only memory.</summary>
    public void ReleasePixels()
    {
        foreach (var image in images.Values) image.Release();
    }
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
            h = Math.Max(h, image.Height - image.TopRow);
        }
        return any ? (w, h) : null;
    }


    /// <summary>Reads every *.sprite file of a folder, side by side on the thread pool, and takes them in name order
    /// (a name defined twice is reported at its later file); palette.txt there is shared.</summary>
    public static PixelArtLibrary LoadFolder(string folder)
    {
        var library = new PixelArtLibrary();
        var shared = new Dictionary<char, uint>();
        string palettePath = Path.Combine(folder, PaletteFile);
        if (File.Exists(palettePath))
            library.Parse(File.ReadAllText(palettePath), PaletteFile, shared);
        string[] files = SpriteFiles(folder);
        var parts = new PixelArtLibrary[files.Length];
        var failures = new Exception?[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            try
            {
                var part = new PixelArtLibrary();
                part.Parse(File.ReadAllText(files[i]), Path.GetFileName(files[i]), new Dictionary<char, uint>(shared));
                parts[i] = part;
            }
            catch (Exception e) { failures[i] = e; }
        });
        for (int i = 0; i < files.Length; i++)
        {
            if (failures[i] is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            library.Take(parts[i]);
        }
        return library;
    }

    const string PaletteFile = "palette.txt";

    static string[] SpriteFiles(string folder) => Directory.GetFiles(folder, "*.sprite").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>The files <see cref="LoadFolder"/> reads, in the order it takes them: the shared palette (when there
    /// is one), then the sprite files by name.</summary>
    public static IEnumerable<string> FolderFiles(string folder)
    {
        string palettePath = Path.Combine(folder, PaletteFile);
        return File.Exists(palettePath) ? SpriteFiles(folder).Prepend(palettePath) : SpriteFiles(folder);
    }

    // Where each picture and clip was defined, for the message when a later file defines it again.
    readonly Dictionary<string, string> definedAt = new(StringComparer.Ordinal);

    void Take(PixelArtLibrary part)
    {
        foreach (var (name, image) in part.images)
            if (!images.TryAdd(name, image)) throw new FormatException($"{part.definedAt["sprite " + name]}: sprite {name} is defined twice");
        foreach (var (name, clip) in part.clips)
            if (!clips.TryAdd(name, clip)) throw new FormatException($"{part.definedAt["clip " + name]}: clip {name} is defined twice");
    }

    public void Load(string text, string source, IReadOnlyDictionary<char, uint>? palette = null)
        => Parse(text, source, palette is null ? new() : new Dictionary<char, uint>(palette));

    // Rows of the sprite being read, as (start, length) in the file's text, reused from file to file.
    readonly List<(int start, int length)> rows = new();

    // Palette entries are written into the given dictionary: the shared palette file fills the one every file starts from.
    // The text is read line by line as spans of the one string, so reading a file makes no garbage beyond its names.
    // Reading the art is on the way to the first frame: its loops are compiled optimised at once, not tiered up later.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Parse(string text, string source, Dictionary<char, uint> palette)
    {
        const int Outside = 0, InPalette = 1, InSprite = 2;
        int mode = Outside, lineNo = 0, spriteLine = 0;
        string spriteName = "";
        var all = text.AsSpan();
        foreach (var raw in all.EnumerateLines())
        {
            lineNo++;
            var line = raw.Trim();
            if (mode == InPalette)
            {
                if (line.SequenceEqual("end")) { mode = Outside; continue; }
                if (line.Length == 0 || line.StartsWith("##")) continue;
                int gap = line.IndexOf(' ');
                var colour = gap < 0 ? default : line[(gap + 1)..].TrimStart();
                int end = colour.IndexOf(' ');
                if (end >= 0) colour = colour[..end];
                if (gap != 1 || colour.Length == 0)
                    throw new FormatException($"{source}:{lineNo}: palette entry must be 'CHAR #RRGGBB'");
                palette[line[0]] = ParseColour(colour, source, lineNo);
                continue;
            }
            if (mode == InSprite)
            {
                if (line.SequenceEqual("end"))
                {
                    AddImage(spriteName, text, palette, source, spriteLine);
                    mode = Outside;
                    continue;
                }
                all.Overlaps(raw, out int start);
                rows.Add((start, raw.TrimEnd().Length));
                continue;
            }
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            var word = space < 0 ? line : line[..space];
            var rest = space < 0 ? default : line[(space + 1)..].Trim();
            if (word.SequenceEqual("palette")) mode = InPalette;
            else if (word.SequenceEqual("sprite"))
            {
                if (rest.Length == 0 || rest.IndexOf(' ') >= 0) throw new FormatException($"{source}:{lineNo}: sprite needs one name");
                spriteName = rest.ToString();
                spriteLine = lineNo;
                rows.Clear();
                mode = InSprite;
            }
            else if (word.SequenceEqual("clip")) AddClip(line.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries), source, lineNo);
            else throw new FormatException($"{source}:{lineNo}: unknown line '{line}'");
        }
        if (mode == InSprite) throw new FormatException($"{source}:{spriteLine}: sprite {spriteName} has no end");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void AddImage(string name, string text, Dictionary<char, uint> palette, string source, int lineNo)
    {
        // Leading indentation is allowed as long as it is the same on every row.
        int indent = int.MaxValue, width = 0;
        foreach (var (start, length) in rows)
        {
            var row = text.AsSpan(start, length);
            if (row.Length > 0) indent = Math.Min(indent, row.Length - row.TrimStart().Length);
        }
        if (indent == int.MaxValue) indent = 0;
        foreach (var (_, length) in rows) width = Math.Max(width, length - indent);
        int height = rows.Count;
        if (width <= 0 || height == 0) throw new FormatException($"{source}:{lineNo}: sprite {name} is empty");
        // The palette as a table for the ASCII characters it nearly always uses: a lookup a pixel, not a hash.
        Span<uint> table = stackalloc uint[128];
        Span<bool> known = stackalloc bool[128];
        foreach (var (key, value) in palette)
            if (key < 128) { table[key] = value; known[key] = true; }
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var (start, length) = rows[y];
            var row = length > indent ? text.AsSpan(start + indent, length - indent) : default;
            for (int x = 0; x < row.Length; x++)
            {
                char c = row[x];
                if (c == '.' || c == ' ') continue;
                uint colour;
                if (c < 128 && known[c]) colour = table[c];
                else if (!palette.TryGetValue(c, out colour))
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
        definedAt["sprite " + name] = $"{source}:{lineNo}";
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
        definedAt["clip " + name] = $"{source}:{lineNo}";
    }

    /// <summary>Every clip frame must name a sprite; returns the problems found.</summary>
    public IEnumerable<string> Problems()
    {
        foreach (var clip in clips.Values)
            foreach (string frame in clip.Frames)
                if (!images.ContainsKey(frame))
                    yield return $"clip {clip.Name} names missing sprite {frame}";
    }

    static uint ParseColour(ReadOnlySpan<char> s, string source, int line)
    {
        if (s.Length == 0 || s[0] != '#' || (s.Length != 7 && s.Length != 9))
            throw new FormatException($"{source}:{line}: colour must be #RRGGBB or #RRGGBBAA");
        uint v = uint.Parse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length == 7 ? (v << 8) | 0xFF : v;
    }
}
