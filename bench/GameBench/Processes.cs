using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BugTown.Bench;

/// <summary>Starting the measured programs: the game, the bare window and this bench's own child verbs.</summary>
public static partial class Processes
{
    public sealed record Run(int ExitCode, double Seconds, string Stdout, string Stderr);

    public static Run Start(string exe, IEnumerable<string> args, IDictionary<string, string?>? env = null, double timeout = 600)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi, env);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeout)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(exe)} {string.Join(' ', args)} ran over {timeout} s");
        }
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        return new Run(p.ExitCode, seconds, stdout.Result, stderr.Result);
    }

    // Variables set for the child; a null value removes one the bench itself has.
    static void Apply(ProcessStartInfo psi, IDictionary<string, string?>? env)
    {
        if (env is null) return;
        foreach (var (k, v) in env)
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
    }

    /// <summary>Runs a window program to its end and times its first frame from the moment it is started: to the
    /// monotonic clock it read as its first present returned ("presented at T", which the game prints with
    /// BUGTOWN_REPORT_FIRST_FRAME=1 and the bare window always, read the same way in both), so neither program's
    /// console start-up is counted.</summary>
    public static (Run run, double firstFrame) StartToFirstFrame(string exe, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BUGTOWN_REPORT_FIRST_FRAME"] = "1";
        Apply(psi, env);
        double first = double.NaN;
        var stdout = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
        };
        var clock = Stopwatch.StartNew();
        long started = Stopwatch.GetTimestamp();
        p.Start();
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(exe)} did not finish");
        }
        p.WaitForExit();
        string output;
        lock (stdout) output = stdout.ToString();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("presented at ") && long.TryParse(line["presented at ".Length..].Trim(), out long stamp))
            {
                first = (stamp - started) / (double)Stopwatch.Frequency;
                break;
            }
        return (new Run(p.ExitCode, clock.Elapsed.TotalSeconds, output, stderr.Result), first);
    }

    /// <summary>Memory of a run: the peak resident set (getrusage) and the peaks of the process's own share, sampled
    /// from /proc/PID/smaps_rollup every few milliseconds: proportional (Pss, shared pages split among their users)
    /// and anonymous (private heap, the driver's buffers), which leave out the shared libraries' pages.</summary>
    public sealed record Memory(long MaxRssKb, long PeakPssKb, long PeakAnonKb);

    /// <summary>The "memory" verb: runs one program to its end, sampling it, then prints "memory rss pss anon exit".
    /// Run in a process of its own so no other child's peak is mixed into getrusage.</summary>
    public static int MemoryVerb(string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args[1..]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long pss = 0, anon = 0;
        string rollup = $"/proc/{p.Id}/smaps_rollup";
        var clock = Stopwatch.StartNew();
        while (!p.WaitForExit(4))
        {
            try
            {
                foreach (var line in File.ReadLines(rollup))
                {
                    if (line.StartsWith("Pss:")) pss = Math.Max(pss, Kb(line));
                    else if (line.StartsWith("Anonymous:")) anon = Math.Max(anon, Kb(line));
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (clock.Elapsed.TotalSeconds > 600) { p.Kill(entireProcessTree: true); break; }
        }
        p.WaitForExit();
        Console.WriteLine($"memory {ChildrenMaxRssKb()} {pss} {anon} exit {p.ExitCode}");
        if (p.ExitCode != 0) Console.Error.Write(stderr.Result);
        _ = stdout.Result;
        return 0;
    }

    static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    /// <summary>This bench program again, with a verb: the same runtime, so its figures compare with the game's.</summary>
    public static Run Self(params string[] args) => Start(Environment.ProcessPath!, SelfArgs(args));

    /// <summary>The same, with variables set or removed for it and what it starts.</summary>
    public static Run Self(IDictionary<string, string?>? env, params string[] args) => Start(Environment.ProcessPath!, SelfArgs(args), env);

    /// <summary>The whole process's CPU (user and system, every thread) in a stretch of a running program: started,
    /// left alone for <paramref name="settle"/> seconds, then read for <paramref name="seconds"/>. Returns the
    /// share of one core.</summary>
    /// <summary>What a process used over a stretch: its whole CPU share of a core (every thread), and each of its threads'
    /// share with how many times a second it was put on a processor (woken, mostly).</summary>
    public sealed record CpuReading(double Share, IReadOnlyList<ThreadReading> Threads);

    /// <summary>A thread's name (as the program or its libraries named it), its share of a core and its runs a second.</summary>
    public sealed record ThreadReading(string Name, double Share, double Runs);

    public static CpuReading CpuShare(string exe, IEnumerable<string> args, double settle, double seconds, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi, env);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (p.HasExited) throw new InvalidOperationException($"{Path.GetFileName(exe)} ended early (exit {p.ExitCode}): {stderr.Result}");
            var wall = Stopwatch.StartNew();
            double before = ProcessCpuSeconds(p.Id);
            var threadsBefore = ThreadTimes(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double after = ProcessCpuSeconds(p.Id);
            var threadsAfter = ThreadTimes(p.Id);
            double elapsed = wall.Elapsed.TotalSeconds;
            // A thread seen at both ends; one that came or went between them is left out.
            var threads = threadsAfter.Where(t => threadsBefore.ContainsKey(t.Key))
                .Select(t => new ThreadReading(t.Value.name, (t.Value.ns - threadsBefore[t.Key].ns) * 1e-9 / elapsed, (t.Value.runs - threadsBefore[t.Key].runs) / elapsed))
                .ToList();
            return new CpuReading((after - before) / elapsed, threads);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    // Every thread's name, CPU time (ns) and times run on a processor, from /proc/PID/task/TID/schedstat.
    static Dictionary<int, (string name, long ns, long runs)> ThreadTimes(int pid)
    {
        var threads = new Dictionary<int, (string, long, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var f = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                threads[int.Parse(Path.GetFileName(dir))] = (File.ReadAllText(Path.Combine(dir, "comm")).Trim(), long.Parse(f[0]), long.Parse(f[2]));
            }
            catch (IOException) { } // the thread ended while it was read
        }
        return threads;
    }

    // utime + stime of /proc/PID/stat, in clock ticks of 100 a second (Linux's USER_HZ).
    static double ProcessCpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    static IEnumerable<string> SelfArgs(string[] args)
    {
        // Under "dotnet GameBench.dll" the process path is dotnet itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            yield return typeof(Processes).Assembly.Location;
        foreach (var a in args) yield return a;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Rusage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss; // kilobytes on Linux
        public long Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, out Rusage usage);

    /// <summary>The largest resident set of any child this process has waited for, in kilobytes.</summary>
    public static long ChildrenMaxRssKb()
    {
        const int Children = -1; // RUSAGE_CHILDREN
        return GetRusage(Children, out var u) == 0 ? u.MaxRss : -1;
    }

    /// <summary>The "maxrss" verb: runs one program to its end, then prints its peak resident set.
    /// Run in a process of its own so no other child's peak is mixed in.</summary>
    public static int MaxRssVerb(string[] args)
    {
        var run = Start(args[0], args[1..]);
        Console.WriteLine($"maxrss {ChildrenMaxRssKb()} exit {run.ExitCode}");
        if (run.ExitCode != 0) Console.Error.Write(run.Stderr);
        return 0;
    }

    public static long SelfRssKb() => StatusField("VmRSS");
    public static long SelfPeakRssKb() => StatusField("VmHWM");

    static long StatusField(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(name + ":"))
                return long.Parse(line[(name.Length + 1)..].Trim().Split(' ')[0]);
        return -1;
    }
}

