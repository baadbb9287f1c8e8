using System.Runtime.InteropServices;
using BugTown.Engine.Graphics;

namespace BugTown.Rendering;

/// <summary>A picture's place in the atlas: the texture and its rectangle including the one-pixel border.</summary>
public readonly record struct ArtSprite(Texture2D Texture, Rectangle Padded)
{
    /// <summary>The picture itself, without its border.</summary>
    public Rectangle Inner => new(Padded.X + ArtTextures.Pad, Padded.Y + ArtTextures.Pad, Padded.Width - 2 * ArtTextures.Pad, Padded.Height - 2 * ArtTextures.Pad);
}

/// <summary>
/// The pixel-art library packed into a few large textures, each picture with a one-pixel transparent border so
/// the outline has room and neighbours never bleed. One texture for nearly everything lets the renderer draw a
/// whole view in a handful of draw calls; a white block in the first page is kept clear for plain shapes.
/// The packing happens off the main thread (<see cref="PackedArt"/>); uploading it frees the packed pages and
/// the library's decoded pixels, so the art lives only on the GPU, one byte a texel where its colours fit a palette.
/// </summary>
public sealed class ArtTextures : IDisposable
{
    public const int Pad = 1;
    public const int PageSize = 2048;
    internal const int WhiteBlock = 4;

    readonly Dictionary<string, ArtSprite> sprites = new(StringComparer.Ordinal);
    readonly List<Texture2D> pages = new();

    public PixelArtLibrary Library { get; }
    /// <summary>Where the extra picture (the glyph atlas) went: its texture and top-left corner.</summary>
    public Texture2D ExtraTexture { get; private set; }
    public System.Numerics.Vector2 ExtraOrigin { get; private set; }

    /// <summary>How the clips play: calmed when the player asks.</summary>
    public Effects Effects { get; init; } = new();

    /// <param name="extra">Another picture to share the first page, in straight RGBA (the glyph atlas), so text
    /// batches with the art as well.</param>
    public ArtTextures(PixelArtLibrary library, PixelImage? extra = null) : this(PackedArt.Pack(library, extra)) { }

    /// <summary>Uploads packed art (the window must be open), then frees the packed pages and the decoded pixels.</summary>
    public ArtTextures(PackedArt packed)
    {
        Library = packed.Library;
        using (packed)
        {
            foreach (var (pixels, w, h) in packed.Pages)
                pages.Add(packed.Palette is { } palette ? Gpu.UploadIndexed(pixels, w, h, palette) : Gpu.Upload(pixels, w, h));
            foreach (var (name, place) in packed.Places)
                sprites[name] = new ArtSprite(pages[place.Page], new Rectangle(place.X, place.Y, place.Width, place.Height));
            if (packed.Extra is { } extra)
            {
                ExtraTexture = pages[extra.Page];
                ExtraOrigin = new System.Numerics.Vector2(extra.X, extra.Y);
            }
        }
        Library.ReleasePixels();
    }

    /// <summary>Plain white in the first page, inside the white block (nearest texels at any scale stay in it).</summary>
    public (Texture2D Texture, Rectangle Source) Plain => (pages[0], new Rectangle(1, 1, WhiteBlock - 2, WhiteBlock - 2));

    public bool TryGet(string name, out ArtSprite sprite) => sprites.TryGetValue(name, out sprite);

    /// <summary>The frame of a clip (or a plain picture of that name) to show at a time in seconds.</summary>
    public string? Frame(string? clipOrImage, float time, out SpriteClip? clip)
    {
        clip = null;
        if (clipOrImage is null) return null;
        clip = Library.Clip(clipOrImage);
        if (clip is null) return sprites.ContainsKey(clipOrImage) ? clipOrImage : null;
        int n = clip.Frames.Count;
        int index = n == 1 ? 0 : (int)MathF.Floor(MathF.Max(time, 0) * Effects.Fps(clip)) % n;
        return clip.Frames[index];
    }

    public void Dispose()
    {
        foreach (var t in pages) Gpu.Destroy(t);
        pages.Clear();
        sprites.Clear();
    }
}

/// <summary>
/// The art (and one extra picture, the glyph atlas) packed into atlas pages in native memory, ready to upload:
/// made on any thread, since it needs no window. Packed tallest first along a skyline (see <see cref="Skyline"/>);
/// each page is as tall as its pictures need, not a whole square. Where every texel's colour fits one palette of
/// <see cref="MostColours"/> (the art is drawn from a small palette, the glyphs are white), the pages hold a byte a
/// texel, its colour's place in <see cref="Palette"/>; otherwise straight RGBA.
/// </summary>
public sealed unsafe class PackedArt : IDisposable
{
    public readonly record struct Place(int Page, int X, int Y, int Width, int Height);

