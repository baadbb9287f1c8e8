using System.Diagnostics;
using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Persistence;
using BugTown.Game.Script;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>The game in a real window: one loop, input and update, then drawing.</summary>
public sealed unsafe class DesktopApp : IDisposable
{
    readonly Options options;
    readonly Scene scene;
    readonly IFrameDriver? driver;
    readonly SdlInput input = new();
    // A driver plays the game itself: the window's events are still taken (so it answers), into nothing.
    readonly BugTown.Engine.Input.InputState ignored = new();
    SDL_Window* window;
    string? screenshotOnPress;
    FrameDrawing? drawing;
    SoundDevice? sound;
    bool windowOpen;
    double lastPrefFlush;
    // The benchmark times start-up to the first frame on screen, not to the end of the process: with
    // BUGTOWN_REPORT_FIRST_FRAME=1 the program says on stdout when its first frame has been presented.
    readonly bool reportFirstFrame = Environment.GetEnvironmentVariable("BUGTOWN_REPORT_FIRST_FRAME") == "1";
    // With BUGTOWN_REPORT_PRESENTED=1 it says at the end how many of its frames it presented.
    readonly bool reportPresented = Environment.GetEnvironmentVariable("BUGTOWN_REPORT_PRESENTED") == "1";
    readonly PresentRule presenting = new();
    KeptPicture? kept;
    readonly Effects effects = new();

    public DesktopApp(Options options, Scene scene, IFrameDriver? driver)
    {
        this.options = options;
        this.scene = scene;
        this.driver = driver;
    }

    public SDL_Window* Window => window;

    /// <summary>Opens the window; returns an error message when there is no display to open it on.</summary>
    public string? OpenWindow()
    {
        if (!Sdl.InitVideo(out string? why)) return why;
        var size = WindowPlace.Restore(scene.Host.Preferences);
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        window = SDL_CreateWindow((string)BugTown.Game.Content.UiTexts.GameTitle, size?.Width ?? Letterbox.CanvasWidth, size?.Height ?? Letterbox.CanvasHeight, flags);
        if (window == null) return $"could not open a window on this display ({SDL_GetError()})";
        windowOpen = true;
        Gpu.Renderer = SDL_CreateRenderer(window, (byte*)null);
        if (Gpu.Renderer == null) return $"could not draw in a window on this display ({SDL_GetError()})";
        SDL_SetRenderVSync(Gpu.Renderer, options.Unlimited ? 0 : 1);
        kept = new KeptPicture(presenting, Gpu.Renderer);
        SDL_SetWindowMinimumSize(window, Letterbox.PixelWidth, Letterbox.PixelHeight);
        WindowPlace.Open(window, scene.Host.Preferences, size);
        // The command line's choice is remembered like the settings screen's.
        if (options.Fullscreen) scene.Host.Preferences.SetInt(PrefKeys.Fullscreen, 1);
        // A new window is not fullscreen: asking it to leave fullscreen, and waiting for the window system to say it
        // has, would hold the first frame back for nothing.
        if (scene.Host.Preferences.GetInt(PrefKeys.Fullscreen) != 1) fullscreen = false;
        FollowFullscreenChoice();
        SDL_ShowWindow(window);
        FollowReduceFlashing(PrefKeys.ReduceFlashing);
        scene.Host.Preferences.Changed += FollowReduceFlashing;
        scene.Host.Preferences.Changed += FollowLanguage;
        return null;
    }

    /// <summary>Uploads the art and the fonts; the window must be open.</summary>
    public void LoadContent(GameArt content) => drawing = new FrameDrawing(content, scene, effects);

    /// <summary>The sound bank arrives from a background task; the device opens once it is read, after the first
    /// frame, so the menu shows without waiting for the music. A task that gives no bank leaves the game silent.</summary>
    public Task<BakedSounds?>? Sounds { get; set; }

    /// <summary>What reads the sound bank, started on the thread pool once the first frame is on screen.</summary>
    public Func<BakedSounds?>? OpenSounds { get; set; }

    void OpenSoundWhenReady()
    {
        if (OpenSounds is { } open)
        {
            Sounds = Task.Run(open);
            OpenSounds = null;
        }
        if (sound is not null || Sounds is null || !Sounds.IsCompleted) return;
        if (!Sounds.IsCompletedSuccessfully) scene.Host.Log.Write($"the sounds could not be read: {Sounds.Exception?.GetBaseException().Message}");
        else if (Sounds.Result is { } bank) sound = new SoundDevice(bank, scene.Host.Log);
        Sounds = null;
    }

