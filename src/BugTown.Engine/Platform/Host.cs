namespace BugTown.Engine.Platform;

/// <summary>Services of the program around the scene: where files live and how they are written and read, the
/// preference store, the clock, the log, quitting. The program makes one; a test makes its own.</summary>
public sealed class Host
{
    /// <param name="dataDirectory">The application data directory; none (a temporary name nothing is written to
    /// on purpose) for a host that keeps no files, as the bake's.</param>
    public Host(string? dataDirectory = null, IFileSystem? fileSystem = null, Clock? clock = null)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "BugTown-unset");
        FileSystem = fileSystem ?? new RealFileSystem();
        Clock = clock ?? new Clock();
        Log = new Log(this);
        Files = new AtomicFile(this);
        Reader = new FileReader(this);
    }

    public string DataDirectory { get; }

    /// <summary>Every file operation goes through it; a test swaps in one that fails.</summary>
    public IFileSystem FileSystem { get; set; }

    public Clock Clock { get; }

    public Log Log { get; }

    /// <summary>Whole-file writes, and the names held for the run.</summary>
    public AtomicFile Files { get; }

    /// <summary>Reads of the game's files, and what was reported of them this run.</summary>
    public FileReader Reader { get; }

    /// <summary>Troubles with the files that the player should hear about.</summary>
    public FileTrouble Troubles { get; } = new();

    public PreferenceStore Preferences { get; set; } = new();

    /// <summary>What holds the data folder for this program (<see cref="DataDirectory.TryLock"/>).</summary>
    internal List<IDisposable> Locks { get; } = new();

    /// <summary>Set by the program: ends the application as closing the window does.</summary>
    public Action? QuitHandler { get; set; }

    public string DataPath(string fileName) => Path.Combine(DataDirectory, fileName);

    public void Quit() => QuitHandler?.Invoke();
}