    /// <summary>The most colours one palette holds (a byte a texel).</summary>
    public const int MostColours = 256;

    readonly List<(nint Pixels, int Width, int Height)> pages = new();
    readonly Dictionary<string, Place> places = new(StringComparer.Ordinal);
    uint[]? palette;

    public PixelArtLibrary Library { get; }
    public IReadOnlyList<(nint Pixels, int Width, int Height)> Pages => pages;
    /// <summary>Each picture's rectangle, its one-pixel border included.</summary>
    public IReadOnlyDictionary<string, Place> Places => places;
    public Place? Extra { get; internal set; }
    /// <summary>The pages' colours, straight RGBA as four bytes in memory order (so 0 is clear), when the pages hold
    /// one byte a texel; null when they hold RGBA. The first is always 0.</summary>
    public IReadOnlyList<uint>? Palette => palette;
    /// <summary>Bytes a texel of the pages: 1 with a palette, 4 without.</summary>
    public int TexelBytes => palette is null ? 4 : 1;

    internal PackedArt(PixelArtLibrary library, uint[]? palette = null)
    {
        Library = library;
        this.palette = palette;
    }

    /// <summary>A new transparent page of the full width and this height.</summary>
    internal nint AddPage(int height)
    {
        var pixels = (nint)NativeMemory.AllocZeroed((nuint)ArtTextures.PageSize * (nuint)height * (nuint)TexelBytes);
        pages.Add((pixels, ArtTextures.PageSize, height));
        return pixels;
    }

    internal void Put(string name, Place place) => places[name] = place;

    /// <summary>A copy of one packed picture, without its border, in straight RGBA; null when there is none of that name.</summary>
    public PixelImage? Picture(string name)
    {
        if (!places.TryGetValue(name, out var at)) return null;
        var inner = new Place(at.Page, at.X + ArtTextures.Pad, at.Y + ArtTextures.Pad, at.Width - 2 * ArtTextures.Pad, at.Height - 2 * ArtTextures.Pad);
        return new PixelImage(name, inner.Width, inner.Height, Rgba(inner));
    }

    /// <summary>The straight RGBA of a rectangle of a page.</summary>
    public byte[] Rgba(Place at)
    {
        var rgba = new byte[at.Width * at.Height * 4];
        var texels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        int width = pages[at.Page].Width;
        var source = (byte*)pages[at.Page].Pixels;
        for (int row = 0; row < at.Height; row++)
        {
            var into = texels.Slice(row * at.Width, at.Width);
            int from = (at.Y + row) * width + at.X;
            if (palette is null) new ReadOnlySpan<uint>((uint*)source + from, at.Width).CopyTo(into);
            else
            {
                var indices = new ReadOnlySpan<byte>(source + from, at.Width);
                for (int x = 0; x < indices.Length; x++) into[x] = palette[indices[x]];
            }
        }
        return rgba;
    }

    public static PackedArt Pack(PixelArtLibrary library, PixelImage? extra)
    {
        const int Size = ArtTextures.PageSize, Pad = ArtTextures.Pad, White = ArtTextures.WhiteBlock;
        // Tallest first; the extra picture (the glyph atlas, without a border) among them.
        var pictures = library.Images.Values.Select(i => (image: i, pad: Pad))
            .Concat(extra is null ? [] : [(image: extra, pad: 0)])
            .OrderByDescending(p => p.image.Height + 2 * p.pad).ThenBy(p => p.image.Name, StringComparer.Ordinal).ToList();
        var packed = new PackedArt(library);
        var heights = new List<int>();
        var skyline = new Skyline(Size, White);
        foreach (var (image, pad) in pictures)
        {
            int w = image.Width + 2 * pad, h = image.Height + 2 * pad;
            if (w > Size || h > Size) throw new InvalidOperationException($"the picture {image.Name} is larger than an atlas page");
            if (!skyline.TryPlace(w, h, out int x, out int y))
            {
                heights.Add(skyline.Height);
                skyline = new Skyline(Size, 0);
                skyline.TryPlace(w, h, out x, out y);
            }
            var place = new Place(heights.Count, x, y, w, h);
            if (ReferenceEquals(image, extra)) packed.Extra = place;
            else packed.places[image.Name] = place;
        }
        heights.Add(skyline.Height);
        try
        {
            foreach (int height in heights) packed.AddPage(height);
            for (int by = 0; by < White; by++)
                new Span<byte>((byte*)packed.pages[0].Pixels + by * Size * 4, White * 4).Fill(255);
            foreach (var (image, pad) in pictures)
                packed.Copy(image, ReferenceEquals(image, extra) ? packed.Extra!.Value : packed.places[image.Name], pad);
            packed.TakePalette();
        }
        catch
        {
            packed.Dispose();
            throw;
        }
        return packed;
    }