    public int Run()
    {
        bool focused = true;
        int frames = 0, presented = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        var pace = new FramePace();
        while (!scene.QuitRequested)
        {
            var box = Letterbox.Fit(RenderWidth, RenderHeight);
            input.Poll(driver is null ? scene.Input : ignored, box);
            if (input.CloseRequested) break;
            bool nowFocused = input.Focused && !input.Minimised;
            if (nowFocused != focused && driver is null)
            {
                focused = nowFocused;
                scene.SetPaused(!focused);
            }
            if (driver is not null && !driver.BeforeFrame(scene)) break;

            // A long stall (a dragged window, a breakpoint) must not fast-forward the town.
            double now = clock.Elapsed.TotalSeconds;
            float dt = driver is not null ? 1f / 60f : MathF.Min((float)(now - last), 0.1f);
            last = now;
            scene.Frame(dt);
            driver?.AfterFrame(scene);
            HandleWindowActions();
            sound?.Update(scene);
            FlushPreferences(false);

            if (input.TargetsLost) drawing!.Invalidate();
            if (input.WindowChanged) presenting.WindowChanged();
            int width = RenderWidth, height = RenderHeight;
            frameBox = Letterbox.Fit(width, height);
            scene.Draw(drawFrame ??= DrawFrame);
            string? shotName = driver?.TakeScreenshotRequest();
            // A frame that changed nothing is not shown again (the window keeps the last one), unless it is to be saved:
            // a screenshot is of a picture drawn whole.
            var show = presenting.Decide(drawing!.Changed, width, height, frameBox, clock.Elapsed.TotalSeconds);
            if (shotName is not null || screenshotOnPress is not null) show = Showing.Whole;
            if (show != Showing.Nothing)
            {
                kept!.BeforeDrawing(width, height);
                if (show == Showing.Whole) drawing.Present(frameBox);
                else if (show == Showing.Changes) drawing.PresentChanges(frameBox);
                if (shotName is not null) SaveScreenshot(shotName, replace: true);
                if (screenshotOnPress is { } shot)
                {
                    screenshotOnPress = null;
                    bool saved = SaveScreenshot(shot, replace: false);
                    BugTown.Game.UI.InGameUI.Instance?.ShowNotice(saved ? BugTown.Game.Content.UiTexts.ScreenshotSaved : BugTown.Game.Content.UiTexts.ScreenshotFailed);
                }
                kept.BeforePresent(width, height);
                SDL_RenderPresent(Gpu.Renderer);
                presented++;
                if (presented == 1 && reportFirstFrame)
                {
                    // Stamped before anything is written: the clock is the system's monotonic one, which the bench reads too.
                    long stamp = Stopwatch.GetTimestamp();
                    Console.Out.WriteLine("first frame");
                    Console.Out.WriteLine($"presented at {stamp}");
                    Console.Out.Flush();
                }
            }
            frames++;
            OpenSoundWhenReady();
            if (options.Frames > 0 && frames >= options.Frames) break;
            // One sleep to the deadline; a spin for its last millisecond would cost more than it keeps. A still frame
            // of the player's waits longer, for the window's events; not with a pad open, whose events SDL can only
            // find by polling every millisecond through the wait.
            if (!options.Unlimited)
            {
                bool still = show == Showing.Nothing && driver is null && !input.PadsOpen;
                var (due, latest) = pace.After(clock.Elapsed.TotalSeconds, still);
                if (latest > due)
                {
                    int ms = (int)((latest - clock.Elapsed.TotalSeconds) * 1000);
                    if (ms <= 0 || !SDL_WaitEventTimeout(null, ms)) pace.WaitedToLatest();
                    else Sleep(due - clock.Elapsed.TotalSeconds);
                }
                else Sleep(due - clock.Elapsed.TotalSeconds);
            }
        }
        if (reportPresented) Console.Out.WriteLine($"presented {presented} of {frames} frames");
        if (fullscreen != true) WindowPlace.Remember(window, scene.Host.Preferences);
        scene.RaiseQuit();
        FlushPreferences(true);
        return driver?.ExitCode ?? 0;
    }

    static void Sleep(double seconds)
    {
        if (seconds > 0) SDL_DelayNS((ulong)(seconds * 1e9));
    }

    int RenderWidth
    {
        get { int w, h; SDL_GetRenderOutputSize(Gpu.Renderer, &w, &h); return w; }
    }

