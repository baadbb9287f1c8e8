using System.Runtime.InteropServices;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>
/// Finds out whether the window's buffer keeps its picture from one present to the next, so that a changed frame
/// need copy only its changes into it (<see cref="PresentRule.WindowKeepsPicture"/>). Most drivers promise nothing
/// (a GPU's buffers take turns, and a copy there costs next to nothing anyway); Mesa's software OpenGL on X11 draws
/// into one buffer of its own and copies it into the window at every present, keeping it, and there a whole copy of
/// the canvas is most of a frame's work. Only there is it tried, and only once seen: the window's buffer read back
/// before the frame after a present must hold the picture that was presented.
/// </summary>
public sealed unsafe class KeptPicture
{
    enum Stage { Off, Waiting, Compared, Kept }

    const uint GlRenderer = 0x1F01;
    const int Rows = 32;

    readonly PresentRule rule;
    Stage stage;
    int presents;
    (int Width, int Height) size;
    ulong presented;

    public KeptPicture(PresentRule rule, SDL_Renderer* renderer)
    {
        this.rule = rule;
        stage = MayKeep(renderer) ? Stage.Waiting : Stage.Off;
    }

    /// <summary>Mesa's software rasterisers behind SDL's OpenGL renderer on X11: the one place the window's buffer is
    /// known to be kept.</summary>
    static bool MayKeep(SDL_Renderer* renderer)
    {
        if (SDL_GetCurrentVideoDriver() != "x11" || SDL_GetRendererName(renderer) != "opengl") return false;
        // The renderer's context is current on this thread once it is made.
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString == null) return false;
        string name = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
        return name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal);
    }

    /// <summary>A frame is to be presented, nothing drawn into the window yet: the window's buffer is what the last
    /// present left there.</summary>
    public void BeforeDrawing(int width, int height)
    {
        if (stage != Stage.Compared) return;
        if ((width, height) != size) stage = Stage.Waiting;
        else if (Hash(width, height) is { } now && now == presented)
        {
            stage = Stage.Kept;
            rule.WindowKeepsPicture = true;
        }
        else stage = Stage.Off;
    }

    /// <summary>The frame is drawn into the window and about to be presented.</summary>
    public void BeforePresent(int width, int height)
    {
        // Not the first present: it is the one the start-up is timed to.
        if (stage != Stage.Waiting || presents++ == 0) return;
        if (Hash(width, height) is not { } picture) stage = Stage.Off;
        else
        {
            (presented, size) = (picture, (width, height));
            stage = Stage.Compared;
        }
    }

    // The window's picture, read back a strip at a time, as one number; null when it cannot be read.
    static ulong? Hash(int width, int height)
    {
        var strip = new byte[width * Rows * 4];
        ulong hash = 14695981039346656037;
        try
        {
            for (int y = 0; y < height; y += Rows)
            {
                int rows = Math.Min(Rows, height - y);
                var pixels = strip.AsSpan(0, width * rows * 4);
                Gpu.ReadPixels(0, y, width, rows, pixels);
                foreach (uint v in MemoryMarshal.Cast<byte, uint>(pixels)) hash = (hash ^ v) * 1099511628211;
            }
        }
        catch (InvalidOperationException) { return null; }
        return hash;
    }
}
