using System.Runtime.InteropServices;

namespace BugTown.Platform;

/// <summary>
/// Asks the X server whether it answers before raylib tries to open a window: raylib crashes on a DISPLAY that
/// names no running server, where the game should say so in one line.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise the reason there is no display.</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set); run it on a desktop, or use --headless"
                : "no X display found (DISPLAY is not set; the game needs X11 or XWayland); run it on a desktop, or use --headless";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            return $"cannot reach the display {display} (libX11 is not installed); run it on a desktop, or use --headless";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
                return $"cannot reach the display {display} (libX11 is unusable); run it on a desktop, or use --headless";
            nint connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0) return $"cannot reach the display {display}; run it on a desktop, or use --headless";
            try
            {
                // Without GLX there is no OpenGL window to open (and raylib would crash trying).
                if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out nint query))
                {
                    nint name = Marshal.StringToHGlobalAnsi("GLX");
                    try
                    {
                        int opcode, firstEvent, firstError;
                        if (((delegate* unmanaged<nint, nint, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError) == 0)
                            return $"the display {display} offers no OpenGL (GLX); run it on a desktop, or use --headless";
                    }
                    finally { Marshal.FreeHGlobal(name); }
                }
                return null;
            }
            finally
            {
                ((delegate* unmanaged<nint, int>)close)(connection);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