    int RenderHeight
    {
        get { int w, h; SDL_GetRenderOutputSize(Gpu.Renderer, &w, &h); return h; }
    }

    // The window's own actions, read from the map like any other; the map keeps their chords from the screens.
    void HandleWindowActions()
    {
        if (scene.Actions.Fullscreen.Consume()) scene.Host.Preferences.SetInt(PrefKeys.Fullscreen, scene.Host.Preferences.GetInt(PrefKeys.Fullscreen) == 1 ? 0 : 1);
        if (scene.Actions.Screenshot.Consume()) screenshotOnPress = $"bugtown-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        FollowFullscreenChoice();
    }

    // The drawing takes the calmer look from here, the moment its preference changes.
    void FollowReduceFlashing(string key)
    {
        if (key == PrefKeys.ReduceFlashing) effects.ReduceFlashing = scene.Host.Preferences.GetInt(PrefKeys.ReduceFlashing) == 1;
    }

    // The title bar speaks the game's language too.
    void FollowLanguage(string key)
    {
        if (key == PrefKeys.Language && window is not null)
            SDL_SetWindowTitle(window, BugTown.Game.Content.Strings.Get(BugTown.Game.UI.LanguageSwitch.Chosen(scene.Host.Preferences), BugTown.Game.Content.UiTexts.GameTitle.Id));
    }

    // What was last asked of the window: the window system says so in its own time, or (with no window manager)
    // never.
    bool? fullscreen;

    // The preference is the one place the choice lives: F11 and the settings screen both write it. Fullscreen is
    // the desktop's own size, borderless, with no change of video mode.
    void FollowFullscreenChoice()
    {
        bool wanted = scene.Host.Preferences.GetInt(PrefKeys.Fullscreen) == 1;
        if (wanted == fullscreen) return;
        if (wanted && fullscreen is not null) WindowPlace.Remember(window, scene.Host.Preferences);
        fullscreen = wanted;
        SDL_SetWindowFullscreen(window, wanted);
        SDL_SyncWindow(window);
    }

    void FlushPreferences(bool force)
    {
        double now = scene.Time.UnscaledNow;
        if (!force && now - lastPrefFlush < 0.5) return;
        lastPrefFlush = now;
        scene.Host.Preferences.Flush();
        ComeForwardWhenAsked();
    }

    // A second copy started on the same folder asks this one to show itself (see StartFailure).
    string? comeForward;

    void ComeForwardWhenAsked()
    {
        string asked = comeForward ??= Path.Combine(scene.Host.DataDirectory, StartFailure.ComeForward);
        if (!File.Exists(asked)) return;
        try { File.Delete(asked); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if ((SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0) SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
    }

    // Drawing is handed to the scene as a cached delegate, so a frame allocates nothing.
    Action? drawFrame;
    Letterbox frameBox;

    void DrawFrame() => drawing!.Draw(scene);

    /// <summary>Saves what the window shows, at the window's size, as every file of the game is written.</summary>
    bool SaveScreenshot(string name, bool replace)
    {
        string dir = options.ScreenshotDir ?? Path.Combine(scene.Host.DataDirectory, "screenshots");
        byte[] png;
        try
        {
            // What is drawn so far, before the frame is presented; opaque, as on screen, whatever alpha the canvas holds.
            int w = RenderWidth, h = RenderHeight;
            var rgba = Gpu.ReadPixels(0, 0, w, h);
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            png = PngEncoder.EncodeRgba(rgba, w, h);
        }
        catch (InvalidOperationException e)
        {
            scene.Host.Log.Warn($"could not save screenshot {name}: {e.Message}");
            return false;
        }
        var result = ScreenshotFile.Save(scene.Host, dir, name, png, SaveManager.RoomToKeep(), replace);
        if (!result.Saved) scene.Host.Log.Warn($"could not save screenshot {name}: {result.Problem}");
        return result.Saved;
    }

    public void Dispose()
    {
        sound?.Dispose();
        input.Dispose();
        if (!windowOpen) return;
        scene.Host.Preferences.Changed -= FollowReduceFlashing;
        scene.Host.Preferences.Changed -= FollowLanguage;
        drawing?.Dispose();
        if (Gpu.Renderer != null) SDL_DestroyRenderer(Gpu.Renderer);
        Gpu.Renderer = null;
        SDL_DestroyWindow(window);
        window = null;
        windowOpen = false;
    }
}
