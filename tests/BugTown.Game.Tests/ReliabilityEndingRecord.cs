using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;

namespace BugTown.Game.Tests;

/// <summary>
/// An ending record that outlives its ending (removing the finished game or the record itself failed) names the game
/// it belongs to: finishing it later removes that game and never one the player started after it.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class ReliabilityEndingRecordTests : IDisposable
{
    readonly TestTown town = new();

    public void Dispose() => town.Dispose();

    string PendingPath => Path.Combine(town.DataDir, SaveManager.PendingEndingFileName);

    public static TheoryData<string> Failures => new() { "the finished game", "the record" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_leftover_ending_record_never_deletes_a_later_game(string undeletable)
    {
        town.Game.InitGameState();
        town.Toggle(3, inject: false);
        town.Game.QuitGame();
        string failing = undeletable == "the finished game" ? town.SavePath : PendingPath;
        using (new FaultyFiles(town.Host) { Fault = (op, path) => op == FileOp.Delete && path == failing ? FaultyFiles.Eio(path) : null })
        {
            Assert.True(SaveManager.Instance.RecordEnding(town.Game, EndingTexts.Names[1]));
            Assert.True(File.Exists(PendingPath));
            // The menu comes back; while the delete still fails the finished game is not offered.
            if (undeletable == "the finished game") Assert.False(SaveManager.Instance.HasSave());

            // A new game, played and left, while the record is still there.
            town.Now = TestTown.DefaultNow.AddHours(1);
            town.Game.InitGameState();
            town.Toggle(5, inject: true);
            town.Toggle(8, inject: false);
            town.Game.QuitGame();
        }
        string later = File.ReadAllText(town.SavePath);

        town.Restart(quit: false);

        Assert.True(SaveManager.Instance.HasSave());
        Assert.Equal(later, File.ReadAllText(town.SavePath));
        Assert.False(File.Exists(PendingPath));
        Assert.Contains(town.LogLines, l => l.Contains("holds a game started after the ending: it is kept"));
        // What is left of the finished game is gone: its backup, should the later game's first save have made it one.
        if (File.Exists(town.SavePath + ".bak")) Assert.DoesNotContain("\"currentDay\":1,\"availableNest\":4", File.ReadAllText(town.SavePath + ".bak"));
        Assert.Equal([EndingTexts.Names[1]], History.histories.Select(h => h.endname));
        town.Game.LoadData();
        Assert.Equal(2, town.Game.actions);
        Assert.Equal(1, town.Object(5).hasBug ? 1 : 0);
    }

    // A record written by a build that stamped no games: the save it recorded is the one saved in the same moment
    // as the ending; a save made later is a later game.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3600, true)]
    public void A_record_without_stamps_removes_only_the_save_made_with_its_ending(int secondsLater, bool kept)
    {
        History.AddHistory(EndingTexts.Names[2]);
        SaveManager.Instance.SaveHistory();
        string time = History.histories[0].time;
        File.WriteAllText(PendingPath, $$"""{"entries":0,"endname":"{{EndingTexts.Names[2]}}","time":"{{time}}"}""");
        town.Now = TestTown.DefaultNow.AddSeconds(secondsLater);
        town.Game.InitGameState();
        town.Game.QuitGame();

        town.Restart(quit: false);

        Assert.Equal(kept, SaveManager.Instance.HasSave());
        Assert.Equal(kept, File.Exists(town.SavePath));
        Assert.False(File.Exists(PendingPath));
    }
}