/// <summary>An X display to open windows on: the one in DISPLAY, or a private Xvfb started for the run.</summary>
public sealed partial class Display : IDisposable
{
    Process? xvfb;
    public string Name { get; }
    public string Description { get; }

    Display(string name, Process? server, string description)
    {
        Name = name;
        xvfb = server;
        Description = description;
    }

    public static Display Open()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new Display(current, null, $"DISPLAY {current}");
        for (int n = 90; n < 130; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("no DISPLAY and no Xvfb: install xvfb (apt-get install -y xvfb) or run under a desktop");
            }
            var wait = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            if (server.HasExited) continue;
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return new Display($":{n}", server, $"Xvfb :{n} 1280x720x24 (Mesa software rendering)");
        }
        throw new InvalidOperationException("could not start Xvfb");
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    // Asked to stop (SIGTERM), the server removes its lock and socket; killed outright it would leave them behind.
    public void Dispose()
    {
        if (xvfb is null) return;
        const int Terminate = 15;
        if (!xvfb.HasExited) SendSignal(xvfb.Id, Terminate);
        if (!xvfb.WaitForExit(TimeSpan.FromSeconds(5))) xvfb.Kill();
        xvfb.WaitForExit();
        xvfb.Dispose();
        xvfb = null;
    }
}

/// <summary>The NativeAOT builds measured beside the JIT ones: the player build exactly as release.sh makes it, and
/// the bare window published the same way.</summary>
public static class Builds
{
    public sealed record Native(string Game, string Bare);

    public static Native NativeAot(Repo repo, string dir)
    {
        string dist = Path.Combine(dir, "dist"), bare = Path.Combine(dir, "bare");
        Console.Error.WriteLine("making the NativeAOT builds (release.sh linux-x64, and the bare window)...");
        Check(Processes.Start(Path.Combine(repo.Root, "release.sh"), ["--out", dist, "linux-x64"]), "release.sh");
        Check(Processes.Start("dotnet", ["publish", Path.Combine(repo.Root, "bench", "BareWindow", "BareWindow.csproj"), "-c", "Release", "-r", "linux-x64",
            "-p:PublishAot=true", "-p:DebugType=none", "-p:StripSymbols=true", "-o", bare, "-nologo", "-v", "q"]), "publishing the bare window");
        var native = new Native(Path.Combine(dist, "linux-x64", "BugTown"), Path.Combine(bare, "BareWindow"));
        foreach (var exe in new[] { native.Game, native.Bare })
            if (!File.Exists(exe)) throw new InvalidOperationException($"{exe} was not made");
        return native;
    }

    static void Check(Processes.Run run, string what)
    {
        if (run.ExitCode != 0) throw new InvalidOperationException($"{what} failed: {run.Stdout}{run.Stderr}");
    }
}
