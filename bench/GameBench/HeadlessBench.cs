using System.Diagnostics;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Script;
using BugTown.Platform;

namespace BugTown.Bench;

/// <summary>Child verbs that run the game without a window: its speed, and its memory across many games.</summary>
public static class HeadlessBench
{
    /// <summary>"headless DIR": three whole games, <see cref="Rounds"/> times, each in a fresh scene and data folder.
    /// Prints "speed GAME_SECONDS WALL_SECONDS FRAMES" per round.</summary>
    public static int Speed(string dir)
    {
        var art = GameStart.ArtSize(GameStart.LoadArt());
        string script = Scripts.ThreeGames();
        for (int round = 0; round < Rounds; round++)
        {
            var scene = new Scene(GameHost.HostFor(Path.Combine(dir, $"round{round}")));
            TownBuilder.Build(scene, art);
            var driver = new GameBoundaries(ScriptRunner.Parse(script, headless: true, out _)!);
            var clock = Stopwatch.StartNew();
            int code = HeadlessApp.Run(scene, driver, 0);
            double wall = clock.Elapsed.TotalSeconds;
            scene.Unload();
            if (code != 0) { Console.WriteLine($"error {driver.Failure}"); return 1; }
            Console.WriteLine($"speed {driver.Frames * HeadlessApp.FrameTime:R} {wall:R} {driver.Frames} games {driver.AfterGame.Count}");
        }
        return 0;
    }

    /// <summary>The rounds of <see cref="Speed"/>: the first runs the game's code for the first time, and the
    /// runtime goes on compiling its busiest methods again, better, for a few more.</summary>
    public const int Rounds = 10;

    /// <summary>The runtime's settings in the game's own runtimeconfig.json that decide how its code is compiled,
    /// as the variables that set them for a process: the bench runs the game's loop in its own process, which must
    /// compile it as the game's does.</summary>
    public static Dictionary<string, string?> GameCompilation(string gameExe)
    {
        var env = new Dictionary<string, string?>();
        string file = gameExe + ".runtimeconfig.json";
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        if (!doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props)) return env;
        foreach (var (setting, variable) in new[]
                 {
                     ("System.Runtime.TieredCompilation", "DOTNET_TieredCompilation"),
                     ("System.Runtime.TieredCompilation.QuickJit", "DOTNET_TC_QuickJit"),
                     ("System.Runtime.TieredCompilation.QuickJitForLoops", "DOTNET_TC_QuickJitForLoops"),
                     ("System.Runtime.TieredPGO", "DOTNET_TieredPGO"),
                     ("System.GC.Server", "DOTNET_gcServer"),
                     ("System.GC.Concurrent", "DOTNET_gcConcurrent"),
                 })
            if (props.TryGetProperty(setting, out var v) && v.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
                env[variable] = v.GetBoolean() ? "1" : "0";
        return env;
    }

    /// <summary>"growth-headless DIR N": N whole games in one scene; prints the heap after each.</summary>
    public static int Growth(string dir, int games)
    {
        var scene = new Scene(GameHost.HostFor(dir));
        TownBuilder.Build(scene, GameStart.ArtSize(GameStart.LoadArt()));
        var driver = new GameBoundaries(ScriptRunner.Parse(Scripts.Games(games - 1), headless: true, out _)!);
        int code = HeadlessApp.Run(scene, driver, 0);
        if (code != 0) { Console.WriteLine($"error {driver.Failure}"); return 1; }
        foreach (var (rss, heap) in driver.AfterGame) Console.WriteLine($"game rss {rss} heap {heap}");
        return 0;
    }

    /// <summary>"growth DIR N": N whole games in the window; prints the resident set and heap after each.</summary>
    public static int WindowGrowth(string dir, int games)
    {
        var host = GameHost.HostFor(dir);
        var driver = new GameBoundaries(ScriptRunner.Parse(Scripts.Games(games - 1), headless: false, out _)!);
        int code = GameHost.RunWindow(new Scene(host), driver);
        if (code != 0) { Console.WriteLine($"error {driver.Failure}"); return 1; }
        foreach (var (rss, heap) in driver.AfterGame) Console.WriteLine($"game rss {rss} heap {heap}");
        Console.WriteLine($"peak {Processes.SelfPeakRssKb()}");
        return 0;
    }

    /// <summary>"stages DIR": the resident set and the time since the process started after each step of the
    /// game's start, taken one by one, and after 120 menu frames. Prints "stage KB HEAP_BYTES MS NAME".</summary>
    public static int Stages(string dir)
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        void Print(string name) => Console.WriteLine($"stage {Processes.SelfRssKb()} {GC.GetTotalMemory(false)} {(DateTime.Now - started).TotalMilliseconds:0} {GC.GetTotalAllocatedBytes(precise: true)} {name}");
        Print("runtime started");
        return GameHost.RunWindow(new Scene(GameHost.HostFor(dir)), new FirstFrames(Print), 0, Print, oneByOne: true);
    }

    // Marks the first frame on screen (the second BeforeFrame comes after the first frame is presented), then ends at 120.
    sealed class FirstFrames(Action<string> stage) : IFrameDriver
    {
        int calls;
        public int ExitCode => 0;
        public string? TakeScreenshotRequest() => null;
        public void AfterFrame(Scene scene) { }

        public bool BeforeFrame(Scene scene)
        {
            calls++;
            if (calls == 2) stage("first frame presented");
            return calls <= 120;
        }
    }
}
