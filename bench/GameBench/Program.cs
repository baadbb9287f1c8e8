using BugTown.Bench;
using BugTown.Engine;

// The benchmarks of the game, each against its floor measured in the same run:
//   dotnet run --project bench/GameBench -c Release            the whole table, also written to bench/RESULTS.md
//   ... -- --runs N                                             repeat the process-start figures N times (default 7)
//   ... -- --only frames,saving                                 only those parts, printed and not written to RESULTS.md
// The other verbs are the parts the table runs as their own processes.
if (args.Length > 0 && Children.TryRun(args, out int code)) return code;
try
{
    return Suite.Run(args);
}
catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException)
{
    Console.Error.WriteLine($"bench failed: {e.Message}");
    return 1;
}

static class Children
{
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        string? dir = args.Length > 1 ? args[1] : null;
        switch (args[0])
        {
            case "frames":
                var host = GameHost.HostFor(GameHost.SeenOpening(dir!));
                GameHost.WithHistory(dir!);
                var probe = new FrameProbe(Console.Out);
                code = GameHost.RunWindow(new Scene(host), probe);
                code = code != 0 ? code : probe.ExitCode;
                return true;
            case "growth": code = HeadlessBench.WindowGrowth(dir!, int.Parse(args[2])); return true;
            case "growth-headless": code = HeadlessBench.Growth(dir!, int.Parse(args[2])); return true;
            case "headless": code = HeadlessBench.Speed(dir!); return true;
            case "frame-parts": code = FrameParts.Run(dir!, int.Parse(args[2])); return true;
            case "stages": code = HeadlessBench.Stages(dir!); return true;
            case "save": code = SaveBench.Run(dir!); return true;
            case "maxrss": code = Processes.MaxRssVerb(args[1..]); return true;
            case "memory": code = Processes.MemoryVerb(args[1..]); return true;
            default:
                return false;
        }
    }
}

