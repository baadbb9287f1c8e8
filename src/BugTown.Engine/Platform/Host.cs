namespace BugTown.Engine.Platform;

/// <summary>Services of the program around the scene: where files live, the preference store, quitting.</summary>
public static class Host
{
    /// <summary>The application data directory. Tests point it at a temporary folder.</summary>
    public static string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "BugTown-unset");

    public static PreferenceStore Preferences { get; set; } = new();

    /// <summary>Set by the program: ends the application as closing the window does.</summary>
    public static Action? QuitHandler { get; set; }

    public static string DataPath(string fileName) => Path.Combine(DataDirectory, fileName);

    public static void Quit() => QuitHandler?.Invoke();
}
