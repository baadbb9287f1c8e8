using System.Globalization;
using System.Text;

namespace BugTown.Bench;

/// <summary>Runs every figure against its floor in one run and prints the table (also to bench/RESULTS.md).</summary>
public static class Suite
{
    sealed record Row(string Figure, string Game, string Floor, string Ratio, string Goal, string Met);

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static string F(double v, string format = "0.00") => v.ToString(format, Inv);

    public static int Run(string[] args)
    {
        int runs = 7;
        HashSet<string>? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) { i++; continue; }
            if (args[i] == "--only" && i + 1 < args.Length && args[i + 1].Split(',').All(Sections.Contains)) { only = [.. args[++i].Split(',')]; continue; }
            Console.Error.WriteLine($"usage: GameBench [--runs N] [--only {string.Join(',', Sections)}]");
            return 2;
        }
        bool Wanted(string section) => only is null || only.Contains(section);

        var repo = Repo.Find();
        string work = Directory.CreateTempSubdirectory("bugtown-bench-").FullName;
        string fast = Directory.Exists("/dev/shm") ? Directory.CreateTempSubdirectory("bugtown-bench-shm-").FullName : work;
        if (Directory.Exists("/dev/shm")) { Directory.Delete(fast); fast = Path.Combine("/dev/shm", Path.GetFileName(fast)); Directory.CreateDirectory(fast); }
        var rows = new List<Row>();
        var notes = new List<string>();
        using var display = Display.Open();
        Console.Error.WriteLine($"display: {display.Description}; game {repo.Game}; floor {repo.Bare}");
        using var sound = SoundServer.Start(out string? noSound);
        if (sound is null) Console.Error.WriteLine($"measuring without sound: {noSound}");
        try
        {
            var programs = Wanted("startup") || Wanted("memory") || Wanted("idle") ? Programs(repo, work, sound, notes) : [];
            if (Wanted("startup")) Startup(programs, runs, fast, rows, notes);
            if (Wanted("memory")) Memory(programs, repo, work, rows, notes);
            if (Wanted("idle")) Idle(programs, work, rows, notes);
            if (Wanted("frames")) Frames(repo, work, sound, rows, notes);
            if (Wanted("saving")) Saving(work, rows, notes);
            if (Wanted("headless")) Headless(repo, work, rows, notes);
        }
        finally
        {
            TryDelete(work);
            TryDelete(fast);
        }

        string table = Format(rows);
        Console.WriteLine(table);
        foreach (var n in notes) Console.WriteLine("- " + n);
        if (only is not null) return 0; // a part of the table is printed, never written over the whole one
        string results = Path.Combine(repo.Root, "bench", "RESULTS.md");
        File.WriteAllText(results, Markdown(table, notes, display.Description + "; sound: " + (sound?.Description ?? "none, " + noSound), runs));
        Console.Error.WriteLine($"written to {results}");
        return 0;
    }

    static readonly string[] Sections = ["startup", "memory", "idle", "frames", "saving", "headless"];

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static Row Compare(string figure, double game, double floor, double goal, string format = "0.00", bool higherIsBetter = false)
    {
        double ratio = game / floor;
        bool met = higherIsBetter ? ratio >= goal : ratio <= goal;
        return new Row(figure, F(game, format), F(floor, format), F(ratio) + "×", (higherIsBetter ? "≥ " : "≤ ") + F(goal, "0.0#") + "×", met ? "yes" : "NO");
    }

    // A figure shown beside the goals, with no goal of its own.
    static Row Measured(string figure, double game, double floor, string format = "0.00") =>
        new(figure, F(game, format), F(floor, format), F(game / floor) + "×", "—", "—");

    // The programs measured side by side: the game as developers run it (JIT) and as players get it (release.sh's
    // NativeAOT build), against a bare window, bare or holding the game's textures, itself JIT and NativeAOT; with a
    // sound device, the game again and each floor with the device open. A cold start is one with no JIT profile yet.
    sealed record Program(string Name, string Exe, string[] Args, IDictionary<string, string?> Env, bool Cold = false)
    {
        public bool IsGame => Name.StartsWith("game");
    }

    static List<Program> Programs(Repo repo, string work, SoundServer? sound, List<string> notes)
    {
        var textures = FloorTextures();
        var same = textures.SelectMany(t => new[] { t.kind, t.w.ToString(Inv), t.h.ToString(Inv) }).ToArray();
        var aot = Builds.NativeAot(repo, Path.Combine(work, "aot"));
        var off = SoundServer.Off;
        notes.Add($"floors: \"bare\" clears a 1280×720 window; \"bare + textures\" also holds what the game holds on the GPU and draws from it every frame ({string.Join(", ", textures.Select(t => $"{t.kind[2..]} {t.w}×{t.h}"))}), so the driver compiles its texture shaders as the game's does; \"bare + audio\" opens the default playback device after its first frame, as the game does once its sounds are ready, and feeds it silence. NativeAOT builds: the game from release.sh, the bare window with the same publish settings. Each ratio is of a kind with its floor: NativeAOT against NativeAOT, JIT against JIT, with sound against a floor with the device open.");
        List<Program> list =
        [
            new("game JIT", repo.Game, [], off),
            new("game JIT cold", repo.Game, [], off, Cold: true),
            new("game AOT", aot.Game, [], off),
            new("bare JIT", repo.Bare, [], off),
            new("bare JIT + textures", repo.Bare, same, off),
            new("bare AOT", aot.Bare, [], off),
            new("bare AOT + textures", aot.Bare, same, off),
        ];
        if (sound is not null)
            list.AddRange(
            [
                new("game JIT + sound", repo.Game, [], sound.On),
                new("game AOT + sound", aot.Game, [], sound.On),
                new("bare JIT + audio", repo.Bare, ["--audio"], sound.On),
                new("bare AOT + audio", aot.Bare, ["--audio"], sound.On),
            ]);
        return list;
    }

    // The GPU resources the game makes: its atlas pages (as packed, the glyphs included, a byte a texel where they
    // have a palette) and its render target.
    static List<(string kind, int w, int h)> FloorTextures()
    {
        using var packed = BugTown.Platform.GameStart.BuildArt().Art;
        var list = packed.Pages.Select(p => (packed.Palette is null ? "--texture" : "--indexed", p.Width, p.Height)).ToList();
        list.Add(("--target", BugTown.Rendering.Letterbox.PixelWidth, BugTown.Rendering.Letterbox.PixelHeight));
        return list;
    }

    static string Spread(IReadOnlyList<double> v, string format) => $"{F(v.Min(), format)}–{F(v.Max(), format)}";

    // 1. Process start to the first frame presented, every program in turn, runs interleaved; medians with their spread.
    static void Startup(List<Program> programs, int runs, string dataRoot, List<Row> rows, List<string> notes)
    {
        var times = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var failures = new List<string>();
        string data = Path.Combine(dataRoot, "startup");
        int coldRuns = 0;
        // A cold start gets a data folder of its own, never used before: no JIT profile, as on a first-ever start.
        string[] Args(Program p) => !p.IsGame ? ["--frames", "1", .. p.Args]
            : ["--frames", "1", "--data-dir", p.Cold ? Path.Combine(dataRoot, $"cold-{coldRuns++}") : data, .. p.Args];
        // One untimed run of each fills the disk cache and lets the game make its data folder once, as a returning player's.
        foreach (var p in programs) Processes.StartToFirstFrame(p.Exe, Args(p), p.Env);
        for (int i = 0; i < runs; i++)
            foreach (var p in (i % 2 == 0 ? programs : programs.AsEnumerable().Reverse()))
            {
                var (run, first) = Processes.StartToFirstFrame(p.Exe, Args(p), p.Env);
                if (run.ExitCode != 0 || double.IsNaN(first))
                {
                    // Said in the notes, and run again once: a second failure ends the bench.
                    failures.Add($"{p.Name} run {i + 1} failed (exit {run.ExitCode}, first frame {(double.IsNaN(first) ? "never seen" : "seen")}{(run.Stderr.Trim().Length > 0 ? ": " + run.Stderr.Trim().Split('\n')[^1] : "")})");
                    (run, first) = Processes.StartToFirstFrame(p.Exe, Args(p), p.Env);
                    if (run.ExitCode != 0 || double.IsNaN(first)) throw new InvalidOperationException($"start-up run of {p.Name} failed twice (exit {run.ExitCode}): {run.Stdout}{run.Stderr}");
                }
                times[p.Name].Add(first * 1000);
            }
        double M(string name) => Stats.Median(times[name]);
        rows.Add(Compare($"first frame, dotnet run build, against the JIT bare window, ms (median of {runs})", M("game JIT"), M("bare JIT"), 1.5, "0"));
        rows.Add(Compare("  a cold start (no JIT profile), against the JIT bare window, ms", M("game JIT cold"), M("bare JIT"), 1.8, "0"));
        rows.Add(Compare("first frame, player build (NativeAOT), against the NativeAOT bare window, ms", M("game AOT"), M("bare AOT"), 1.0, "0"));
        // What any window that uploads and draws the game's textures pays on this renderer, against the same floor:
        // where a goal above is missed, these say how much of the miss is the driver's and how much the game's.
        rows.Add(Measured("  the NativeAOT bare window with the same textures, against the NativeAOT bare window, ms", M("bare AOT + textures"), M("bare AOT"), "0"));
        rows.Add(Measured("  the player build against the NativeAOT bare window with the same textures, ms", M("game AOT"), M("bare AOT + textures"), "0"));
        if (times.ContainsKey("game AOT + sound"))
        {
            rows.Add(Compare("first frame with sound, player build, against the NativeAOT bare window opening the device, ms", M("game AOT + sound"), M("bare AOT + audio"), 1.1, "0"));
            rows.Add(Compare("  the player build with sound against itself silent, ms", M("game AOT + sound"), M("game AOT"), 1.0, "0"));
            rows.Add(Compare("  the dotnet run build with sound, against the JIT bare window opening the device, ms", M("game JIT + sound"), M("bare JIT + audio"), 1.5, "0"));
        }
        notes.Add($"first frame: from starting the process to the moment its first SDL_RenderPresent returned, as the program read the system's monotonic clock there (before writing anything; the game and the bare window read it the same way, so neither's console start-up counts), {runs} runs of each program in turn, the order reversed every other run; the game's warm starts share one data folder (its JIT profile written), each cold one a new folder. The game loads the OpenGL driver on a thread of its own, through a connection of its own to the display, while SDL starts; the bare windows load it inside SDL_CreateRenderer, after SDL's start. Median (range) ms: "
            + string.Join("; ", programs.Select(p => $"{p.Name} {F(M(p.Name), "0")} ({Spread(times[p.Name], "0")})")) + "."
            + (failures.Count > 0 ? " Runs that failed and were run again: " + string.Join("; ", failures) + "." : ""));
    }

    // Runs that failed and were run again, for the notes.
    static readonly List<string> Retried = new();

    static Processes.Memory Measure(IDictionary<string, string?> env, string exe, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var run = Processes.Self(env, new[] { "memory", exe }.Concat(args).ToArray());
            var words = run.Stdout.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length >= 6 && words[0] == "memory" && words[5] == "0")
                return new Processes.Memory(long.Parse(words[1], Inv), long.Parse(words[2], Inv), long.Parse(words[3], Inv));
            if (attempt == 2) throw new InvalidOperationException($"memory of {exe} failed twice: {run.Stdout}{run.Stderr}");
            Retried.Add($"{Path.GetFileName(exe)} {string.Join(' ', args.Take(2))} (exit {(words.Length >= 6 ? words[5] : "?")})");
        }
    }

    // 2. Memory of the game (the menu; three whole games) against the floors, and growth between games.
    static void Memory(List<Program> programs, Repo repo, string work, List<Row> rows, List<string> notes)
    {
        const int Runs = 3;
        // Long enough with sound for the sounds to be made and the device opened (the game's peak is then).
        int FramesOf(Program p) => p.Env.ContainsKey("PULSE_SERVER") && p.Env["PULSE_SERVER"] is not null ? 300 : 120;
        var measured = programs.Where(p => !p.Cold).ToList();
        var seen = measured.ToDictionary(p => p.Name, _ => new List<Processes.Memory>());
        for (int i = 0; i < Runs; i++)
            foreach (var p in measured)
                seen[p.Name].Add(p.IsGame
                    ? Measure(p.Env, p.Exe, ["--frames", FramesOf(p).ToString(Inv), "--data-dir", Path.Combine(work, $"menu-{p.Name.Replace(' ', '-')}-{i}"), .. p.Args])
                    : Measure(p.Env, p.Exe, ["--frames", FramesOf(p).ToString(Inv), .. p.Args]));
        double Mb(string name, Func<Processes.Memory, long> pick) => Stats.Median(seen[name].Select(m => pick(m) / 1024.0).ToList());
        // Pss splits shared pages among whoever else maps them, so it moves with what else the machine runs: shown,
        // not judged. Anonymous memory is the program's own and the stable figure.
        foreach (var (label, pick, jitGoal, aotGoal) in new (string, Func<Processes.Memory, long>, double, double)[]
                 { ("peak resident set", m => m.MaxRssKb, 1.5, 1.2), ("peak anonymous memory", m => m.PeakAnonKb, 1.5, 1.2), ("peak proportional set (Pss)", m => m.PeakPssKb, 0, 0) })
        {
            Row Judge(string figure, string game, string floor, double goal) =>
                goal > 0 ? Compare(figure, Mb(game, pick), Mb(floor, pick), goal, "0.0") : Measured(figure, Mb(game, pick), Mb(floor, pick), "0.0");
            rows.Add(Judge($"{label} on the menu, dotnet run build, against the JIT bare window, MB", "game JIT", "bare JIT", jitGoal));
            rows.Add(Judge($"{label} on the menu, player build, against the NativeAOT bare window, MB", "game AOT", "bare AOT", aotGoal));
            // What holding the game's textures costs any window on this renderer.
            rows.Add(Measured("  the NativeAOT bare window with the same textures, against the NativeAOT bare window, MB", Mb("bare AOT + textures", pick), Mb("bare AOT", pick), "0.0"));
            rows.Add(Measured("  the player build against the NativeAOT bare window with the same textures, MB", Mb("game AOT", pick), Mb("bare AOT + textures", pick), "0.0"));
            if (seen.ContainsKey("game AOT + sound"))
            {
                double soundGoal = label == "peak resident set" ? 1.2 : label == "peak anonymous memory" ? 1.3 : 0;
                rows.Add(Judge($"{label} with sound, player build, against the NativeAOT bare window opening the device, MB", "game AOT + sound", "bare AOT + audio", soundGoal));
                // What sound costs the game itself, beside what opening the device costs any window.
                rows.Add(Measured("  the player build with sound against itself silent, MB", Mb("game AOT + sound", pick), Mb("game AOT", pick), "0.0"));
                rows.Add(Measured("  the NativeAOT bare window opening the device against itself silent, MB", Mb("bare AOT + audio", pick), Mb("bare AOT", pick), "0.0"));
                rows.Add(Judge("  the dotnet run build with sound, against the JIT bare window opening the device, MB", "game JIT + sound", "bare JIT + audio", label == "peak proportional set (Pss)" ? 0 : 1.5));
            }
        }
        notes.Add($"memory: {Runs} runs of each program, 120 frames silent and 300 with sound (so the game's sound bank is read and its device open and playing the menu's music), medians; resident set from getrusage, Pss and anonymous memory the peaks of /proc/PID/smaps_rollup sampled every 4 ms. Pss depends on what else the machine runs (a shared page's cost is split among its users: the same program read 62.5 and 89.3 MB on two days), so it is shown without a goal; anonymous memory, the program's own, is the stable figure. Median resident / Pss / anonymous MB (range of the resident set): "
            + string.Join("; ", measured.Select(p => $"{p.Name} {F(Mb(p.Name, m => m.MaxRssKb), "0.0")} / {F(Mb(p.Name, m => m.PeakPssKb), "0.0")} / {F(Mb(p.Name, m => m.PeakAnonKb), "0.0")} ({Spread(seen[p.Name].Select(m => m.MaxRssKb / 1024.0).ToList(), "0.0")})")) + ".");

        string three = Scripts.WriteTemp(Scripts.ThreeGames());
        try
        {
            foreach (var name in new[] { "game JIT", "game AOT" })
            {
                var p = programs.First(x => x.Name == name);
                var m = Measure(p.Env, p.Exe, "--script", three, "--unlimited", "--data-dir", Path.Combine(work, "three-" + name.Replace(' ', '-')));
                var floor = seen[name == "game JIT" ? "bare JIT" : "bare AOT"].Select(x => x.MaxRssKb / 1024.0).ToList();
                rows.Add(Compare($"peak resident set over three whole games, {(name == "game JIT" ? "dotnet run build, against the JIT bare window" : "player build, against the NativeAOT bare window")}, MB", m.MaxRssKb / 1024.0, Stats.Median(floor), name == "game JIT" ? 1.5 : 1.2, "0.0"));
            }
            // With sound every piece is streamed in turn (menu, town, night, the endings) and every cue played: what
            // was read must not stay.
            if (programs.FirstOrDefault(x => x.Name == "game AOT + sound") is { } loud)
            {
                var m = Measure(loud.Env, loud.Exe, "--script", three, "--unlimited", "--data-dir", Path.Combine(work, "three-sound"));
                rows.Add(Compare("  with sound, player build, against the NativeAOT bare window opening the device: resident set, MB", m.MaxRssKb / 1024.0, Mb("bare AOT + audio", x => x.MaxRssKb), 1.2, "0.0"));
                rows.Add(Compare("  the same, anonymous memory, MB", m.PeakAnonKb / 1024.0, Mb("bare AOT + audio", x => x.PeakAnonKb), 1.3, "0.0"));
            }
        }
        finally { File.Delete(three); }

        // Twelve games in the window as headless: at the menu the JIT may still be tiering up the last game's code on
        // its own thread, which swings one sample by a megabyte or two, and a cache swept now and then (the text
        // layouts of the report's rows) climbs and drops again by tens of kilobytes.
        var window = Lines(Processes.Self(SoundServer.Off, "growth", Path.Combine(work, "growth"), "12"), "game");
        var headless = Lines(Processes.Self(SoundServer.Off, "growth-headless", Path.Combine(work, "growth-headless"), "12"), "game");
        // After game 1 the caches of a first game (text layouts, JIT) are warm; growth is measured from game 2 on, as
        // the median of the slopes between every two games (Theil-Sen): a steady climb reads as its full slope, while
        // one noisy sample or a sawtooth of a bounded cache does not decide it as it would the change from one game to the next.
        double PerGame(List<double[]> games, int column, double unit)
        {
            var slopes = new List<double>();
            for (int i = 1; i < games.Count; i++)
                for (int j = i + 1; j < games.Count; j++)
                    slopes.Add((games[j][column] - games[i][column]) / (j - i) / unit);
            return Stats.Median(slopes);
        }
        double rss = PerGame(window, 2, 1024), windowHeap = PerGame(window, 4, 1024), headlessHeap = PerGame(headless, 4, 1024);
        rows.Add(new Row($"resident set growth a game (median), window, games 2 → {window.Count}, MB", F(rss), "0", "—", "none (< 0.25 MB)", rss < 0.25 ? "yes" : "NO"));
        rows.Add(new Row($"managed heap growth a game (median), window, games 2 → {window.Count}, KB", F(windowHeap, "0.0"), "0", "—", "none (< 4 KB)", windowHeap < 4 ? "yes" : "NO"));
        rows.Add(new Row($"managed heap growth a game (median), headless, games 2 → {headless.Count}, KB", F(headlessHeap, "0.0"), "0", "—", "none (< 4 KB)", headlessHeap < 4 ? "yes" : "NO"));
        notes.Add("growth: after each game in the window (resident MB / managed heap KB, after a full collection): "
            + $"{string.Join("; ", window.Select(w => $"{F(w[2] / 1024, "0.0")}/{F(w[4] / 1024, "0")}"))}. "
            + $"Headless, managed heap after each of {headless.Count} games (KB): {string.Join(", ", headless.Select(h => F(h[4] / 1024, "0")))}. "
            + "The history's one new line a game is about 0.1 KB.");
        if (Retried.Count > 0) notes.Add("memory runs that failed and were run again: " + string.Join("; ", Retried) + ".");
        notes.Add(Stages(work, programs.FirstOrDefault(p => p.Name == "game JIT + sound")?.Env ?? SoundServer.Off));
    }

    // Where the game's start-up time and resident set go, step by step, in one run of the same start as the program's.
    static string Stages(string work, IDictionary<string, string?> env)
    {
        var stages = Processes.Self(env, "stages", Path.Combine(work, "stages")).Stdout.Split('\n')
            .Select(l => l.Split(' ', 6)).Where(w => w.Length == 6 && w[0] == "stage").ToList();
        var steps = new List<string>();
        for (int i = 0; i < stages.Count; i++)
        {
            double kb = double.Parse(stages[i][1], Inv), ms = double.Parse(stages[i][3], Inv), allocated = double.Parse(stages[i][4], Inv);
            double kbBefore = i == 0 ? 0 : double.Parse(stages[i - 1][1], Inv), msBefore = i == 0 ? 0 : double.Parse(stages[i - 1][3], Inv);
            double allocatedBefore = i == 0 ? 0 : double.Parse(stages[i - 1][4], Inv);
            steps.Add($"{stages[i][5].Trim()} {(i == 0 ? "" : "+")}{F(ms - msBefore, "0")} ms {(i == 0 ? "" : "+")}{F((kb - kbBefore) / 1024, "0.0")} MB resident, {F((allocated - allocatedBefore) / 1048576, "0.0")} MB allocated");
        }
        return $"where the game's start-up time and memory go ({(env.ContainsKey("PULSE_SERVER") && env["PULSE_SERVER"] is not null ? "with sound, " : "")}one run of the JIT build's start, its steps one after another instead of side by side, then 120 frames; \"allocated\" is managed memory allocated in the step, garbage included): " + string.Join("; ", steps) + ".";
    }

    static List<double[]> Lines(Processes.Run run, string tag)
    {
        if (run.ExitCode != 0) throw new InvalidOperationException($"child failed: {run.Stdout}{run.Stderr}");
        var list = new List<double[]>();
        foreach (var line in run.Stdout.Split('\n'))
        {
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0 || w[0] != tag) continue;
            list.Add(w.Select(x => double.TryParse(x, NumberStyles.Float, Inv, out double v) ? v : double.NaN).ToArray());
        }
        return list;
    }

    // 2b. A screen the player only reads, at the game's sixty frames a second: the whole process's CPU from /proc over
    // a stretch once the menu has settled, against the bare window presenting every frame at the same rate. With sound,
    // the threads that play it are also read alone, against the bare window's opening the device with the game's buffer.
    static void Idle(List<Program> programs, string work, List<Row> rows, List<string> notes)
    {
        const int Runs = 3;
        const double Settle = 5, Seconds = 6;
        var pairs = new List<(string game, string floor, string figure)> { ("game AOT", "bare AOT", "idle menu, whole-process CPU at 60 frames a second, player build, against the NativeAOT bare window presenting every frame, % of a core") };
        var measured = programs.ToList();
        const string SameBuffer = "bare AOT + audio, the game's buffer";
        bool sound = programs.Any(p => p.Name == "game AOT + sound");
        if (sound)
        {
            pairs.Add(("game AOT + sound", "bare AOT + audio", "  the same with sound, against the NativeAOT bare window opening the device, % of a core"));
            // SDL takes its hints from the environment too: the bare window's device then asks for the game's buffer.
            var audio = programs.First(p => p.Name == "bare AOT + audio");
            measured.Add(audio with { Name = SameBuffer, Env = new Dictionary<string, string?>(audio.Env) { ["SDL_AUDIO_DEVICE_SAMPLE_FRAMES"] = BugTown.Platform.SoundDevice.DeviceFrames.ToString(Inv) } });
        }
        var names = pairs.SelectMany(p => new[] { p.game, p.floor }).Concat(sound ? [SameBuffer] : []).ToList();
        var share = new Dictionary<string, List<double>>();
        var threads = new Dictionary<string, List<IReadOnlyList<Processes.ThreadReading>>>();
        for (int i = 0; i < Runs; i++)
            foreach (var name in names)
            {
                var p = measured.First(x => x.Name == name);
                string[] args = p.IsGame ? ["--data-dir", Path.Combine(work, $"idle-{name.Replace(' ', '-')}"), .. p.Args] : ["--frames", "100000000", .. p.Args];
                if (!share.TryGetValue(name, out var list)) share[name] = list = new();
                if (!threads.TryGetValue(name, out var seen)) threads[name] = seen = new();
                var reading = Processes.CpuShare(p.Exe, args, Settle, Seconds, p.Env);
                list.Add(100 * reading.Share);
                seen.Add(reading.Threads);
            }
        foreach (var (game, floor, figure) in pairs)
            rows.Add(Compare(figure, Stats.Median(share[game]), Stats.Median(share[floor]), 0.15, "0.0"));
        // Threads grouped by name without their numbers (the driver's rasterisers llvmpipe-0, -1, ... are one group);
        // each group's medians over the runs.
        static string Group(string thread) => thread.TrimEnd("0123456789".ToCharArray()).TrimEnd('-');
        List<(string group, int count, double share, double runs)> Groups(string name) =>
            threads[name].SelectMany(run => run.GroupBy(t => Group(t.Name)).Select(g => (g.Key, g.Count(), g.Sum(t => t.Share), g.Sum(t => t.Runs))))
                .GroupBy(g => g.Key)
                .Select(g => (g.Key, g.Max(x => x.Item2), 100 * Stats.Median(g.Select(x => x.Item3).ToList()), Stats.Median(g.Select(x => x.Item4).ToList())))
                .Where(g => g.Item3 >= 0.005 || g.Item4 >= 0.5)
                .OrderByDescending(g => g.Item3)
                .ToList();
        // The threads that exist only to play sound: SDL's device thread (which runs the game's mixer) and PulseAudio's.
        static bool Plays(string group) => group.StartsWith("SDLAudio", StringComparison.Ordinal) || group.StartsWith("Pulse", StringComparison.Ordinal);
        double SoundThreads(string name) => Stats.Median(threads[name].Select(run => 100 * run.Where(t => Plays(Group(t.Name))).Sum(t => t.Share)).ToList());
        if (sound)
            rows.Add(Measured($"  the threads that play the sound alone (SDL's device thread, which runs the mixer, and PulseAudio's), against the NativeAOT bare window opening the device with the game's buffer ({BugTown.Platform.SoundDevice.DeviceFrames} frames), % of a core",
                SoundThreads("game AOT + sound"), SoundThreads(SameBuffer)));
        notes.Add($"idle: each program started and left {F(Settle, "0")} s (the menu has slid in and, with sound, the bank is read and the menu's music playing), then its whole-process CPU (user + system, every thread, /proc/PID/stat) over {F(Seconds, "0")} s, {Runs} runs in turn, medians (range), % of a core: "
            + string.Join("; ", share.Select(kv => $"{kv.Key} {F(Stats.Median(kv.Value), "0.0")} ({Spread(kv.Value, "0.0")})")) + ".");
        notes.Add("idle, by thread (/proc/PID/task/*/schedstat over the same stretch, medians of the runs): % of a core (times a second the thread was put on a processor, nearly all of them wake-ups): "
            + string.Join("; ", names.Select(name => $"{name}: " + string.Join(", ", Groups(name).Select(g => $"{g.group}{(g.count > 1 ? $" ×{g.count}" : "")} {F(g.share, "0.00")} ({F(g.runs, "0")})")))) + ".");
    }

    // 3. Every view's frames against the bare window's cleared frame: the main thread's CPU and the whole process's;
    // allocations in every view. Runs interleaved, medians of the runs' figures with their spread.
    static void Frames(Repo repo, string work, SoundServer? sound, List<Row> rows, List<string> notes)
    {
        const int Runs = 3;
        int frames = FrameProbe.FramesPerView;
        // Each view's figures by run: [count, cpu50, cpu99, wall50, wall99, allocFrames, allocBytes, proc50, proc99, procMean, processBytes].
        var views = new Dictionary<string, List<double[]>>();
        var bare = new List<double[]>();
        // The part of a frame no game can skip: its 640×360 canvas copied into the window, nothing else drawn.
        var present = new List<double[]>();
        string spot = "";
        for (int i = 0; i < Runs; i++)
        {
            spot = FrameRun(repo, Path.Combine(work, $"frames{i}"), SoundServer.Off, views);
            var b = Processes.Start(repo.Bare, new[] { "--measure", frames.ToString(Inv), "--unlimited" }, SoundServer.Off);
            bare.Add(Lines(b, "frames")[0][1..]);
            var c = Processes.Start(repo.Bare, new[] { "--measure", frames.ToString(Inv), "--unlimited", "--present", BugTown.Rendering.Letterbox.PixelWidth.ToString(Inv), BugTown.Rendering.Letterbox.PixelHeight.ToString(Inv) }, SoundServer.Off);
            present.Add(Lines(c, "frames")[0][1..]);
        }
        if (views.Count == 0) throw new InvalidOperationException("the frame runs measured no view");
        // A screen the player only reads, frame by frame, against the bare window presenting every frame.
        string[] still = ["menu", "settings", "history", "ending"];
        double Med(string view, int i) => Stats.Median(views[view].Select(r => r[i]).ToList());
        double BareMed(int i) => Stats.Median(bare.Select(b => b[i]).ToList());
        string worstThread = views.Keys.MaxBy(v => Med(v, 2))!;
        string worstProcess = views.Keys.MaxBy(v => Med(v, 9))!;
        rows.Add(Compare($"frame CPU, main thread, p99, worst view ({worstThread}), ms", Med(worstThread, 2) * 1000, BareMed(2) * 1000, 2.5, "0.000"));
        rows.Add(Compare($"frame CPU, main thread, p50, that view, ms", Med(worstThread, 1) * 1000, BareMed(1) * 1000, 2.5, "0.000"));
        rows.Add(Compare($"frame CPU, whole process, mean a frame, worst view ({worstProcess}), ms", Med(worstProcess, 9) * 1000, BareMed(9) * 1000, 2.5, "0.000"));
        double PresentMedian(int i) => Stats.Median(present.Select(p => p[i]).ToList());
        // A walk draws all of the canvas again every frame and shows it: the bare window showing a canvas every frame is its like.
        rows.Add(Measured($"  that view against the bare window showing a 640×360 canvas every frame, ms", Med(worstProcess, 9) * 1000, PresentMedian(9) * 1000, "0.000"));
        string worstStill = still.Where(views.ContainsKey).MaxBy(v => Med(v, 9))!;
        rows.Add(Compare($"frame CPU, whole process, mean a frame, worst screen only read ({worstStill}), against the bare window presenting every frame, ms", Med(worstStill, 9) * 1000, BareMed(9) * 1000, 0.15, "0.000"));
        // The same frames with Mesa's rasteriser on the main thread alone: what the game's own drawing asks of the
        // renderer, the same on any number of cores.
        var single = new Dictionary<string, string?>(SoundServer.Off) { ["LP_NUM_THREADS"] = "0" };
        var oneThread = new Dictionary<string, List<double[]>>();
        FrameRun(repo, Path.Combine(work, "frames-one-thread"), single, oneThread);
        var bareOne = Lines(Processes.Start(repo.Bare, new[] { "--measure", frames.ToString(Inv), "--unlimited" }, single), "frames")[0][1..];
        double OneMed(string view, int i) => Stats.Median(oneThread[view].Select(r => r[i]).ToList());
        string worstOne = oneThread.Keys.MaxBy(v => OneMed(v, 9))!;
        rows.Add(Compare($"  the renderer on one thread (LP_NUM_THREADS=0): whole process, mean a frame, worst view ({worstOne}), ms", OneMed(worstOne, 9) * 1000, bareOne[9] * 1000, 2.5, "0.000"));
        notes.Add("frames with the renderer on one thread (LP_NUM_THREADS=0, one run), whole-process CPU a frame, ms: "
            + string.Join("; ", oneThread.Keys.Select(v => $"{v} {F(OneMed(v, 9) * 1000, "0.000")}")) + $"; bare window (cleared frames) {F(bareOne[9] * 1000, "0.000")}.");
        if (sound is not null)
        {
            var withSound = new Dictionary<string, List<double[]>>();
            FrameRun(repo, Path.Combine(work, "frames-sound"), sound.On, withSound);
            double SoundMed(string view, int i) => Stats.Median(withSound[view].Select(r => r[i]).ToList());
            string worstSoundThread = withSound.Keys.MaxBy(v => SoundMed(v, 2))!;
            string worstSoundProcess = withSound.Keys.MaxBy(v => SoundMed(v, 9))!;
            rows.Add(Compare($"frame CPU with sound, main thread, p99, worst view ({worstSoundThread}), ms", SoundMed(worstSoundThread, 2) * 1000, BareMed(2) * 1000, 2.5, "0.000"));
            rows.Add(Compare($"  whole process, mean a frame, worst view ({worstSoundProcess}), ms", SoundMed(worstSoundProcess, 9) * 1000, BareMed(9) * 1000, 2.5, "0.000"));
            // The first view is where the bank is read and the device opened: a start, not steady play.
            string first = withSound.Keys.First();
            var steadySound = withSound.Keys.Where(v => v != "tokens-landing" && v != first).ToList();
            double soundBytes = steadySound.Max(v => SoundMed(v, 6) / SoundMed(v, 0));
            rows.Add(new Row($"  allocated per frame with sound, main thread, worst of {steadySound.Count} steady views after the first, bytes", F(soundBytes, "0.0##"), "0", "—", "0", soundBytes == 0 ? "yes" : "NO"));
            notes.Add($"frames with sound (one run, the mixer feeding a null sink and streaming the music from the baked bank; the bank is read and the device opened during the first view, {first}), main-thread CPU p50 / p99, whole-process CPU a frame, ms; bytes allocated on the main thread over the view: "
                + string.Join("; ", withSound.Keys.Select(v => $"{v} {F(SoundMed(v, 1) * 1000, "0.000")} / {F(SoundMed(v, 2) * 1000, "0.000")}, {F(SoundMed(v, 9) * 1000, "0.000")}; {F(SoundMed(v, 6), "0")} B")) + ".");
        }
        // Wall time holds Mesa's rasterising threads, the GPU's work on this machine: shown, not judged.
        rows.Add(new Row($"  frame wall time, p99, {worstThread}, ms", F(Med(worstThread, 4) * 1000, "0.000"), F(BareMed(4) * 1000, "0.000"), F(Med(worstThread, 4) / BareMed(4)) + "×", "—", "—"));
        // Steady play is every view but the one where new token entities are made on purpose; that one is shown apart.
        var steadyViews = views.Keys.Where(v => v != "tokens-landing").ToList();
        double worstBytes = steadyViews.Max(v => Med(v, 6) / Med(v, 0));
        string allocView = steadyViews.MaxBy(v => Med(v, 6))!;
        rows.Add(new Row($"allocated per frame, main thread, worst of {steadyViews.Count} steady views ({(worstBytes == 0 ? "none allocates" : allocView)}), bytes", F(worstBytes, "0.0##"), F(BareMed(6) / BareMed(0), "0"), "—", "0", worstBytes == 0 ? "yes" : "NO"));
        // Over the whole view, not a frame: a few bytes from another thread would round away per frame.
        double worstProcessBytes = steadyViews.Max(v => Med(v, 10));
        string processView = steadyViews.MaxBy(v => Med(v, 10))!;
        rows.Add(new Row($"allocated by the whole process over a view's {frames} frames, worst steady view ({processView}), bytes", F(worstProcessBytes, "0"), "—", "—", "0", worstProcessBytes == 0 ? "yes" : "NO"));
        if (views.ContainsKey("tokens-landing"))
            rows.Add(new Row("  allocated per frame while five tokens land every 2 s, bytes", F(Med("tokens-landing", 10) / Med("tokens-landing", 0), "0.0"), "—", "—", "—", "—"));
        string R(string v, int i, double scale, string format) => $"{F(Med(v, i) * scale, format)} ({Spread(views[v].Select(r => r[i] * scale).ToList(), format)})";
        notes.Add($"frames: {Runs} runs, each holding every view for {frames} frames after a {120}-frame warm-up, vsync off (--unlimited), the bare window's {frames} cleared frames run between; the game's code compiled as its runtimeconfig.json asks (no profile-guided compile, as in the players' builds); medians of the runs' figures (range). The town view stands where the most objects are on screen ({spot.Replace("spot ", "")}), tokens landing anew every 2 s (also with the panel open).");
        notes.Add("every view, main-thread CPU p50 / p99, whole-process CPU a frame (mean), ms; frames that allocated on the main thread; bytes the whole process allocated: "
            + string.Join("; ", views.Keys.Select(v => $"{v} {R(v, 1, 1000, "0.000")} / {R(v, 2, 1000, "0.000")}, {R(v, 9, 1000, "0.000")}; {F(Med(v, 5), "0")} frames; {F(Med(v, 10), "0")} B"))
            + $"; bare window (cleared frames) {F(BareMed(1) * 1000, "0.000")} / {F(BareMed(2) * 1000, "0.000")}, {F(BareMed(9) * 1000, "0.000")} ({Spread(bare.Select(b => b[9] * 1000).ToList(), "0.000")}).");
        double PresentMed(int i) => Stats.Median(present.Select(p => p[i]).ToList());
        notes.Add($"frames, the floor under the floor: the bare window presenting a 640×360 canvas into its 1280×720 window every frame (the copy the game makes even when nothing changed), main-thread CPU p50 / p99, whole-process CPU a frame: "
            + $"{F(PresentMed(1) * 1000, "0.000")} / {F(PresentMed(2) * 1000, "0.000")}, {F(PresentMed(9) * 1000, "0.000")} ({Spread(present.Select(p => p[9] * 1000).ToList(), "0.000")}) ms, "
            + $"{F(PresentMed(2) / BareMed(2))}× and {F(PresentMed(9) / BareMed(9))}× the cleared frame.");
        var steps = Processes.Self(SoundServer.Off, "frame-parts", Path.Combine(work, "parts"), spot.Split(' ')[2]).Stdout.Split('\n')
            .Select(l => l.Split(' ', 4)).Where(w => w.Length == 4 && w[0] == "part")
            .Select(w => $"{w[3].Trim()} {F(double.Parse(w[1], Inv) * 1000, "0.000")} ms");
        notes.Add("frames, where the main thread's CPU goes in the town view with the panel open (means over 600 frames, from a copy of the program's drawing steps): " + string.Join("; ", steps) + ".");
    }

    // The environment of a run of the game's code in the bench's own process, with the game's compilation settings.
    static Dictionary<string, string?> CompiledAsTheGame(Repo repo, IDictionary<string, string?> env)
    {
        var merged = new Dictionary<string, string?>(env);
        foreach (var (k, v) in HeadlessBench.GameCompilation(repo.Game)) merged[k] = v;
        return merged;
    }

    // One run of the frames child: each view's figures added to <paramref name="views"/>; returns its "spot" line. The
    // game's code runs in the bench's process compiled as the game's program compiles it: an allocation that only a
    // profile-guided compile takes away is one the players' builds make.
    static string FrameRun(Repo repo, string dir, IDictionary<string, string?> env, Dictionary<string, List<double[]>> views)
    {
        var g = Processes.Self(CompiledAsTheGame(repo, env), "frames", dir);
        if (g.ExitCode != 0) throw new InvalidOperationException($"frame run failed: {g.Stdout}{g.Stderr}");
        string spot = "";
        foreach (var line in g.Stdout.Split('\n'))
        {
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length >= 14 && w[0] == "view" && w[2] == "frames")
            {
                if (!views.TryGetValue(w[1], out var list)) views[w[1]] = list = new();
                list.Add(w[3..14].Select(x => double.Parse(x, Inv)).ToArray());
            }
            if (w.Length > 0 && w[0] == "spot") spot = line;
        }
        return spot;
    }

    // 4. The game's save against writing the same bytes with the same durability.
    static void Saving(string work, List<Row> rows, List<string> notes)
    {
        var w = Lines(Processes.Self(SoundServer.Off, "save", Path.Combine(work, "save")), "save")[0];
        rows.Add(Compare("save (game in progress and history), ms, median of 200", w[1] * 1000, w[2] * 1000, 1.5, "0.000"));
        notes.Add($"saving: {F(w[3], "0")} bytes in two files, on the disk holding {Path.GetTempPath()} (the game also writes the nights beside its save, {F(w[4], "0")} bytes, a third file); "
            + "floor = the same two files each written to a temporary file, flushed to disk, moved over and its folder flushed.");
    }

    // 5. Game time simulated per second of wall time while scripts play whole games headless.
    static void Headless(Repo repo, string work, List<Row> rows, List<string> notes)
    {
        // The game's loop runs in the bench's own process, compiled as the game's program compiles it.
        var compiled = HeadlessBench.GameCompilation(repo.Game);
        var rounds = Lines(Processes.Self(CompiledAsTheGame(repo, SoundServer.Off), "headless", Path.Combine(work, "headless")), "speed");
        // The first round runs the game's code for the first time (tier-0 JIT); the rest are the steady speed.
        var steady = rounds.Skip(1).Select(r => r[1] / r[2]).ToList();
        double speed = Stats.Median(steady);
        rows.Add(new Row("headless speed while scripts play whole games, × real time", F(speed, "0"), "1", "—", "≥ 500×", speed >= 500 ? "yes" : "NO"));
        string three = Scripts.WriteTemp(Scripts.ThreeGames());
        try
        {
            var run = Processes.Start(repo.Game, new[] { "--headless", "--script", three, "--data-dir", Path.Combine(work, "headless-exe") }, SoundServer.Off);
            if (run.ExitCode != 0) throw new InvalidOperationException("headless game failed: " + run.Stderr);
            double game = rounds[0][1];
            string settings = compiled.Count == 0 ? "the runtime's defaults" : string.Join(", ", compiled.Select(kv => $"{kv.Key}={kv.Value}"));
            notes.Add($"headless: three whole games ({F(game, "0.0")} s of game time, {F(rounds[0][3], "0")} frames) in the game's loop (HeadlessApp.Run), "
                + $"compiled as the game's runtimeconfig.json asks ({settings}); median of rounds 2-{rounds.Count} ({F(steady.Min(), "0")}–{F(steady.Max(), "0")}×; "
                + $"each round in turn: {string.Join(", ", rounds.Select(r => F(r[1] / r[2], "0")))}; round 1 is the code's first run); "
                + $"the program itself, start to exit: {F(run.Seconds, "0.00")} s ({F(game / run.Seconds, "0")}× with its start-up).");
        }
        finally { File.Delete(three); }
    }

    static string Format(List<Row> rows)
    {
        var all = new List<Row> { new("figure", "game", "floor", "ratio", "goal", "met") };
        all.AddRange(rows);
        int[] w = new int[6];
        foreach (var r in all)
        {
            var c = Cells(r);
            for (int i = 0; i < 6; i++) w[i] = Math.Max(w[i], c[i].Length);
        }
        var sb = new StringBuilder();
        foreach (var r in all)
        {
            var c = Cells(r);
            sb.Append("| ");
            for (int i = 0; i < 6; i++) sb.Append(i == 0 ? c[i].PadRight(w[i]) : c[i].PadLeft(w[i])).Append(" | ");
            sb.Length--;
            sb.AppendLine();
            if (r == all[0])
            {
                sb.Append('|');
                for (int i = 0; i < 6; i++) sb.Append(i == 0 ? ":" : "").Append(new string('-', w[i] + (i == 0 ? 1 : 1))).Append(i == 0 ? "" : ":").Append('|');
                sb.AppendLine();
            }
        }
        return sb.ToString().TrimEnd();
    }

    static string[] Cells(Row r) => new[] { r.Figure, r.Game, r.Floor, r.Ratio, r.Goal, r.Met };

    static string Markdown(string table, List<string> notes, string display, int runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Benchmark results");
        sb.AppendLine();
        sb.AppendLine("Made by `dotnet run --project bench/GameBench -c Release`; every figure is measured against its floor in the same run.");
        sb.AppendLine();
        sb.AppendLine($"Machine: {Machine.Describe()}; {display}; {DateTime.Now.ToString("yyyy-MM-dd HH:mm", Inv)}.");
        sb.AppendLine();
        sb.AppendLine(table);
        sb.AppendLine();
        foreach (var n in notes) sb.AppendLine("- " + n);
        return sb.ToString();
    }
}

/// <summary>Where the measured programs are: this checkout's builds in the bench's own configuration.</summary>
public sealed record Repo(string Root, string Game, string Bare)
{
    public static Repo Find()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = baseDir.Name, configuration = baseDir.Parent!.Name;
        for (var dir = baseDir; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) continue;
            string game = Path.Combine(dir.FullName, "src", "BugTown", "bin", configuration, framework, "BugTown");
            string bare = Path.Combine(dir.FullName, "bench", "BareWindow", "bin", configuration, framework, "BareWindow");
            foreach (var exe in new[] { game, bare })
                if (!File.Exists(exe)) throw new FileNotFoundException($"{exe} is not built; build bench/GameBench in {configuration}");
            return new Repo(dir.FullName, game, bare);
        }
        throw new DirectoryNotFoundException("BugTown.slnx not found above " + baseDir.FullName);
    }
}
