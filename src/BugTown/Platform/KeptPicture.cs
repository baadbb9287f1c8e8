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
/// before the frame after a present must hold the picture that was presented (<see cref="KeptCheck"/>).
/// </summary>
public sealed unsafe class KeptPicture
{
    const uint GlRenderer = 0x1F01;
    const int Rows = 32;

    readonly PresentRule rule;
    readonly KeptCheck check = new();
    bool tried;
    int presents;
    (int Width, int Height) size;

    public KeptPicture(PresentRule rule, SDL_Renderer* renderer)
    {
        this.rule = rule;
        tried = MayKeep(renderer);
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

    bool Undecided => tried && check.Kept is null;

    /// <summary>A frame is to be presented, nothing drawn into the window yet: the window's buffer is what the last
    /// present left there.</summary>
    public void BeforeDrawing(int width, int height)
    {
        if (!Undecided || !check.Armed) return;
        if ((width, height) != size) check.StartOver();
        else if (Hash(width, height) is { } now) check.Found(now);
        else tried = false;
        rule.WindowKeepsPicture = check.Kept == true;
    }

    /// <summary>The frame is drawn into the window and about to be presented.</summary>
    public void BeforePresent(int width, int height)
    {
        // Not the first present: it is the one the start-up is timed to.
        if (!Undecided || presents++ == 0) return;
        if ((width, height) != size) check.StartOver();
        size = (width, height);
        if (Hash(width, height) is { } picture) check.Presenting(picture);
        else tried = false;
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

/// <summary>
/// What <see cref="KeptPicture"/> concludes from the pictures it reads back. Buffers that take turns (two or three of
/// them) hold, before a frame is drawn, a picture presented two or three presents ago; one that is kept holds the
/// last. So a look is conclusive only after a picture unlike the two presented before it: then the buffer holding
/// exactly that picture is kept, and anything else is not. Until such a picture comes it waits.
/// </summary>
public sealed class KeptCheck
{
    ulong? last, beforeLast, armed;

    /// <summary>Whether the buffer is kept; null while not yet known.</summary>
    public bool? Kept { get; private set; }

    /// <summary>The next look at the buffer, before a frame is drawn, will decide.</summary>
    public bool Armed => Kept is null && armed is not null;

    /// <summary>A picture is about to be presented.</summary>
    public void Presenting(ulong picture)
    {
        if (Kept is not null) return;
        armed = last is not null && beforeLast is not null && picture != last && picture != beforeLast ? picture : null;
        (beforeLast, last) = (last, picture);
    }

    /// <summary>Before the next frame is drawn, the buffer holds <paramref name="buffer"/>.</summary>
    public void Found(ulong buffer)
    {
        if (!Armed) return;
        Kept = buffer == armed;
    }

    /// <summary>The window's size changed: what was seen before says nothing of its new buffers.</summary>
    public void StartOver() => (last, beforeLast, armed) = (null, null, null);
}
