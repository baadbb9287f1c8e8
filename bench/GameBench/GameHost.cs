using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Platform;

namespace BugTown.Bench;

/// <summary>Starts the game the way its program does, with a bench driver in place of the player.</summary>
public static class GameHost
{
    /// <summary>Points the game's files at <paramref name="dataDir"/>, as Program.Main does.</summary>
    public static void UseDataDirectory(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Host.DataDirectory = dataDir;
        Log.ToStderr = false;
        Log.OpenFile(Path.Combine(dataDir, "bugtown.log"));
        Host.Preferences = new PreferenceStore(Path.Combine(dataDir, "preferences.json"));
    }

    /// <summary>A data folder where the opening has been seen, so a new game goes straight to the street.</summary>
    public static string SeenOpening(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), """{"firstTimeGame":{"int":1}}""");
        return dataDir;
    }

    /// <summary>The program's own window start and loop, with a bench driver in place of the player.</summary>
    public static int RunWindow(Scene scene, IFrameDriver? driver, int frames = 0, Action<string>? stage = null, bool oneByOne = false)
        => GameStart.RunWindow(scene, new Options { Unlimited = true, Frames = frames }, driver, stage, oneByOne);
}
