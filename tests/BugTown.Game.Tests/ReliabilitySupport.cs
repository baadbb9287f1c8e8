using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// A private data folder with a fresh in-memory preference store and the game's class-wide state cleared, for one
/// reliability run. The long runs in bench/Reliability use the same harnesses as the tests.
/// </summary>
public sealed class ReliabilityFolder : IDisposable
{
    readonly string? previousDirectory;
    public string Path { get; }

    public ReliabilityFolder(string? under = null)
    {
        previousDirectory = Host.DataDirectory;
        Path = under is null
            ? Directory.CreateTempSubdirectory("bugtown-reliability-").FullName
            : Directory.CreateDirectory(System.IO.Path.Combine(under, $"run-{Guid.NewGuid():N}")).FullName;
        Host.DataDirectory = Path;
        Host.Preferences = new PreferenceStore();
        ResetGame();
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
        Log.ToStderr = false;
    }

    public void Dispose()
    {
        ResetGame();
        Host.Preferences = new PreferenceStore();
        if (previousDirectory is not null) Host.DataDirectory = previousDirectory;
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

    public LogWatch() => Log.Written += OnWritten;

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

    public void Dispose() => Log.Written -= OnWritten;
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
