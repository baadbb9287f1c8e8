using System.Text;
using Microsoft.Win32.SafeHandles;

namespace BugTown.Engine.Platform;

/// <summary>
/// The debug log: plain lines to stderr and, once opened, to a log file in the data directory. The file is never
/// written through a link, is written line by line with no buffer to lose or to fail at exit, and is rotated by
/// size while running (one older file kept), so the logs stay within about twice <see cref="RotateBytes"/>.
/// Nothing here throws: a log that cannot be written is given up.
/// </summary>
public static class Log
{
    public const long RotateBytes = 1 << 20;

    static readonly object gate = new();
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    static string? path;
    static SafeFileHandle? unixFile;
    static FileStream? otherFile;
    static long size;

    /// <summary>Every line written, for tests and tools that watch the log.</summary>
    public static event Action<string>? Written;
    public static bool ToStderr { get; set; } = true;

    public static void OpenFile(string logPath)
    {
        lock (gate)
        {
            CloseLocked();
            path = Path.GetFullPath(logPath);
            if (Length(path) > RotateBytes) Rotate();
            else OpenLocked();
        }
    }

    static long Length(string p)
    {
        try { return Files.Current.KindAt(p) == FileKind.Regular ? new FileInfo(p).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static void OpenLocked()
    {
        if (path is null) return;
        try
        {
            AtomicFile.RemoveOddNode(path);
            if (Posix.Supported) unixFile = Posix.OpenRegularForAppending(path);
            else
            {
                if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link");
                otherFile = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            size = Length(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CloseLocked();
            StderrLine($"log file unavailable: {e.Message}");
        }
    }

    // Keeps one older log. A link at the older name is replaced, never written through.
    static void Rotate()
    {
        CloseLocked();
        try { Files.Current.Rename(path!, path + ".old"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { StderrLine($"log file not rotated: {e.Message}"); }
        OpenLocked();
    }

    static void CloseLocked()
    {
        try { unixFile?.Dispose(); otherFile?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        unixFile = null;
        otherFile = null;
    }

    public static void CloseFile()
    {
        lock (gate) { CloseLocked(); path = null; }
    }

    public static void Write(string line)
    {
        lock (gate)
        {
            StderrLine(line);
            ToFile(line);
        }
        Written?.Invoke(line);
    }

    /// <summary>A failure: one line on stderr, the full detail in the log file.</summary>
    public static void Problem(string summary, Exception e)
    {
        string line = $"{summary}: {e.Message}";
        lock (gate)
        {
            StderrLine(line.ReplaceLineEndings(" "));
            ToFile($"{line}\n{e}");
        }
        Written?.Invoke($"{line}\n{e}");
    }

    static void StderrLine(string line)
    {
        if (!ToStderr) return;
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    static void ToFile(string line)
    {
        if (unixFile is null && otherFile is null) return;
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
