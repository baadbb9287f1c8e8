using System.Runtime.InteropServices;

namespace BugTown.Platform;

/// <summary>
/// Asks the X server whether it answers before raylib tries to open a window: raylib crashes on a DISPLAY that
/// names no running server, where the game should say so in one line.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise the reason there is no display. The connection made to
    /// ask is handed back open in <paramref name="held"/>, to be disposed once the window is open: were it closed
    /// now, an X server with no other client (Xvfb, with no desktop on it) would reset itself, and the window's own
    /// connection would wait tens of milliseconds for that.</summary>
    public static unsafe string? Problem(out IDisposable? held)
    {
        held = null;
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
        var connection = new Connection(x11);
        string? problem = connection.Ask(display);
        if (problem is null) held = connection;
        else connection.Dispose();
        return problem;
    }

    sealed unsafe class Connection(nint x11) : IDisposable
    {
        nint display, close;

        public string? Ask(string name)
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out close))
                return $"cannot reach the display {name} (libX11 is unusable); run it on a desktop, or use --headless";
            display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return $"cannot reach the display {name}; run it on a desktop, or use --headless";
            // Without GLX there is no OpenGL window to open (and raylib would crash trying).
            if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out nint query))
            {
                nint glx = Marshal.StringToHGlobalAnsi("GLX");
                try
                {
                    int opcode, firstEvent, firstError;
                    if (((delegate* unmanaged<nint, nint, int*, int*, int*, int>)query)(display, glx, &opcode, &firstEvent, &firstError) == 0)
                        return $"the display {name} offers no OpenGL (GLX); run it on a desktop, or use --headless";
                }
                finally { Marshal.FreeHGlobal(glx); }
            }
            return null;
        }

        public void Dispose()
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)close)(display);
            display = 0;
            if (x11 != 0) NativeLibrary.Free(x11);
            x11 = 0;
        }
    }
}
