using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Platform;
using BugTown.Rendering;
using BugTown.Script;

namespace BugTown;

public static class Program
{
    const string Name = "bugtown";

    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out string? error);
        if (error is not null)
        {
            Console.Error.WriteLine($"{Name}: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Headless && options.Script is null && options.Frames == 0)
        {
            Console.Error.WriteLine($"{Name}: --headless needs --script FILE or --frames N");
            return 2;
        }

        // The window changes the working folder (for raylib's F12 screenshots), so fix relative paths now.
        if (options.ScreenshotDir is not null) options.ScreenshotDir = Path.GetFullPath(options.ScreenshotDir);
        string dataDir = DataDirectory.Resolve(options.DataDir);
        if (DataDirectory.Ensure(dataDir) is { } dirError)
        {
            Console.Error.WriteLine($"{Name}: {dirError}");
            return 1;
        }
        Host.DataDirectory = dataDir;
        Log.OpenFile(Path.Combine(dataDir, "bugtown.log"));
        Host.Preferences = new PreferenceStore(Path.Combine(dataDir, "preferences.json"));

        ScriptRunner? script = null;
        if (options.Script is not null)
        {
            script = ScriptRunner.Load(options.Script, options.Headless, out string? scriptError);
            if (script is null)
            {
                Console.Error.WriteLine($"{Name}: {scriptError}");
                return 2;
            }
        }

        var scene = new Scene();
        // Ctrl+C, a closed terminal or a polite kill end the game as closing the window does: saved first.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var hangup = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, Stop);
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            scene.RequestQuit();
        }
        Host.QuitHandler = scene.RequestQuit;
        try
        {
            return options.Headless ? RunHeadless(scene, script, options) : RunWindow(scene, script, options);
        }
        catch (Exception e)
        {
            // Keep the player's progress first, then say what happened in one line; the details go to the log.
            Log.ToStderr = false;
            Log.Write($"crash: {e}");
            try { scene.RaiseQuit(); Host.Preferences.Flush(); }
            catch (Exception inner) { Log.Write($"saving after the crash failed: {inner}"); }
            Console.Error.WriteLine($"{Name}: stopped by an unexpected error: {e.Message} (details in {Path.Combine(dataDir, "bugtown.log")})");
            return 70;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    static PixelArtLibrary LoadArt() => PixelArtLibrary.LoadFolder(Path.Combine(Assets, "sprites"));

    /// <summary>A clip's size in world pixels, from its first frame: the street spaces its objects by it.</summary>
    static Func<string, (int w, int h)?> ArtSize(PixelArtLibrary library) => name =>
    {
        var clip = library.Clip(name);
        var image = clip is not null ? library.Image(clip.Frames[0]) : library.Image(name);
        return image is null ? null : (image.Width, image.Height);
    };

    static int RunHeadless(Scene scene, ScriptRunner? script, Options options)
    {
        TownBuilder.Build(scene, ArtSize(LoadArt()));
        return HeadlessApp.Run(scene, script, options.Frames);
    }

    static int RunWindow(Scene scene, ScriptRunner? script, Options options)
    {
        string assets = Assets;
        // Reading the art, packing the glyphs and synthesising the music run while the window opens.
        var art = Task.Run(LoadArt);
        // The town is plain engine objects: it can be built off the main thread too, once the art's sizes are known.
        var town = art.ContinueWith(a => TownBuilder.Build(scene, ArtSize(a.Result)), TaskContinuationOptions.OnlyOnRanToCompletion);
        var texts = GameTexts.All().Concat(TownBuilder.ExtraTexts()).ToList();
        var font = Task.Run(() => GameFont.Prepare(FontPath(assets), texts));
        var sounds = Task.Run<IReadOnlyDictionary<string, byte[]>>(() => new Dictionary<string, byte[]>
        {
            [TownBuilder.MusicClip] = WavEncoder.Encode(SoundBank.TownTheme()),
            [TownBuilder.ClickClip] = WavEncoder.Encode(SoundBank.Click()),
        });

        using var app = new DesktopApp(options, scene, script)
        {
            Sounds = sounds,
            StreamedSounds = new HashSet<string> { TownBuilder.MusicClip },
        };
        string? error = app.OpenWindow();
        if (error is not null)
        {
            Console.Error.WriteLine($"{Name}: {error}");
            return 3;
        }
        var library = art.GetAwaiter().GetResult();
        town.GetAwaiter().GetResult();
        app.LoadContent(library, font.GetAwaiter().GetResult());
        // raylib saves F12 screenshots into the working folder: make that the data folder's screenshots.
        string shots = Path.Combine(Host.DataDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        Directory.SetCurrentDirectory(shots);
        return app.Run();
    }

    static string FontPath(string assets)
    {
        string dir = Path.Combine(assets, "fonts");
        return Directory.GetFiles(dir).First(f => f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
    }
}

/// <summary>The same game loop without a window: a fixed 1/60 s frame and no sleeping.</summary>
public static class HeadlessApp
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Scene scene, IFrameDriver? driver, int frames)
    {
        int n = 0;
        while (!scene.QuitRequested)
        {
            if (driver is not null && !driver.BeforeFrame(scene)) break;
            scene.Frame(FrameTime);
            driver?.AfterFrame(scene);
            driver?.TakeScreenshotRequest();
            n++;
            if (frames > 0 && n >= frames) break;
        }
        scene.RaiseQuit();
        Host.Preferences.Flush();
        return driver?.ExitCode ?? 0;
    }
}
