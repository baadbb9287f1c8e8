using System.Runtime.InteropServices;
using Raylib_cs;

namespace BugTown.Platform;

/// <summary>
/// Catches the clicks whose press and release reach the window between two of raylib's polls (a touchpad tap on
/// Linux, a click from xdotool): raylib keeps only the button's state, which never shows them down. On X11 this
/// listens to the server's raw button presses on its own connection and hands over each one raylib did not report
/// itself. Elsewhere (or without XInput 2) it hears nothing and raylib's own presses stand alone.
/// </summary>
public sealed class InstantClicks : IDisposable
{
    // A press raylib has not reported after this many frames came and went between its polls.
    const int Patience = 2;
    // A press raylib reported that the server's raw events never matched is forgotten after this many frames.
    const int Memory = 10;

    IntPtr display;
    int opcode;
    int frame;
    readonly Queue<int> unmatchedRaw = new();
    readonly Queue<int> unmatchedRaylib = new();
    readonly byte[] eventBuffer = new byte[192];

    public bool Listening => display != IntPtr.Zero;

    InstantClicks() { }

    public static InstantClicks Open()
    {
        var clicks = new InstantClicks();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return clicks;
        try { clicks.Listen(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            clicks.display = IntPtr.Zero;
        }
        return clicks;
    }

    void Listen()
    {
        var d = X.XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return;
        if (X.XQueryExtension(d, "XInputExtension", out opcode, out _, out _) == 0) { X.XCloseDisplay(d); return; }
        int major = 2, minor = 2;
        if (X.XIQueryVersion(d, ref major, ref minor) != 0) { X.XCloseDisplay(d); return; }
        var bits = Marshal.AllocHGlobal(4);
        try
        {
            Marshal.WriteInt32(bits, 1 << X.RawButtonPress);
            var mask = new X.EventMask { deviceid = X.AllMasterDevices, mask_len = 4, mask = bits };
            X.XISelectEvents(d, X.XDefaultRootWindow(d), ref mask, 1);
            X.XFlush(d);
        }
        finally { Marshal.FreeHGlobal(bits); }
        display = d;
    }

    /// <summary>Called once a frame with raylib's own view of the left button: true when a click was lost
    /// between polls and should count as pressed and released this frame.</summary>
    public bool Lost(bool raylibPressed, bool down)
    {
        frame++;
        if (!Listening) return false;
        if (raylibPressed)
        {
            if (unmatchedRaw.Count > 0) unmatchedRaw.Dequeue();
            else unmatchedRaylib.Enqueue(frame);
        }
        int presses = DrainPresses();
        bool inWindow = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (int i = 0; i < presses; i++)
        {
            if (!inWindow) continue;
            if (unmatchedRaylib.Count > 0) unmatchedRaylib.Dequeue();
            else unmatchedRaw.Enqueue(frame);
        }
        while (unmatchedRaylib.Count > 0 && frame - unmatchedRaylib.Peek() > Memory) unmatchedRaylib.Dequeue();
        if (unmatchedRaw.Count > 0 && frame - unmatchedRaw.Peek() >= Patience && !down)
        {
            unmatchedRaw.Dequeue();
            return true;
        }
        return false;
    }

    unsafe int DrainPresses()
    {
        int presses = 0;
        fixed (byte* ev = eventBuffer)
        {
            while (X.XPending(display) > 0)
            {
                X.XNextEvent(display, (IntPtr)ev);
                // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
                if (*(int*)ev != X.GenericEvent || *(int*)(ev + 32) != opcode) continue;
                if (X.XGetEventData(display, (IntPtr)ev) == 0) continue;
                if (*(int*)(ev + 36) == X.RawButtonPress)
                {
                    // XIRawEvent: the button number ("detail") sits after type .. time, deviceid and sourceid.
                    byte* raw = *(byte**)(ev + 48);
                    if (*(int*)(raw + 56) == 1) presses++;
                }
                X.XFreeEventData(display, (IntPtr)ev);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        X.XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    static class X
    {
        public const int GenericEvent = 35, RawButtonPress = 15, AllMasterDevices = 1;

        [StructLayout(LayoutKind.Sequential)]
        public struct EventMask
        {
            public int deviceid;
            public int mask_len;
            public IntPtr mask;
        }

        const string Xlib = "libX11.so.6", Xi = "libXi.so.6";
        [DllImport(Xlib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Xlib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Xlib)] public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Xlib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Xlib)] public static extern int XFlush(IntPtr display);
        [DllImport(Xlib)] public static extern int XPending(IntPtr display);
        [DllImport(Xlib)] public static extern int XNextEvent(IntPtr display, IntPtr ev);
        [DllImport(Xlib)] public static extern int XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(Xlib)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
    }
}
