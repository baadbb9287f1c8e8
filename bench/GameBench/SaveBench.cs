using System.Diagnostics;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;

namespace BugTown.Bench;

/// <summary>
/// "save DIR": the game's save (the game in progress and the history) against the floor of writing the same bytes
/// with the same durability: a temporary file, flushed to disk, moved into place. Interleaved, 200 of each.
/// Prints "save GAME_MEDIAN FLOOR_MEDIAN BYTES NIGHTS_BYTES" in seconds (the game also writes the nights beside its
/// save, which the floor does not).
/// </summary>
public static class SaveBench
{
    const int Saves = 200, WarmUp = 20;

    public static int Run(string dir)
    {
        var host = GameHost.HostFor(dir);
        var scene = new Scene(host);
        var town = TownBuilder.Build(scene);
        scene.Frame(1f / 60f);
        MidGame(town.game);

        var manager = SaveManager.Instance;
        manager.SaveGameset();
        byte[] save = File.ReadAllBytes(host.DataPath(SaveManager.SaveFileName));
        byte[] history = File.ReadAllBytes(host.DataPath(SaveManager.HistoryFileName));
        string floorSave = Path.Combine(dir, "floor-save"), floorHistory = Path.Combine(dir, "floor-history");

        var game = new List<double>();
        var floor = new List<double>();
        var clock = new Stopwatch();
        for (int i = 0; i < WarmUp + Saves; i++)
        {
            // Alternate which goes first, so neither always follows the other's flush.
            for (int k = 0; k < 2; k++)
            {
                bool gameTurn = (i + k) % 2 == 0;
                clock.Restart();
                if (gameTurn) manager.SaveGameset();
                else
                {
                    WriteDurably(floorSave, save);
                    WriteDurably(floorHistory, history);
                }
                double t = clock.Elapsed.TotalSeconds;
                if (i < WarmUp) continue;
                (gameTurn ? game : floor).Add(t);
            }
        }
        scene.Unload();
        long nights = new FileInfo(host.DataPath(NightFiles.NightsFileName)).Length;
        Console.WriteLine($"save {Stats.Median(game):R} {Stats.Median(floor):R} {save.Length + history.Length} {nights}");
        return 0;
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        // The game flushes the folder after its rename too, so the rename survives a power cut.
        new BugTown.Engine.Platform.RealFileSystem().FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    // Day 3 of a game with a few events behind it and a player who has reached seven endings.
    static void MidGame(MainGameManager game)
    {
        game.InitGameState();
        game.currentDay = 3;
        game.availableNest = 2;
        game.availableInjects = 1;
        game.nextRoundBugs = 3;
        game.actions = 9;
        game.disaster = 1;
        while (game.BugStatelist.Count < 3) game.BugStatelist.Add(new List<int>(game.BugStatelist[^1]));
        EventUI.EventsHappened = new List<int> { 1, 4, 7, 12, 20 };
        History.histories.Clear();
        for (int i = 0; i < 7; i++) History.AddHistory(EndingTexts.Names[i % EndingTexts.Names.Count]);
    }
}
