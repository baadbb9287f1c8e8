namespace BugTown.Platform;

/// <summary>The command line.</summary>
public sealed class Options
{
    public bool Headless;
    public bool Fullscreen;
    public string? DataDir;
    public string? ScreenshotDir;
    public string? Script;
    public bool Help;
    /// <summary>Frames to run before quitting by itself (benchmarks and smoke tests); 0 runs until closed.</summary>
    public int Frames;
    /// <summary>Disable vsync and frame limiting (benchmarks).</summary>
    public bool Unlimited;
    /// <summary>Write the baked atlas to this file and stop (the build does this).</summary>
    public string? Bake;

    public const string Usage =
        "usage: BugTown [--headless] [--fullscreen] [--data-dir DIR] [--screenshots DIR] [--script FILE] [--frames N] [--unlimited] [--bake FILE]";

    /// <summary>Parses the arguments; returns an error message for anything it does not understand.</summary>
    public static Options Parse(string[] args, out string? error)
    {
        var o = new Options();
        string? problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--unlimited": o.Unlimited = true; break;
                case "-h" or "--help": o.Help = true; break;
                case "--data-dir": o.DataDir = Next() ?? Fail("--data-dir needs a folder"); break;
                case "--screenshots": o.ScreenshotDir = Next() ?? Fail("--screenshots needs a folder"); break;
                case "--script": o.Script = Next() ?? Fail("--script needs a file"); break;
                case "--bake": o.Bake = Next() ?? Fail("--bake needs a file"); break;
                case "--frames":
                    string? n = Next();
                    if (!int.TryParse(n, out o.Frames) || o.Frames < 0) Fail("--frames needs a whole number");
                    break;
                default: Fail($"unknown option '{a}'"); break;
            }
            if (problem is not null) break;
        }
        error = problem;
        return o;

        string? Fail(string message)
        {
            problem ??= message;
            return null;
        }
    }
}
