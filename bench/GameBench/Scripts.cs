using BugTown.Game.Script;
using BugTown.Platform;

namespace BugTown.Bench;

/// <summary>The bench's scripts of whole games (bench/scripts), and a driver that samples memory between games.</summary>
public static class Scripts
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "bench", "scripts");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("bench/scripts not found above " + AppContext.BaseDirectory);
        }
    }

    static string Read(string name) => File.ReadAllText(Path.Combine(Folder, name + ".txt"));

    /// <summary>Three games from a fresh data folder: the first with its opening, the second left and continued.</summary>
    public static string ThreeGames() => Read("one-game") + "\n" + Read("continued-game") + "\n" + Read("next-game");

    /// <summary>A first game, then <paramref name="more"/> games after it, alternating continued and straight ones.</summary>
    public static string Games(int more)
    {
        var parts = new List<string> { Read("one-game") };
        for (int i = 0; i < more; i++) parts.Add(Read(i % 2 == 0 ? "continued-game" : "next-game"));
        return string.Join("\n", parts);
    }

    public static string WriteTemp(string text)
    {
        string path = Path.Combine(Path.GetTempPath(), $"bugtown-bench-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        return path;
    }
}

/// <summary>Plays a script and, each time an ending gives way to the menu, records the memory after a full collection.</summary>
public sealed class GameBoundaries : IFrameDriver
{
    readonly ScriptRunner script;
    string last = "";

    public readonly List<(long rssKb, long heapBytes)> AfterGame = new();
    public int Frames { get; private set; }

    public GameBoundaries(ScriptRunner script) => this.script = script;

    public int ExitCode => script.ExitCode;
    public string? Failure => script.Failure;
    public bool BeforeFrame(BugTown.Engine.Scene scene) => script.BeforeFrame(scene);
    public string? TakeScreenshotRequest() => script.TakeScreenshotRequest();

    public void AfterFrame(BugTown.Engine.Scene scene)
    {
        script.AfterFrame(scene);
        Frames++;
        string state = GameView.State(scene);
        if (last == "ending" && state == "menu")
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            AfterGame.Add((Processes.SelfRssKb(), GC.GetTotalMemory(forceFullCollection: true)));
        }
        last = state;
    }
}
