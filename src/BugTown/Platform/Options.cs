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
    public bool Version;
    /// <summary>Frames to run before quitting by itself (benchmarks and smoke tests); 0 runs until closed.</summary>
    public int Frames;
    /// <summary>Disable vsync and frame limiting (benchmarks).</summary>
    public bool Unlimited;
    /// <summary>Write the baked atlas to this file and stop (the build does this).</summary>
    public string? Bake;
    /// <summary>Write the baked sound bank to this file and stop (the build does this).</summary>
    public string? BakeSounds;
    /// <summary>Write the icon files into this folder and stop (release.sh does this).</summary>
    public string? Icons;

    /// <summary>Every option once: its name, what its value is (null for none), what it does, and where it goes.
    /// The help is made from this table, and the README's list of options is the same lines.</summary>
    static readonly (string Name, string? Value, string Says, Action<Options, string> Set)[] Table =
    [
        ("--fullscreen", null, "start in borderless fullscreen (and keep that choice)", (o, _) => o.Fullscreen = true),
        ("--data-dir", "DIR", "keep the game's files in DIR", (o, v) => o.DataDir = v),
        ("--headless", null, "run the game loop without a window, audio or drawing (fixed 1/60 s frames)", (o, _) => o.Headless = true),
        ("--script", "FILE", "play a script of inputs (below)", (o, v) => o.Script = v),
        ("--screenshots", "DIR", "where the script's screenshots go (default: the data folder's screenshots/)", (o, v) => o.ScreenshotDir = v),
        ("--frames", "N", "stop after N frames", (o, v) => o.Frames = int.Parse(v)),
        ("--unlimited", null, "draw as fast as it can: no vsync, no frame limit (benchmarks)", (o, _) => o.Unlimited = true),
        ("--bake", "FILE", "write the baked atlas (below) to FILE and stop; the build runs this", (o, v) => o.Bake = v),
        ("--bake-sounds", "FILE", "write the baked sound bank (below) to FILE and stop; the build runs this", (o, v) => o.BakeSounds = v),
        ("--icons", "DIR", "write the icon in every size the player builds carry to DIR and stop; the release script runs this", (o, v) => o.Icons = v),
        ("--version", null, "say the game's version and stop", (o, _) => o.Version = true),
        ("--help", null, "say this and stop (also -h)", (o, _) => o.Help = true),
    ];

    /// <summary>What --help says: a line of use, then one line an option. Made when asked for, not at every start.</summary>
    public static string Usage => "usage: BugTown [options]\n" + string.Join("\n", Table.Select(t =>
        $"  {(t.Value is null ? t.Name : t.Name + " " + t.Value),-20}  {t.Says}"));

    /// <summary>Parses the arguments; returns an error message for anything it does not understand. A value is
    /// never empty and never starts with "--": that is an option the value was forgotten before.</summary>
    public static Options Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length && error is null; i++)
        {
            string name = args[i] == "-h" ? "--help" : args[i];
            int row = Table.Length - 1;
            while (row >= 0 && Table[row].Name != name) row--;
            if (row < 0)
            {
                error = $"unknown option '{Printable(args[i])}'";
                break;
            }
            var (_, value, _, set) = Table[row];
            if (value is null)
            {
                set(o, "");
                continue;
            }
            string what = value switch { "DIR" => "a folder", "FILE" => "a file", _ => "a whole number" };
            string? given = i + 1 < args.Length ? args[++i] : null;
            if (string.IsNullOrWhiteSpace(given) || given.StartsWith("--", StringComparison.Ordinal))
                error = given is null ? $"{name} needs {what}"
                    : given.Trim().Length == 0 ? $"{name} needs {what}, not an empty name"
                    : $"{name} needs {what} before '{Printable(given)}'";
            else if (value == "N" && (!int.TryParse(given, out int n) || n < 0))
                error = $"{name} needs a whole number";
            else
                set(o, given);
        }
        return o;
    }

    // An argument is said back on one line: control characters would break the line or reach the terminal.
    static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
