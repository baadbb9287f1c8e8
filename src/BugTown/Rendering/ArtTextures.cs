using BugTown.Engine.Graphics;
using Raylib_cs;

namespace BugTown.Rendering;

/// <summary>The pixel-art library uploaded as textures, each with a one-pixel transparent border so the outline has room.</summary>
public sealed class ArtTextures : IDisposable
{
    public const int Pad = 1;
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public PixelArtLibrary Library { get; }

    public ArtTextures(PixelArtLibrary library)
    {
        Library = library;
        foreach (var image in library.Images.Values)
            textures[image.Name] = Upload(image);
    }

    public bool TryGet(string name, out Texture2D texture) => textures.TryGetValue(name, out texture);

    /// <summary>The frame of a clip (or a plain picture of that name) to show at a time in seconds.</summary>
    public string? Frame(string? clipOrImage, float time, out SpriteClip? clip)
    {
        clip = null;
        if (clipOrImage is null) return null;
        clip = Library.Clip(clipOrImage);
        if (clip is null) return textures.ContainsKey(clipOrImage) ? clipOrImage : null;
        int n = clip.Frames.Count;
        int index = n == 1 ? 0 : (int)MathF.Floor(MathF.Max(time, 0) * clip.Fps) % n;
        return clip.Frames[index];
    }

    static unsafe Texture2D Upload(PixelImage image)
    {
        int w = image.Width + Pad * 2, h = image.Height + Pad * 2;
        var padded = new byte[w * h * 4];
        for (int y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Rgba, y * image.Width * 4, padded, ((y + Pad) * w + Pad) * 4, image.Width * 4);
        fixed (byte* p = padded)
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
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
