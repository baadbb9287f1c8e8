using System.Text;
using Microsoft.Win32.SafeHandles;

namespace BugTown.Engine.Platform;

/// <summary>
/// The debug log: plain lines to a log file in the data directory, for whoever looks into what happened. A run that
/// goes well says nothing on stderr; a failure the player should hear of is one line there too
/// (<see cref="Problem"/>, <see cref="Warn"/>). The file is never written through a link or a name with other hard
/// links, is written line by line with no buffer to lose or to fail at exit, and is rotated by size while running
/// (one older file kept, whatever sat at its name), so the logs stay within about twice <see cref="RotateBytes"/>.
/// Nothing here throws: a log that cannot be written is given up, and said so once.
/// </summary>
public sealed class Log
{
    readonly Host host;

    internal Log(Host host) => this.host = host;

    public const long RotateBytes = 1 << 20;

    /// <summary>The most one call writes: a line is a line, never a file's content.</summary>
    public const int MaxLineChars = 16 * 1024;

    readonly object gate = new();
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    readonly HashSet<string> saidOnce = new(StringComparer.Ordinal);
    string? path;
    SafeFileHandle? unixFile;
    FileStream? otherFile;
    long size;
    // Lines written before the file opens (the start-up's own), kept for it up to a few.
    readonly Queue<string> early = new();
    const int EarlyLines = 64;
    bool everOpened;

    /// <summary>Every line written, for tests and tools that watch the log.</summary>
    public event Action<string>? Written;

    /// <summary>Whether failures are also said on stderr (the program: yes; tests: no).</summary>
    public bool ToStderr { get; set; } = true;

    public string? FilePath
    {
        get { lock (gate) return path; }
    }

    public void OpenFile(string logPath)
    {
        lock (gate)
        {
            CloseLocked();
            saidOnce.Clear();
            path = Path.GetFullPath(logPath);
            if (Length(path) > RotateBytes) Rotate();
            else OpenLocked();
        }
    }

    long Length(string p)
    {
        try { return host.FileSystem.KindAt(p) == FileKind.Regular ? new FileInfo(p).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    void OpenLocked()
    {
        if (path is null) return;
        try
        {
            // Appended to in place: a hard link at the name would carry the lines into a file outside.
            if (!host.Files.PrepareInPlace(path, long.MaxValue)) throw new IOException($"{path} cannot be cleared for the log");
            if (Posix.Supported) unixFile = Posix.OpenRegularForAppending(path);
            else
            {
                if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link");
                otherFile = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            size = Length(path);
            everOpened = true;
            while (early.TryDequeue(out var line)) ToFile(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CloseLocked();
            SayOnce("unavailable", $"log file unavailable: {e.Message}");
        }
    }

    // Keeps one older log, whatever sat at its name (a folder there is moved aside, a link removed). Should the
    // rename fail all the same, the log starts over, so it stays within its bound; that is said once.
    void Rotate()
    {
        CloseLocked();
        string old = path + ".old";
        try
        {
            host.Files.ClearOddEntry(old);
            host.FileSystem.Rename(path!, old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SayOnce("rotate", $"log file not rotated ({e.Message}): it starts over instead");
            try { if (host.FileSystem.KindAt(path!) != FileKind.Missing) host.FileSystem.Delete(path!); }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                SayOnce("unavailable", $"log file unavailable: it can neither be rotated nor started over ({inner.Message})");
                return;
            }
        }
        OpenLocked();
    }

    void CloseLocked()
    {
        try { unixFile?.Dispose(); otherFile?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        unixFile = null;
        otherFile = null;
    }

    public void CloseFile()
    {
        lock (gate) { CloseLocked(); path = null; }
    }

    /// <summary>A line for the log file only.</summary>
    public void Write(string line)
    {
        line = Bounded(line);
        lock (gate) ToFile(line);
        Written?.Invoke(line);
    }

    /// <summary>Something the player should hear of: one line on stderr, and in the log.</summary>
    public void Warn(string line)
    {
        line = Bounded(line);
        lock (gate)
        {
            StderrLine(line);
            ToFile(line);
        }
        Written?.Invoke(line);
    }

    /// <summary>A failure: one line on stderr, the full detail in the log file.</summary>
    public void Problem(string summary, Exception e)
    {
        string line = Bounded($"{summary}: {e.Message}");
        string detail = Bounded($"{line}\n{e}");
        lock (gate)
        {
            StderrLine(line.ReplaceLineEndings(" "));
            ToFile(detail);
        }
        Written?.Invoke(detail);
    }

    static string Bounded(string line) => line.Length <= MaxLineChars ? line : line[..MaxLineChars] + $" … ({line.Length - MaxLineChars} more characters)";

    // A trouble of the log itself is said once a run, not at every line.
    void SayOnce(string what, string line)
    {
        if (!saidOnce.Add(what)) return;
        StderrLine(line);
        Written?.Invoke(line);
    }

    void StderrLine(string line)
    {
        if (!ToStderr) return;
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    void ToFile(string line)
    {
        if (unixFile is null && otherFile is null)
        {
            if (!everOpened && early.Count < EarlyLines) early.Enqueue(line);
            return;
        }
        byte[] bytes = Utf8NoBom.GetBytes(line + "\n");
        try
        {
            if (unixFile is not null) Posix.WriteAll(unixFile, bytes);
            else otherFile!.Write(bytes);
            size += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full or failing disk: the line is lost, the game goes on.
            return;
        }
        if (size > RotateBytes) Rotate();
    }
}