    // The RGBA pages become a byte a texel when their colours fit one palette: clear first, then each colour in
    // the order the pages first show it.
    void TakePalette()
    {
        var index = new Dictionary<uint, byte> { [0] = 0 };
        var colours = new List<uint> { 0 };
        uint seen = 0;
        foreach (var (pixels, w, h) in pages)
            foreach (uint texel in new ReadOnlySpan<uint>((void*)pixels, w * h))
            {
                if (texel == seen || !index.TryAdd(seen = texel, (byte)colours.Count)) continue;
                if (colours.Count == MostColours) return;
                colours.Add(texel);
            }
        for (int i = 0; i < pages.Count; i++)
        {
            var (rgba, w, h) = pages[i];
            var indices = (byte*)NativeMemory.Alloc((nuint)w * (nuint)h);
            var from = new ReadOnlySpan<uint>((void*)rgba, w * h);
            uint last = 0;
            byte lastIndex = 0;
            for (int t = 0; t < from.Length; t++)
            {
                if (from[t] != last) lastIndex = index[last = from[t]];
                indices[t] = lastIndex;
            }
            NativeMemory.Free((void*)rgba);
            pages[i] = ((nint)indices, w, h);
        }
        palette = [.. colours];
    }

    /// <summary>The top edge of what a page holds so far, as runs left to right: each picture goes where its bottom
    /// edge would be highest (then leftmost), resting on what is below it. Far less room is left empty than in rows
    /// as tall as their tallest picture.</summary>
    sealed class Skyline
    {
        readonly int size;
        readonly List<(int X, int Y, int Width)> runs = new();
        public int Height { get; private set; }

        /// <param name="corner">A square kept in the top-left corner (the white block).</param>
        public Skyline(int size, int corner)
        {
            this.size = size;
            if (corner > 0) runs.Add((0, corner, corner));
            runs.Add((corner, 0, size - corner));
            Height = corner;
        }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            int best = -1, bestBottom = int.MaxValue;
            x = y = 0;
            for (int i = 0; i < runs.Count && runs[i].X + w <= size; i++)
            {
                // Resting on the highest run it spans.
                int top = 0;
                for (int j = i, covered = 0; covered < w; covered += runs[j].Width, j++) top = Math.Max(top, runs[j].Y);
                if (top + h > size || top + h >= bestBottom) continue;
                (best, bestBottom, x, y) = (i, top + h, runs[i].X, top);
            }
            if (best < 0) return false;
            // The runs it covers give way to its bottom edge; one it covers in part keeps the rest.
            int end = x + w;
            while (best < runs.Count && runs[best].X + runs[best].Width <= end) runs.RemoveAt(best);
            if (best < runs.Count && runs[best].X < end)
                runs[best] = (end, runs[best].Y, runs[best].X + runs[best].Width - end);
            runs.Insert(best, (x, y + h, w));
            for (int i = runs.Count - 1; i > 0; i--)
                if (runs[i].Y == runs[i - 1].Y) { runs[i - 1] = (runs[i - 1].X, runs[i - 1].Y, runs[i - 1].Width + runs[i].Width); runs.RemoveAt(i); }
            Height = Math.Max(Height, y + h);
            return true;
        }
    }

    void Copy(PixelImage image, Place at, int pad)
    {
        var target = (byte*)pages[at.Page].Pixels;
        int stride = pages[at.Page].Width * 4;
        for (int row = 0; row < image.Height; row++)
            image.Rgba.AsSpan(row * image.Width * 4, image.Width * 4)
                .CopyTo(new Span<byte>(target + (at.Y + pad + row) * stride + (at.X + pad) * 4, image.Width * 4));
    }

    public void Dispose()
    {
        foreach (var (pixels, _, _) in pages) NativeMemory.Free((void*)pixels);
        pages.Clear();
    }
}
