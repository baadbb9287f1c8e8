using SDL;
using static SDL.SDL3;

namespace BugTown.Rendering;

/// <summary>A colour in straight 8-bit RGBA.</summary>
public record struct Color(byte R, byte G, byte B, byte A)
{
    public static readonly Color White = new(255, 255, 255, 255);
}

/// <summary>A rectangle in pixels, y down; a negative width or height reads the source mirrored.</summary>
public record struct Rectangle(float X, float Y, float Width, float Height);

/// <summary>A picture uploaded to the window's renderer. <see cref="Id"/> tells two uploads apart.</summary>
public readonly unsafe struct Texture2D(nint handle, int width, int height, uint id)
{
    public nint Handle { get; } = handle;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public uint Id { get; } = id;
    public SDL_Texture* Sdl => (SDL_Texture*)Handle;
}

/// <summary>
/// The window's renderer, which every upload and every draw goes through, and the one way pictures are blended:
/// source colour by its alpha over what is there. (The canvas's own alpha is never shown: it is copied into the
/// window unblended.)
/// </summary>
public static unsafe class Gpu
{
    static uint nextId;

    /// <summary>The renderer of the open window; null before it opens and after it closes.</summary>
    public static SDL_Renderer* Renderer { get; set; }

    public static bool Ready => Renderer != null;

    /// <summary>Straight alpha over the target; every renderer has it, the software one included.</summary>
    public const SDL_BlendMode Blend = SDL_BlendMode.SDL_BLENDMODE_BLEND;

    /// <summary>A texture of straight RGBA bytes, sampled by nearest texel.</summary>
    public static Texture2D Create(int width, int height, SDL_TextureAccess access)
    {
        var texture = SDL_CreateTexture(Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, access, width, height);
        if (texture == null) throw new InvalidOperationException($"could not make a {width}×{height} texture: {SDL_GetError()}");
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        SDL_SetTextureBlendMode(texture, Blend);
        return new Texture2D((nint)texture, width, height, ++nextId);
    }

    /// <summary>Uploads straight RGBA pixels (row 0 at the top) as a new texture.</summary>
    public static Texture2D Upload(nint rgba, int width, int height)
    {
        var texture = Create(width, height, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC);
        SDL_UpdateTexture(texture.Sdl, null, rgba, width * 4);
        return texture;
    }

    /// <summary>Uploads a byte a texel (row 0 at the top), each its colour's place in a palette of straight RGBA
    /// (four bytes in memory order), as a new texture sampled by nearest texel and blended as the others are. A
    /// renderer that cannot sample a palette itself is given the colours by SDL, texel for texel the same.</summary>
    public static Texture2D UploadIndexed(nint indices, int width, int height, IReadOnlyList<uint> palette)
    {
        var texture = SDL_CreateTexture(Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_INDEX8, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (texture == null) throw new InvalidOperationException($"could not make a {width}×{height} texture of a palette: {SDL_GetError()}");
        var colours = SDL_CreatePalette(palette.Count);
        try
        {
            if (colours == null) throw new InvalidOperationException($"could not make a palette: {SDL_GetError()}");
            Span<SDL_Color> each = stackalloc SDL_Color[palette.Count];
            for (int i = 0; i < each.Length; i++)
                each[i] = new SDL_Color { r = (byte)palette[i], g = (byte)(palette[i] >> 8), b = (byte)(palette[i] >> 16), a = (byte)(palette[i] >> 24) };
            fixed (SDL_Color* p = each)
                if (!SDL_SetPaletteColors(colours, p, 0, each.Length) || !SDL_SetTexturePalette(texture, colours))
                    throw new InvalidOperationException($"could not give a texture its palette: {SDL_GetError()}");
        }
        catch
        {
            SDL_DestroyTexture(texture);
            throw;
        }
        finally
        {
            // The texture keeps its own reference.
            if (colours != null) SDL_DestroyPalette(colours);
        }
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        SDL_SetTextureBlendMode(texture, Blend);
        SDL_UpdateTexture(texture, null, indices, width);
        return new Texture2D((nint)texture, width, height, ++nextId);
    }

    public static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba) return Upload((nint)p, width, height);
    }

    public static void Destroy(Texture2D texture)
    {
        if (texture.Handle != 0 && Renderer != null) SDL_DestroyTexture(texture.Sdl);
    }

    /// <summary>Reads the target's pixels in a rectangle as straight RGBA, row 0 at the top.</summary>
    public static byte[] ReadPixels(int x, int y, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        ReadPixels(x, y, width, height, pixels);
        return pixels;
    }

    /// <summary>Reads the target's pixels in a rectangle into a buffer of width × height straight RGBA texels.</summary>
    public static void ReadPixels(int x, int y, int width, int height, Span<byte> into)
    {
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        var surface = SDL_RenderReadPixels(Renderer, &rect);
        if (surface == null) throw new InvalidOperationException($"could not read the picture back: {SDL_GetError()}");
        try
        {
            var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null) throw new InvalidOperationException($"could not convert the picture: {SDL_GetError()}");
            try
            {
                int w = Math.Min(width, rgba->w);
                for (int row = 0; row < Math.Min(height, rgba->h); row++)
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + row * rgba->pitch, w * 4).CopyTo(into.Slice(row * width * 4));
            }
            finally { SDL_DestroySurface(rgba); }
        }
        finally { SDL_DestroySurface(surface); }
    }

    /// <summary>Writes straight RGBA (row 0 at the top) as a PNG file, opaque unless asked to keep the alpha; false
    /// when it cannot (SDL's error says why).</summary>
    public static bool SavePng(byte[] rgba, int width, int height, string path, bool keepAlpha = false)
    {
        fixed (byte* p = rgba)
        {
            var surface = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)p, width * 4);
            if (surface == null) return false;
            try
            {
                if (keepAlpha) return SDL_SavePNG(surface, path);
                var rgb = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_RGB24);
                if (rgb == null) return false;
                try { return SDL_SavePNG(rgb, path); }
                finally { SDL_DestroySurface(rgb); }
            }
            finally { SDL_DestroySurface(surface); }
        }
    }

    /// <summary>Reads a PNG file into straight RGBA, row 0 at the top; null when it cannot be read.</summary>
    public static (byte[] rgba, int width, int height)? LoadPng(string path)
    {
        var surface = SDL_LoadPNG(path);
        if (surface == null) return null;
        try
        {
            var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null) return null;
            try
            {
                var pixels = new byte[rgba->w * rgba->h * 4];
                for (int row = 0; row < rgba->h; row++)
                    new ReadOnlySpan<byte>((byte*)rgba->pixels + row * rgba->pitch, rgba->w * 4).CopyTo(pixels.AsSpan(row * rgba->w * 4));
                return (pixels, rgba->w, rgba->h);
            }
            finally { SDL_DestroySurface(rgba); }
        }
        finally { SDL_DestroySurface(surface); }
    }
}
