using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Persistence;
using BugTown.Game.Script;
using BugTown.Rendering;
using Raylib_cs;

namespace BugTown.Platform;

/// <summary>The game in a real window: one loop, input and update, then drawing.</summary>
public sealed class DesktopApp : IDisposable
{
    readonly Options options;
    readonly Scene scene;
    readonly IFrameDriver? driver;
    readonly RaylibInput input = new();
    InstantClicks? instantClicks;
    string? screenshotOnPress;
    FrameDrawing? drawing;
    SoundDevice? sound;
    bool windowOpen;
    double lastPrefFlush;
    // The benchmark times start-up to the first frame on screen, not to the end of the process: with
    // BUGTOWN_REPORT_FIRST_FRAME=1 the program says on stdout when its first frame has been presented.
    readonly bool reportFirstFrame = Environment.GetEnvironmentVariable("BUGTOWN_REPORT_FIRST_FRAME") == "1";

    public DesktopApp(Options options, Scene scene, IFrameDriver? driver)
    {
        this.options = options;
        this.scene = scene;
        this.driver = driver;
    }

    /// <summary>Opens the window on the display its caller has probed; returns an error message when it cannot.</summary>
    public string? OpenWindow()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Unlimited) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        InitWindowWithoutItsScreenshots();
        if (!Raylib.IsWindowReady()) return "could not open a window on this display";
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(options.Unlimited ? 0 : 60);
        // The command line's choice is remembered like the settings screen's.
        if (options.Fullscreen) Host.Preferences.SetInt(PrefKeys.Fullscreen, 1);
        FollowFullscreenChoice();
        FollowReduceFlashing(PrefKeys.ReduceFlashing);
        Host.Preferences.Changed += FollowReduceFlashing;
        return null;
    }

    // When the window system refuses the connection (a display that went away, or an X server too busy to answer
    // between our probe and raylib's own attempt), raylib only warns and goes on into OpenGL calls that crash the
    // process. Its warning is the last moment to leave with the one line a missing display gets.
    static unsafe void InitWindowOrSayWhy()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&WhileOpening);
        try { Raylib.InitWindow(Letterbox.CanvasWidth, Letterbox.CanvasHeight, "Bug 小镇"); }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            // Errors only from here: raylib's warning for its own F12 picture, which has nowhere to go (below), would mislead.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe void WhileOpening(int level, sbyte* text, sbyte* args)
    {
        string message = new string(text);
        if ((TraceLogLevel)level >= TraceLogLevel.Error) Log.Write("raylib: " + message);
        if (!message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)) return;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        Console.Error.WriteLine($"bugtown: could not open a window on the display {display}; run it on a desktop, or use --headless");
        Environment.Exit(Program.NoDisplay);
    }

    // raylib saves a picture of its own on every F12, into the folder it was started in, and cannot be told not
    // to. It writes where the working folder was when the window opened, so open it from a folder made for the
    // moment and removed straight after: its picture then has nowhere to go, and the game's own (one a press,
    // in the data folder's screenshots/) is the only one.
    void InitWindowWithoutItsScreenshots()
    {
        string home = Directory.GetCurrentDirectory();
        string nowhere = Path.Combine(Path.GetTempPath(), "bugtown-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(nowhere);
            Directory.SetCurrentDirectory(nowhere);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only temporary folder costs only raylib's stray picture, never the window.
            Log.Problem("could not make a folder for raylib's own screenshots", e);
        }
        try { InitWindowOrSayWhy(); }
        finally
        {
            Directory.SetCurrentDirectory(home);
            try { Directory.Delete(nowhere); } catch (IOException) { }
        }
    }

    /// <summary>Uploads the art and the fonts; the window must be open.</summary>
    public void LoadContent(GameArt content) => drawing = new FrameDrawing(content, scene);

    /// <summary>Sounds arrive from a background task; the device opens once they are ready, after the first frame,
    /// so the menu shows without waiting for the music.</summary>
    public Task<IReadOnlyDictionary<string, byte[]>>? Sounds { get; set; }
    public ISet<string> StreamedSounds { get; set; } = new HashSet<string>();

    void OpenSoundWhenReady()
    {
        if (sound is not null || Sounds is null || !Sounds.IsCompleted) return;
        sound = Sounds.IsCompletedSuccessfully ? new SoundDevice(Sounds.Result, StreamedSounds) : null;
        if (!Sounds.IsCompletedSuccessfully) Log.Write($"sounds could not be made: {Sounds.Exception}");
        Sounds = null;
    }

    public int Run()
    {
        bool focused = true;
        int frames = 0;
        while (!scene.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (nowFocused != focused && driver is null)
            {
                focused = nowFocused;
                scene.SetPaused(!focused);
            }

            var box = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (driver is null) input.Poll(scene.Input, box, instantClicks);
            if (driver is not null && !driver.BeforeFrame(scene)) break;

            // A long stall (a dragged window, a breakpoint) must not fast-forward the town.
            float dt = driver is not null ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);
            scene.Frame(dt);
            driver?.AfterFrame(scene);
            HandleWindowActions();
            sound?.Update(scene);
            FlushPreferences(false);

            frameBox = box;
            scene.Draw(drawFrame ??= DrawFrame);
            if (driver?.TakeScreenshotRequest() is { } name) SaveScreenshot(name, replace: true);
            if (screenshotOnPress is { } shot)
            {
                screenshotOnPress = null;
                bool saved = SaveScreenshot(shot, replace: false);
                BugTown.Game.UI.InGameUI.Instance?.ShowNotice(saved ? BugTown.Game.Content.UiTexts.ScreenshotSaved : BugTown.Game.Content.UiTexts.ScreenshotFailed);
            }
            Raylib.EndDrawing();
            frames++;
            if (frames == 1 && reportFirstFrame)
            {
                Console.Out.WriteLine("first frame");
                Console.Out.Flush();
            }
            OpenSoundWhenReady();
            // Nothing can be clicked before the first frame shows, so the listening starts after it, off its path.
            if (frames == 1) instantClicks = InstantClicks.Open();
            if (options.Frames > 0 && frames >= options.Frames) break;
        }
        scene.RaiseQuit();
        FlushPreferences(true);
        return driver?.ExitCode ?? 0;
    }

    // The window's own actions, read from the map like any other; the map keeps their chords from the screens.
    void HandleWindowActions()
    {
        if (scene.Actions.Fullscreen.Consume()) Host.Preferences.SetInt(PrefKeys.Fullscreen, IsFullscreen ? 0 : 1);
        if (scene.Actions.Screenshot.Consume()) screenshotOnPress = $"bugtown-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        FollowFullscreenChoice();
    }

    // The drawing takes the calmer look from here, the moment its preference changes.
    static void FollowReduceFlashing(string key)
    {
        if (key == PrefKeys.ReduceFlashing) Effects.ReduceFlashing = Host.Preferences.GetInt(PrefKeys.ReduceFlashing) == 1;
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The preference is the one place the choice lives: F11 and the settings screen both write it.
    static void FollowFullscreenChoice()
    {
        bool wanted = Host.Preferences.GetInt(PrefKeys.Fullscreen) == 1;
        if (wanted != IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    void FlushPreferences(bool force)
    {
        double now = scene.Time.UnscaledNow;
        if (!force && now - lastPrefFlush < 0.5) return;
        lastPrefFlush = now;
        Host.Preferences.Flush();
    }

    // Drawing is handed to the scene as a cached delegate, so a frame allocates nothing.
    Action? drawFrame;
    Letterbox frameBox;

    void DrawFrame() => drawing!.Draw(scene, frameBox);

    /// <summary>Saves what the window shows, at the window's size, as every file of the game is written.</summary>
    unsafe bool SaveScreenshot(string name, bool replace)
    {
        string dir = options.ScreenshotDir ?? Path.Combine(Host.DataDirectory, "screenshots");
        Rlgl.DrawRenderBatchActive(); // what is drawn so far, before the frame is presented
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try { png = PngEncoder.EncodeRgba(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
        var result = ScreenshotFile.Save(dir, name, png, SaveManager.RoomToKeep(), replace);
        if (!result.Saved) Log.Warn($"could not save screenshot {name}: {result.Problem}");
        return result.Saved;
    }

    public void Dispose()
    {
        sound?.Dispose();
        instantClicks?.Dispose();
        if (!windowOpen) return;
        Host.Preferences.Changed -= FollowReduceFlashing;
        drawing?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
