using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// A private data folder and a program's services on it (an in-memory preference store, a quiet log), with the
/// game's class-wide state cleared and its save manager keeping its files there, for one reliability run. The long
/// runs in bench/Reliability use the same harnesses as the tests.
/// </summary>
public sealed class ReliabilityFolder : IDisposable
{
    public string Path { get; }

    /// <summary>The program's services on the folder; <see cref="Restart"/> gives a new program's.</summary>
    public Host Host { get; private set; }

    public ReliabilityFolder(string? under = null)
    {
        Path = under is null
            ? Directory.CreateTempSubdirectory("bugtown-reliability-").FullName
            : Directory.CreateDirectory(System.IO.Path.Combine(under, $"run-{Guid.NewGuid():N}")).FullName;
        Host = Restart();
    }

    /// <summary>A new program on the same folder: nothing held, reported or told yet; its save manager keeps its
    /// files there.</summary>
    public Host Restart(IFileSystem? files = null, Clock? clock = null) => Host = NewProgram(Path, files, clock);

    /// <summary>A new program's services on <paramref name="dir"/>, its log quiet on stderr, with the game's
    /// class-wide state cleared and the save manager keeping its files there.</summary>
    public static Host NewProgram(string dir, IFileSystem? files = null, Clock? clock = null)
    {
        var host = new Host(dir, files, clock);
        host.Log.ToStderr = false;
        ResetGame();
        SaveManager.Instance.Use(host);
        return host;
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string SavePath => File(SaveManager.SaveFileName);
    public string HistoryPath => File(SaveManager.HistoryFileName);
    public string PreferencesPath => File("preferences.json");

    /// <summary>Temporary files the atomic writes leave only if they are cut off.</summary>
    public string[] TemporaryFiles() => Directory.GetFiles(Path, "*.tmp");

    public static void ResetGame()
    {
        History.histories = new List<HistoryEnding>();
        EventUI.EventsHappened = new List<int>();
        SaveManager.Instance.sett = null;
        SaveManager.Instance.historysave = null;
        InputController.EnableMovement();
    }

    public void Dispose()
    {
        ResetGame();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The log lines written while it is open.</summary>
public sealed class LogWatch : IDisposable
{
    readonly List<string> lines = new();
    readonly object gate = new();

    readonly Log log;

    public LogWatch(Host host)
    {
        log = host.Log;
        log.Written += OnWritten;
    }

    void OnWritten(string line)
    {
        lock (gate) lines.Add(line);
    }

    public List<string> Lines
    {
        get { lock (gate) return new List<string>(lines); }
    }

    public bool Any(string fragment) => Lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Dispose() => log.Written -= OnWritten;
}

/// <summary>Short canonical descriptions of the records, so two loads can be compared as text.</summary>
public static class Records
{
    public static string Describe(SaveData? s, bool withTime = true) => s is null ? "none" :
        $"{(withTime ? s.saveTime : "")}|{s.currentDay}|{s.availableNest}|{s.availableInjects}|{s.nextRoundBugs}|{s.disaster}|{s.actions}|"
        + string.Join(";", s.BugStatelist.Select(r => string.Concat(r.a))) + "|" + string.Join(",", s.EventsHappened);

    public static string Describe(HistorySaveData? h) => h is null ? "none" :
        string.Join(";", h.histories.Select(e => e.endname + "@" + e.time));
}

public enum FileOp { Read, CreateNew, Write, Flush, Rename, Delete, FlushFolder }

/// <summary>
/// The game's file system with a hand on every operation: <see cref="Fault"/> makes one fail (it returns the
/// exception to throw), <see cref="Before"/> hears each one first (the kill test stops the process there), and
/// <see cref="Done"/> lists what went through. Installed in the host while it lives.
/// </summary>
public sealed class FaultyFiles : IFileSystem, IDisposable
{
    readonly IFileSystem real = new RealFileSystem();
    readonly Host host;
    readonly IFileSystem previous;
    readonly Dictionary<Stream, string> open = new();

    public Func<FileOp, string, Exception?>? Fault;
    public Action<FileOp, string>? Before;
    public List<(FileOp op, string path)> Done { get; } = new();

    public FaultyFiles(Host host)
    {
        this.host = host;
        previous = host.FileSystem;
        host.FileSystem = this;
    }

    public void Dispose() => host.FileSystem = previous;

    public static IOException Eio(string path) => new($"Input/output error: {path}", 5);

    void Go(FileOp op, string path)
    {
        Before?.Invoke(op, path);
        if (Fault?.Invoke(op, path) is { } e) throw e;
    }

    void Did(FileOp op, string path)
    {
        lock (Done) Done.Add((op, path));
    }

    public FileRead Read(string path, long limit)
    {
        try { Go(FileOp.Read, path); }
        catch (IOException e) { return new FileRead(ReadStatus.Unreadable, null, e.Message); }
        catch (UnauthorizedAccessException e) { return new FileRead(ReadStatus.Unreadable, null, e.Message); }
        return real.Read(path, limit);
    }

    public Stream CreateNew(string path)
    {
        Go(FileOp.CreateNew, path);
        var s = real.CreateNew(path);
        open[s] = path;
        Did(FileOp.CreateNew, path);
        return s;
    }

    public void Write(Stream file, byte[] bytes)
    {
        string path = open.GetValueOrDefault(file, "?");
        Go(FileOp.Write, path);
        real.Write(file, bytes);
        Did(FileOp.Write, path);
    }

    public void Flush(Stream file)
    {
        string path = open.GetValueOrDefault(file, "?");
        Go(FileOp.Flush, path);
        real.Flush(file);
        Did(FileOp.Flush, path);
    }

    public void Rename(string from, string to)
    {
        Go(FileOp.Rename, to);
        real.Rename(from, to);
        Did(FileOp.Rename, to);
    }

    public void Delete(string path)
    {
        Go(FileOp.Delete, path);
        real.Delete(path);
        Did(FileOp.Delete, path);
    }

    public void FlushFolder(string folder)
    {
        Go(FileOp.FlushFolder, folder);
        real.FlushFolder(folder);
        Did(FileOp.FlushFolder, folder);
    }

    public FileKind KindAt(string path) => real.KindAt(path);

    public IEnumerable<string> List(string folder, string pattern) => real.List(folder, pattern);
}
