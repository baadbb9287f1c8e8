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
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) { i++; continue; }
            Console.Error.WriteLine("usage: GameBench [--runs N]");
            return 2;
        }

        var repo = Repo.Find();
        string work = Directory.CreateTempSubdirectory("bugtown-bench-").FullName;
        string fast = Directory.Exists("/dev/shm") ? Directory.CreateTempSubdirectory("bugtown-bench-shm-").FullName : work;
        if (Directory.Exists("/dev/shm")) { Directory.Delete(fast); fast = Path.Combine("/dev/shm", Path.GetFileName(fast)); Directory.CreateDirectory(fast); }
        var rows = new List<Row>();
        var notes = new List<string>();
        using var display = Display.Open();
        Console.Error.WriteLine($"display: {display.Description}; game {repo.Game}; floor {repo.Bare}");
        try
        {
            Startup(repo, runs, fast, rows, notes);
            Memory(repo, work, rows, notes);
            Frames(repo, work, rows, notes);
            Saving(work, rows, notes);
            Headless(repo, work, rows, notes);
        }
        finally
        {
            TryDelete(work);
            TryDelete(fast);
        }

        string table = Format(rows);
        Console.WriteLine(table);
        foreach (var n in notes) Console.WriteLine("- " + n);
        string results = Path.Combine(repo.Root, "bench", "RESULTS.md");
        File.WriteAllText(results, Markdown(table, notes, display.Description, runs));
        Console.Error.WriteLine($"written to {results}");
        return 0;
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static Row Compare(string figure, double game, double floor, double goal, string format = "0.00", bool higherIsBetter = false)
    {
        double ratio = game / floor;
        bool met = higherIsBetter ? ratio >= goal : ratio <= goal;
        return new Row(figure, F(game, format), F(floor, format), F(ratio) + "×", (higherIsBetter ? "≥ " : "≤ ") + F(goal, "0.0") + "×", met ? "yes" : "NO");
    }

    // 1. Process start to the first frame presented (with --frames 1 both end right after it), medians of interleaved runs.
    static void Startup(Repo repo, int runs, string dataRoot, List<Row> rows, List<string> notes)
    {
        var game = new List<double>();
        var bare = new List<double>();
        string data = Path.Combine(dataRoot, "startup");
        // One untimed run of each fills the disk cache and lets the game make its data folder once, as a returning player's.
        Processes.Start(repo.Game, new[] { "--frames", "1", "--data-dir", data });
        Processes.Start(repo.Bare, new[] { "--frames", "1" });
        for (int i = 0; i < runs; i++)
        {
            var g = Processes.Start(repo.Game, new[] { "--frames", "1", "--data-dir", data });
            var b = Processes.Start(repo.Bare, new[] { "--frames", "1" });
            if (g.ExitCode != 0 || b.ExitCode != 0) throw new InvalidOperationException($"start-up run failed: {g.Stderr}{b.Stderr}");
            game.Add(g.Seconds * 1000);
            bare.Add(b.Seconds * 1000);
        }
        rows.Add(Compare($"start-up to the first frame, ms (median of {runs})", Stats.Median(game), Stats.Median(bare), 1.3, "0"));
        notes.Add($"start-up: wall time from process start to exit with --frames 1 (the loop ends right after the first EndDrawing; exit includes closing the window, and for the game its quit-time save, on tmpfs). Game runs ms: {string.Join(", ", game.Select(v => F(v, "0")))}; bare: {string.Join(", ", bare.Select(v => F(v, "0")))}.");
    }

    static long MaxRss(string exe, params string[] args)
    {
        var run = Processes.Self(new[] { "maxrss", exe }.Concat(args).ToArray());
        var words = run.Stdout.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 4 || words[0] != "maxrss" || words[3] != "0") throw new InvalidOperationException($"maxrss {exe} failed: {run.Stdout}{run.Stderr}");
        return long.Parse(words[1], Inv);
    }

    // 2. Peak resident set of the game (menu; three whole games) against the bare window, and growth between games.
    static void Memory(Repo repo, string work, List<Row> rows, List<string> notes)
    {
        string three = Scripts.WriteTemp(Scripts.ThreeGames());
        try
        {
            long bare = MaxRss(repo.Bare, "--frames", "120");
            long menu = MaxRss(repo.Game, "--frames", "120", "--data-dir", Path.Combine(work, "menu"));
            long games = MaxRss(repo.Game, "--script", three, "--unlimited", "--data-dir", Path.Combine(work, "three"));
            rows.Add(Compare("peak resident set on the menu, MB", menu / 1024.0, bare / 1024.0, 1.3, "0.0"));
            rows.Add(Compare("peak resident set over three whole games, MB", games / 1024.0, bare / 1024.0, 1.3, "0.0"));
        }
        finally { File.Delete(three); }

        var window = Lines(Processes.Self("growth", Path.Combine(work, "growth"), "6"), "game");
        var headless = Lines(Processes.Self("growth-headless", Path.Combine(work, "growth-headless"), "12"), "game");
        // After game 1 the caches of a first game (text layouts, JIT) are warm; growth is measured from game 2 on,
        // as the median of the changes from one game to the next (one-off releases do not hide a steady climb).
        double PerGame(List<double[]> games, int column, double unit) =>
            Stats.Median(games.Skip(2).Select((g, i) => (g[column] - games[i + 1][column]) / unit).ToList());
        double rss = PerGame(window, 2, 1024), windowHeap = PerGame(window, 4, 1024), headlessHeap = PerGame(headless, 4, 1024);
        rows.Add(new Row($"resident set growth a game (median), window, games 2 → {window.Count}, MB", F(rss), "0", "—", "none (< 0.25 MB)", rss < 0.25 ? "yes" : "NO"));
        rows.Add(new Row($"managed heap growth a game (median), window, games 2 → {window.Count}, KB", F(windowHeap, "0.0"), "0", "—", "none (< 4 KB)", windowHeap < 4 ? "yes" : "NO"));
        rows.Add(new Row($"managed heap growth a game (median), headless, games 2 → {headless.Count}, KB", F(headlessHeap, "0.0"), "0", "—", "none (< 4 KB)", headlessHeap < 4 ? "yes" : "NO"));
        notes.Add("memory: peak resident set from getrusage of a process that ran only that program; floor = the bare window run for 120 frames. "
            + $"After each game in the window (resident MB / managed heap KB, after a full collection): {string.Join("; ", window.Select(w => $"{F(w[2] / 1024, "0.0")}/{F(w[4] / 1024, "0")}"))}. "
            + $"Headless, managed heap after each of {headless.Count} games (KB): {string.Join(", ", headless.Select(h => F(h[4] / 1024, "0")))}. "
            + "The history's one new line a game is about 0.1 KB.");
        notes.Add(Stages(work));
    }

    // Where the game's start-up time and resident set go, step by step, in one run of the same start as the program's.
    static string Stages(string work)
    {
        var stages = Processes.Self("stages", Path.Combine(work, "stages")).Stdout.Split('\n')
            .Select(l => l.Split(' ', 5)).Where(w => w.Length == 5 && w[0] == "stage").ToList();
        var steps = new List<string>();
        for (int i = 0; i < stages.Count; i++)
        {
            double kb = double.Parse(stages[i][1], Inv), ms = double.Parse(stages[i][3], Inv);
            double kbBefore = i == 0 ? 0 : double.Parse(stages[i - 1][1], Inv), msBefore = i == 0 ? 0 : double.Parse(stages[i - 1][3], Inv);
            steps.Add($"{stages[i][4].Trim()} {(i == 0 ? "" : "+")}{F(ms - msBefore, "0")} ms {(i == 0 ? "" : "+")}{F((kb - kbBefore) / 1024, "0.0")} MB");
        }
        return "where the game's start-up time and resident set go (one run of the program's start, its steps one after another instead of side by side; then 120 frames): " + string.Join("; ", steps) + ".";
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

    // 3. CPU time per frame in the busiest view against the bare window's cleared frame; allocations in steady play.
    static void Frames(Repo repo, string work, List<Row> rows, List<string> notes)
    {
        const int Runs = 3;
        var game = new List<Dictionary<string, double[]>>();
        var bare = new List<double[]>();
        string view = "";
        for (int i = 0; i < Runs; i++)
        {
            var g = Processes.Self("frames", Path.Combine(work, $"frames{i}"));
            if (g.ExitCode != 0) throw new InvalidOperationException($"frame run failed: {g.Stdout}{g.Stderr}");
            var parts = new Dictionary<string, double[]>();
            foreach (var line in g.Stdout.Split('\n'))
            {
                var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (w.Length >= 2 && w[1] == "frames") parts[w[0]] = w[2..].Select(x => double.Parse(x, Inv)).ToArray();
                if (w.Length > 0 && w[0] == "view") view = line;
            }
            game.Add(parts);
            var b = Processes.Start(repo.Bare, new[] { "--measure", "600", "--unlimited" });
            bare.Add(Lines(b, "frames")[0][1..]);
        }
        // Each run's figures: [count, cpu50, cpu99, wall50, wall99, allocating frames, bytes].
        double Med(Func<double[], double> pick, string part) => Stats.Median(game.Select(p => pick(p[part])).ToList());
        double BareMed(int index) => Stats.Median(bare.Select(b => b[index]).ToList());
        rows.Add(Compare("frame CPU, busiest view, p50, ms", Med(p => p[1] * 1000, "busy"), BareMed(1) * 1000, 3, "0.000"));
        rows.Add(Compare("frame CPU, busiest view, p99, ms", Med(p => p[2] * 1000, "busy"), BareMed(2) * 1000, 3, "0.000"));
        rows.Add(new Row("  of which the game's update, p99, ms", F(Med(p => p[2] * 1000, "busy-update"), "0.000"), "—", "—", "—", "—"));
        // Wall time holds Mesa's rasterising threads, the GPU's work on this machine: shown, not judged.
        double wallGame = Med(p => p[4] * 1000, "busy"), wallBare = BareMed(4) * 1000;
        rows.Add(new Row("  frame wall time, busiest view, p99, ms", F(wallGame, "0.000"), F(wallBare, "0.000"), F(wallGame / wallBare) + "×", "—", "—"));
        foreach (var (part, label) in new[] { ("steady", "the busiest view held"), ("walk", "walking the street") })
        {
            double bytes = Med(p => p[6] / p[0], part);
            double frames = Med(p => p[5], part);
            rows.Add(new Row($"allocated per frame, {label}, bytes", F(bytes, "0.0"), F(BareMed(6) / BareMed(0), "0"), "—", "0", bytes == 0 ? "yes" : "NO"));
            notes.Add($"allocations, {label}: {F(frames, "0")} of 600 frames allocate (median of {Runs} runs); of the update alone: {F(Med(p => p[6] / p[0], part + "-update"), "0.0")} bytes a frame.");
        }
        int id = int.Parse(view.Split(' ')[2], Inv);
        var steps = Processes.Self("frame-parts", Path.Combine(work, "parts"), id.ToString(Inv)).Stdout.Split('\n')
            .Select(l => l.Split(' ', 4)).Where(w => w.Length == 4 && w[0] == "part")
            .Select(w => $"{w[3].Trim()} {F(double.Parse(w[1], Inv) * 1000, "0.000")} ms");
        notes.Add("frames, where the main thread's CPU goes in that view (means over 600 frames, from a copy of the program's drawing steps): " + string.Join("; ", steps) + ".");
        notes.Add($"frames: {Runs} runs of 600 frames each, vsync off (--unlimited), median of the runs' percentiles. CPU = the main thread's CPU time (update, drawing submitted, presentation). {view}; tokens respawn every 2 s while measured.");
    }

    // 4. The game's save against writing the same bytes with the same durability.
    static void Saving(string work, List<Row> rows, List<string> notes)
    {
        var w = Lines(Processes.Self("save", Path.Combine(work, "save")), "save")[0];
        rows.Add(Compare("save (game in progress and history), ms, median of 200", w[1] * 1000, w[2] * 1000, 1.5, "0.000"));
        notes.Add($"saving: {F(w[3], "0")} bytes in two files, on the disk holding {Path.GetTempPath()}; floor = the same bytes to a temporary file, flushed to disk, moved over.");
    }

    // 5. Game time simulated per second of wall time while scripts play whole games headless.
    static void Headless(Repo repo, string work, List<Row> rows, List<string> notes)
    {
        var rounds = Lines(Processes.Self("headless", Path.Combine(work, "headless")), "speed");
        // The first round runs the game's code for the first time (tier-0 JIT); the rest are the steady speed.
        double speed = Stats.Median(rounds.Skip(1).Select(r => r[1] / r[2]).ToList());
        rows.Add(new Row("headless speed while scripts play whole games, × real time", F(speed, "0"), "1", "—", "≥ 500×", speed >= 500 ? "yes" : "NO"));
        string three = Scripts.WriteTemp(Scripts.ThreeGames());
        try
        {
            var run = Processes.Start(repo.Game, new[] { "--headless", "--script", three, "--data-dir", Path.Combine(work, "headless-exe") });
            if (run.ExitCode != 0) throw new InvalidOperationException("headless game failed: " + run.Stderr);
            double game = rounds[0][1];
            notes.Add($"headless: three whole games ({F(game, "0.0")} s of game time, {F(rounds[0][3], "0")} frames) in the game's loop (HeadlessApp.Run), median of rounds 2-5 (round 1, the code's first run: {F(rounds[0][1] / rounds[0][2], "0")}×); the program itself, start to exit: {F(run.Seconds, "0.00")} s ({F(game / run.Seconds, "0")}× with its start-up).");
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
