using System.Runtime.InteropServices;

namespace BugTown.Platform;

/// <summary>
/// Loads the system's OpenGL driver on another thread while SDL starts on this one. On X11 the driver (Mesa's,
/// with the LLVM it compiles with, tens of megabytes of library) is read, linked and started the first time a
/// program asks GLX about a display: inside the renderer's creation, on the main thread, after SDL has started,
/// one after the other. Here a connection of its own asks GLX about the same display at once, so the driver is
/// loaded by the time the window's renderer wants it, and that connection is closed once the renderer exists (the
/// driver stays, held by the renderer). Nothing is drawn and no context is made; where anything is missing (no
/// X11, no GLX, no library) nothing happens and the renderer loads the driver itself, as before.
/// </summary>
public static partial class DriverWarmUp
{
    static Thread? thread;
    static readonly ManualResetEventSlim done = new();

    /// <summary>Where the window will open through X11 with OpenGL: what <see cref="Sdl.InitVideo"/> chooses.</summary>
    static bool Applies(Func<string, string?> env) =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>Starts loading the driver, once, where it applies.</summary>
    public static void Start()
    {
        if (thread is not null || !Applies(Environment.GetEnvironmentVariable)) return;
        try
        {
            // Xlib is used from two threads from here on: it must be told so before any other call of it. SDL tells it
            // too, later, which is then nothing new.
            if (XInitThreads() == 0) return;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        thread = new Thread(Load) { IsBackground = true, Name = "driver warm-up" };
        thread.Start();
    }

    /// <summary>The window's renderer exists (or will not): the warm-up's connection is closed on its own thread.</summary>
    public static void Finish() => done.Set();

    static void Load()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return;
            try
            {
                // The first question about a screen loads its vendor's GLX library and, through it, the driver.
                glXQueryExtensionsString(display, XDefaultScreen(display));
                done.Wait();
            }
            finally
            {
                XCloseDisplay(display);
                // What the connection and its screen held is free again, but in this thread's own heap, which would
                // keep it: handed back to the system.
                malloc_trim(0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    const string X11 = "libX11.so.6", Gl = "libGL.so.1";

    [LibraryImport(X11)] private static partial int XInitThreads();
    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libc.so.6")] private static partial int malloc_trim(nuint pad);
    [LibraryImport(Gl)] private static partial nint glXQueryExtensionsString(nint display, int screen);
}
