using BugTown.Engine.Graphics;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>The game's icon: the HUD's bug token, centred on a square and scaled up by whole pixels. The window
/// shows it, and the Linux build's menu icon (packaging/bugtown.png) is the same picture at <see cref="FileScale"/>.</summary>
public static class GameIcon
{
    public const string Sprite = "hud_token_0";
    public const int WindowScale = 4;
    public const int FileScale = 8;

    /// <summary>Straight RGBA, row 0 at the top, from the token's picture; null when there is none.</summary>
    public static PixelImage? Build(PixelImage? art, int scale)
    {
        if (art is null) return null;
        int side = Math.Max(art.Width, art.Height) + 4; // two pixels of air around it: 16 for the 12-pixel token
        int ox = (side - art.Width) / 2, oy = (side - art.Height) / 2, size = side * scale;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int ax = x / scale - ox, ay = y / scale - oy;
                if (ax < 0 || ay < 0 || ax >= art.Width || ay >= art.Height) continue;
                Buffer.BlockCopy(art.Rgba, (ay * art.Width + ax) * 4, rgba, (y * size + x) * 4, 4);
            }
        return new PixelImage("icon", size, size, rgba);
    }

    /// <summary>Gives the open window the icon.</summary>
    public static unsafe void SetOnWindow(SDL_Window* window, PackedArt art)
    {
        var icon = Build(art.Picture(Sprite), WindowScale);
        if (icon is null || window == null) return;
        fixed (byte* p = icon.Rgba)
        {
            var surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)p, icon.Width * 4);
            if (surface == null) return;
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
    }
}
