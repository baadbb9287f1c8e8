using BugTown.Engine.Platform;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>
/// Where the window opens and at what size: where it was left, else, the first time, at the largest whole multiple
/// of the pixel canvas that fits the display's usable area with the window's decorations, centred on it. Sizes are
/// the window's own pixels; on a dense display the system's units are scaled to them.
/// </summary>
public static unsafe class WindowPlace
{
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight", XKey = "windowX", YKey = "windowY";

    // What a title bar and borders take, where the system does not say before the window is shown.
    public const int GuessedFrameWidth = 8, GuessedFrameHeight = 40;

    /// <summary>The largest whole multiple of the pixel canvas whose window, decorations included, fits the usable
    /// area; the canvas's own size when not even that fits.</summary>
    public static (int Width, int Height) FirstSize(int usableWidth, int usableHeight, int frameWidth, int frameHeight)
    {
        int n = Math.Min((usableWidth - frameWidth) / Letterbox.PixelWidth, (usableHeight - frameHeight) / Letterbox.PixelHeight);
        n = Math.Max(1, n);
        return (Letterbox.PixelWidth * n, Letterbox.PixelHeight * n);
    }

    /// <summary>The size it was left at, in the system's units, if the preferences hold one.</summary>
    public static (int Width, int Height)? Restore(PreferenceStore prefs)
    {
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        return w >= Letterbox.PixelWidth && h >= Letterbox.PixelHeight && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    /// <summary>Sizes and places the window, still hidden, made at the remembered size, or at a first size until the display it opens on is known.</summary>
    public static void Open(SDL_Window* window, PreferenceStore prefs, (int Width, int Height)? remembered)
    {
        var display = SDL_GetDisplayForWindow(window);
        if (display == 0) display = SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        if (!SDL_GetDisplayUsableBounds(display, &usable)) return;
        if (remembered is not null)
        {
            int x = prefs.GetInt(XKey, int.MinValue), y = prefs.GetInt(YKey, int.MinValue);
            // Only where it can still be seen: a display unplugged since would leave it out of reach.
            if (x != int.MinValue && y != int.MinValue && OnSomeDisplay(x, y, remembered.Value.Width, remembered.Value.Height))
                SDL_SetWindowPosition(window, x, y);
            else SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED_DISPLAY(display), (int)SDL_WINDOWPOS_CENTERED_DISPLAY(display));
            return;
        }
        float density = SDL_GetWindowPixelDensity(window);
        if (density <= 0) density = 1;
        int top, left, bottom, right;
        bool framed = SDL_GetWindowBordersSize(window, &top, &left, &bottom, &right);
        int frameW = framed ? left + right : GuessedFrameWidth, frameH = framed ? top + bottom : GuessedFrameHeight;
        var (pw, ph) = FirstSize((int)(usable.w * density), (int)(usable.h * density), (int)(frameW * density), (int)(frameH * density));
        SDL_SetWindowSize(window, (int)MathF.Ceiling(pw / density), (int)MathF.Ceiling(ph / density));
        SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED_DISPLAY(display), (int)SDL_WINDOWPOS_CENTERED_DISPLAY(display));
    }

    static bool OnSomeDisplay(int x, int y, int w, int h)
    {
        int count;
        var displays = SDL_GetDisplays(&count);
        if (displays == null) return false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL_GetDisplayUsableBounds(displays[i], &r)) continue;
                // Its title bar's middle on the display is enough to grab it.
                int cx = x + w / 2;
                if (cx >= r.x && cx < r.x + r.w && y >= r.y && y < r.y + r.h) return true;
            }
            return false;
        }
        finally { SDL_free(displays); }
    }

    /// <summary>Keeps the window's size and place, unless it is fullscreen (the size it had before stays).</summary>
    public static void Remember(SDL_Window* window, PreferenceStore prefs)
    {
        if (window == null) return;
        var flags = SDL_GetWindowFlags(window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED)) != 0) return;
        int w, h, x, y;
        if (!SDL_GetWindowSize(window, &w, &h) || !SDL_GetWindowPosition(window, &x, &y)) return;
        prefs.SetInt(WidthKey, w);
        prefs.SetInt(HeightKey, h);
        prefs.SetInt(XKey, x);
        prefs.SetInt(YKey, y);
    }
}
