namespace BugTown.Engine.Platform;

/// <summary>The debug log: plain lines to stderr and, once opened, to a log file in the data directory.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Every line written, for tests and tools that watch the log.</summary>
    public static event Action<string>? Written;
    public static bool ToStderr { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            try
            {
                // Keep one old log, so a long history cannot fill the disk.
                if (File.Exists(path) && new FileInfo(path).Length > 1 << 20) File.Move(path, path + ".old", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                if (ToStderr) Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Write(string line)
    {
        lock (gate)
        {
            if (ToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(line);
    }
}

/// <summary>The local clock, replaceable in tests.</summary>
public static class Clock
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>"yyyy-MM-dd HH:mm:ss", 24-hour, zero-padded, local time.</summary>
    public static string Stamp() => Format(Now());

    public static string Format(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
