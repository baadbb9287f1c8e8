using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Script;
using BugTown.Platform;

namespace BugTown.Bench;

/// <summary>Starts the game the way its program does, with a bench driver in place of the player.</summary>
public static class GameHost
{
    /// <summary>A host keeping the game's files in <paramref name="dataDir"/>, as Program.Main makes it.</summary>
    public static Host HostFor(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var host = new Host(dataDir);
        host.Log.ToStderr = false;
        host.Log.OpenFile(host.DataPath("bugtown.log"));
        host.Preferences = new PreferenceStore(host, host.DataPath("preferences.json"));
        return host;
    }

    /// <summary>A data folder where the opening has been seen, so a new game goes straight to the street.</summary>
    public static string SeenOpening(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), """{"firstTimeGame":{"int":1}}""");
        return dataDir;
    }

    /// <summary>A history holding every ending once, so the history view shows a full list.</summary>
    public static void WithHistory(string dataDir)
    {
        string[] endings = ["旁观者", "毁灭之神", "回到最初", "永恒馈赠", "混沌狂欢", "秩序囚笼", "平静小镇"];
        var rows = endings.Select((e, i) => $$"""{"endname":"{{e}}","time":"2026-12-0{{i + 1}} 20:00:00"}""");
        File.WriteAllText(Path.Combine(dataDir, "lumavelhistorysavev1.xdata"), $$"""{"histories":[{{string.Join(",", rows)}}]}""");
    }

    /// <summary>The program's own window start and loop, with a bench driver in place of the player.</summary>
    public static int RunWindow(Scene scene, IFrameDriver? driver, int frames = 0, Action<string>? stage = null, bool oneByOne = false)
        => GameStart.RunWindow(scene, new Options { Unlimited = true, Frames = frames }, driver, stage, oneByOne);
}
