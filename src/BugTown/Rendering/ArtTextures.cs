using BugTown.Engine.Graphics;
using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>A picture's place in the atlas: the texture and its rectangle including the one-pixel border.</summary>
public readonly record struct ArtSprite(Texture2D Texture, Rectangle Padded)
{
    /// <summary>The picture itself, without its border.</summary>
    public Rectangle Inner => new(Padded.X + ArtTextures.Pad, Padded.Y + ArtTextures.Pad, Padded.Width - 2 * ArtTextures.Pad, Padded.Height - 2 * ArtTextures.Pad);
}

/// <summary>
/// The pixel-art library packed into a few large textures, each picture with a one-pixel transparent border so
/// the outline has room and neighbours never bleed. One texture for nearly everything lets raylib draw a whole
/// view in a handful of draw calls; a white block in the first page serves the UI's plain shapes too.
/// </summary>
public sealed class ArtTextures : IDisposable
{
    public const int Pad = 1;
    const int PageSize = 2048;
    const int WhiteBlock = 4;

    readonly Dictionary<string, ArtSprite> sprites = new(StringComparer.Ordinal);
    readonly List<Texture2D> pages = new();

    public PixelArtLibrary Library { get; }
    /// <summary>Where the extra picture (the glyph atlas) went: its texture and top-left corner.</summary>
    public Texture2D ExtraTexture { get; private set; }
    public System.Numerics.Vector2 ExtraOrigin { get; private set; }

    /// <param name="extra">Another picture to share the first page, in straight RGBA (the glyph atlas), so text
    /// batches with the art as well.</param>
    public ArtTextures(PixelArtLibrary library, PixelImage? extra = null)
    {
        Library = library;
        var images = library.Images.Values.OrderByDescending(i => i.Height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        Pack(images, extra);
    }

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

    // Shelf packing, tallest first: simple, and the art is small. The extra picture goes below the art.
    void Pack(List<PixelImage> images, PixelImage? extra)
    {
        var placed = new List<(PixelImage image, int page, int x, int y, int pad)>();
        int page = 0, x = WhiteBlock, y = 0, shelf = WhiteBlock;
        foreach (var image in images)
        {
            int w = image.Width + 2 * Pad, h = image.Height + 2 * Pad;
            if (w > PageSize || h > PageSize) throw new InvalidOperationException($"sprite {image.Name} is larger than an atlas page");
            if (x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + h > PageSize) { page++; x = 0; y = 0; shelf = 0; }
            placed.Add((image, page, x, y, Pad));
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int used = y + shelf;
        if (extra is not null)
        {
            if (extra.Width > PageSize || extra.Height > PageSize) throw new InvalidOperationException("the extra picture is larger than an atlas page");
            if (used + extra.Height > PageSize) { page++; used = 0; }
            placed.Add((extra, page, 0, used, 0));
            used += extra.Height;
        }
        int pageCount = page + 1;
        for (int p = 0; p < pageCount; p++)
        {
            int height = p < page ? PageSize : NextPowerOfTwo(Math.Max(used, WhiteBlock));
            var pixels = new byte[PageSize * height * 4];
            if (p == 0)
                for (int by = 0; by < WhiteBlock; by++)
                    Array.Fill(pixels, (byte)255, by * PageSize * 4, WhiteBlock * 4);
            foreach (var (image, ip, ix, iy, pad) in placed)
            {
                if (ip != p) continue;
                for (int row = 0; row < image.Height; row++)
                    Buffer.BlockCopy(image.Rgba, row * image.Width * 4, pixels, ((iy + pad + row) * PageSize + ix + pad) * 4, image.Width * 4);
            }
            pages.Add(Upload(pixels, PageSize, height));
        }
        foreach (var (image, ip, ix, iy, pad) in placed)
        {
            if (image == extra)
            {
                ExtraTexture = pages[ip];
                ExtraOrigin = new System.Numerics.Vector2(ix, iy);
                continue;
            }
            sprites[image.Name] = new ArtSprite(pages[ip], new Rectangle(ix, iy, image.Width + 2 * Pad, image.Height + 2 * Pad));
        }
        // Shapes (panels, sliders) drawn from the white block batch with the sprites instead of switching textures.
        Raylib.SetShapesTexture(pages[0], new Rectangle(1, 1, WhiteBlock - 2, WhiteBlock - 2));
    }

    static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    static unsafe Texture2D Upload(byte[] pixels, int w, int h)
    {
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(default, default);
        foreach (var t in pages) Raylib.UnloadTexture(t);
        pages.Clear();
        sprites.Clear();
    }
}
