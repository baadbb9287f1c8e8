using System.Runtime.InteropServices;

namespace BugTown.Bench;

/// <summary>The calling thread's CPU time, read without allocating (Linux clock_gettime).</summary>
public static partial class CpuClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID
    const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID: every thread, the driver's rasterising threads too

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    /// <summary>Seconds of CPU the current thread has used.</summary>
    public static double ThreadSeconds()
    {
        ClockGetTime(ThreadCpuTime, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    /// <summary>Seconds of CPU the whole process has used, on all its threads.</summary>
    public static double ProcessSeconds()
    {
        ClockGetTime(ProcessCpuTime, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}

/// <summary>Per-frame figures: the main thread's CPU, wall time, what the main thread allocated, and the whole
/// process's CPU (its other threads included: under software rendering the driver's rasterisers do most of a frame).</summary>
public sealed class FrameSamples
{
    public readonly double[] Cpu;
    public readonly double[] Wall;
    public readonly long[] Bytes;
    public readonly double[] Process;
    public int Count;

    public FrameSamples(int capacity)
    {
        Cpu = new double[capacity];
        Wall = new double[capacity];
        Bytes = new long[capacity];
        Process = new double[capacity];
    }

    public bool Full => Count == Cpu.Length;

    public void Add(double cpu, double wall, long bytes, double process)
    {
        if (Full) return;
        Cpu[Count] = cpu;
        Wall[Count] = wall;
        Bytes[Count] = bytes;
        Process[Count] = process;
        Count++;
    }

    /// <summary>One line a parent process can read back:
    /// "frames n cpu50 cpu99 wall50 wall99 allocFrames allocBytes process50 process99 processMean".</summary>
    public string Summary()
    {
        var cpu = Cpu[..Count];
        var wall = Wall[..Count];
        var process = Process[..Count];
        int allocating = Bytes[..Count].Count(b => b > 0);
        long total = Bytes[..Count].Sum();
        return string.Join(' ', "frames", Count.ToString(),
            Stats.Percentile(cpu, 50).ToString("R"), Stats.Percentile(cpu, 99).ToString("R"),
            Stats.Percentile(wall, 50).ToString("R"), Stats.Percentile(wall, 99).ToString("R"),
            allocating.ToString(), total.ToString(),
            Stats.Percentile(process, 50).ToString("R"), Stats.Percentile(process, 99).ToString("R"), process.Average().ToString("R"));
    }
}

public static class Stats
{
    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 50);
}
