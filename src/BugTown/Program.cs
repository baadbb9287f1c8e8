using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Script;
using BugTown.Game.UI;
using BugTown.Platform;

namespace BugTown;

public static class Program
{
    const string Name = "bugtown";
    public const string JitProfile = "bugtown.jitprofile";
    /// <summary>The list a start writes is some 30 KB; anything near this is no list of ours.</summary>
    public const long MaxJitProfileBytes = 1 << 20;

    /// <summary>The exit codes, as the README lists them.</summary>
    public const int ScriptFailed = 1, BadCommandLine = 2, NoDisplay = 3, DataFolderUnusable = 4, AlreadyRunning = 5, Crashed = 70;

    public static int Main(string[] args) => StartFailure.Run(args, () => Start(args));

    static int Start(string[] args)
    {
        if (OperatingSystem.IsWindows()) Utf8WhereRedirected();
        // The system's language, for a first start and for what is said before the preferences are read.
        LanguageSwitch.SystemLanguage = Strings.OfSystem(Environment.GetEnvironmentVariable,
            System.Globalization.CultureInfo.CurrentUICulture.Name, posix: !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS());
        Strings.Use(LanguageSwitch.SystemLanguage);
        var options = Options.Parse(args, out string? error);
        if (error is not null)
        {
            Console.Error.WriteLine($"{Name}: {error} (BugTown --help lists the options)");
            return BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Bug 小镇 (Bug Town) {GameVersion.Number}");
            return 0;
        }
        // Made by the build from the assets beside the program: no data folder, no window.
        if (options.Bake is not null) return GameStart.Bake(options.Bake);
        if (options.BakeSounds is not null) return GameStart.BakeSounds(options.BakeSounds);
        if (options.Icons is not null) return IconFiles.Write(Path.GetFullPath(options.Icons), GameStart.LoadArt());
        if (options.Headless && options.Script is null && options.Frames == 0)
        {
            Console.Error.WriteLine($"{Name}: --headless needs --script FILE or --frames N");
            return BadCommandLine;
        }

        // Relative paths are taken from the folder the game was started in.
        if (options.ScreenshotDir is not null) options.ScreenshotDir = Path.GetFullPath(options.ScreenshotDir);
        string dataDir = DataDirectory.Resolve(options.DataDir);
        if (DataDirectory.Ensure(dataDir) is { } dirError)
        {
            Console.Error.WriteLine($"{Name}: {dirError}");
            return DataFolderUnusable;
        }
        var host = new Host(dataDir);
        // One game a data folder: two would write over each other's files.
        if (!DataDirectory.TryLock(host, out string? lockError))
        {
            Console.Error.WriteLine(lockError is null
                ? $"{Name}: another copy of the game is already using the data folder {dataDir}"
                : $"{Name}: {lockError}");
            return lockError is null ? AlreadyRunning : DataFolderUnusable;
        }
        RecordCompiledMethods(host);
        host.Log.OpenFile(host.DataPath("bugtown.log"));
        host.Preferences = new PreferenceStore(host, host.DataPath("preferences.json"));
        Strings.Use(LanguageSwitch.Chosen(host.Preferences));

        ScriptRunner? script = null;
        if (options.Script is not null)
        {
            script = ScriptRunner.Load(options.Script, options.Headless, out string? scriptError);
            if (script is null)
            {
                Console.Error.WriteLine($"{Name}: {scriptError}");
                return BadCommandLine;
            }
        }

        var scene = new Scene(host);
        // Ctrl+C, Ctrl+\, a closed terminal or a polite kill end the game as closing the window does: saved first.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var quit = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGQUIT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var hangup = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, Stop);
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            scene.RequestQuit();
        }
        host.QuitHandler = scene.RequestQuit;
        try
        {
            return options.Headless ? RunHeadless(scene, script, options) : RunWindow(scene, script, options);
        }
        catch (Exception e)
        {
            // Keep the player's progress first, then say what happened in one line; the details go to the log.
            host.Log.ToStderr = false;
            host.Log.Write($"crash: {e}");
            try { scene.RaiseQuit(); host.Preferences.Flush(); }
            catch (Exception inner) { host.Log.Write($"saving after the crash failed: {inner}"); }
            Console.Error.WriteLine($"{Name}: stopped by an unexpected error: {e.Message} (details in {Path.Combine(dataDir, "bugtown.log")})");
            return Crashed;
        }
        finally
        {
            host.Log.CloseFile();
            DataDirectory.Unlock(host);
        }
    }

    /// <summary>Windows writes a redirected stream in the console's code page, which has no 小镇 in it: a pipe or a
    /// file gets UTF-8. A console keeps its own way of showing the text.</summary>
    static void Utf8WhereRedirected()
    {
        var utf8 = new System.Text.UTF8Encoding(false);
        if (Console.IsOutputRedirected) Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
        if (Console.IsErrorRedirected) Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
    }

    /// <summary>A build whose code is compiled as it runs (dotnet run and the Windows and macOS builds, for what
    /// ReadyToRun leaves) keeps the list of methods its start compiled in the data folder, and at the next start
    /// compiles them on other cores while the window opens instead of one by one on the way to the first frame. The
    /// runtime reads and writes that file itself, so anything but a plain file at its name is removed first, never
    /// gone through.</summary>
    static void RecordCompiledMethods(Host host)
    {
        string dataDir = host.DataDirectory;
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        // The runtime reads the whole file and rewrites it in place: one larger than any list it writes, or one
        // with other names (a hard link) it would write through, is removed first.
        if (!host.Files.PrepareInPlace(Path.Combine(dataDir, JitProfile), MaxJitProfileBytes)) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(JitProfile);
    }

    static int RunHeadless(Scene scene, ScriptRunner? script, Options options)
    {
        var art = GameStart.LoadArt();
        TownBuilder.Build(scene, GameStart.ArtSize(art));
        if (GameStart.MissingPictures(scene, art) is { } missing)
        {
            Console.Error.WriteLine($"{Name}: {missing}");
            return Crashed;
        }
        return HeadlessApp.Run(scene, script, options.Frames);
    }

    static int RunWindow(Scene scene, ScriptRunner? script, Options options) => GameStart.RunWindow(scene, options, script);
}
