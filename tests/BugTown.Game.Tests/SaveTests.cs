/*
 * Checks what the game writes to and reads from its save, backup and history files, by driving a
 * whole town and comparing files byte for byte or as text. Each test plays through the game's own
 * calls, often restarts the town to stand for a new program, and then reads the folder, the log
 * and the restored state. Damaged input is planted directly in the folder, while failed disk
 * operations come from FaultyFiles installed in the town's host. The save manager, the ending list
 * and the event list are class-wide, so a test's restarts decide when their contents are dropped
 * and read again.
 */
using System.Diagnostics;
using System.Text;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;

namespace BugTown.Game.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These share
/// SaveManager.Instance, History.histories and EventUI.EventsHappened with the other town tests, so
/// running beside them would mix their state.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// The time the town's clock shows until a test moves it. Expected files contain it literally,
    /// so it must agree with the clock's starting value and the save's time format.
    /// </summary>
    const string Stamp = "2025-03-07 09:05:03";
    static readonly string InitialRow = string.Join(",", TownRules.InitialRow);
    /// <summary>
    /// The exact text of a save made right after InitGameState. It is compared in full and also
    /// edited to make the damaged cases, so a change to a field's name, order or starting value has
    /// to be made here too.
    /// </summary>
    static readonly string NewGame =
        $$"""{"saveTime":"{{Stamp}}","currentDay":1,"availableNest":5,"availableInjects":3,"nextRoundBugs":0,"disaster":0,"actions":0,"BugStatelist":[{"a":[{{InitialRow}}]}],"EventsHappened":[]}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own town, which
    /// Dispose then ends.
    /// </summary>
    readonly TestTown town = new();
    MainGameManager Game => town.Game;

    public void Dispose() => town.Dispose();

    /// <summary>
    /// Gives one day's row in the form the file uses, an object with the single member a; a bare
    /// array is refused as damage.
    /// </summary>
    static string Row(IEnumerable<int> row) => "{\"a\":[" + string.Join(",", row) + "]}";

    [Fact]
    public void A_save_is_compact_json_in_field_order_and_restores_field_by_field()
    {
        // Day 1 takes three actions and day 2 one, which gives the 4 in the expected text. The
        // removal on day 2 moves one nest place to the next round: availableNest goes from 5 to 4
        // and nextRoundBugs from 0 to 1.
        Game.InitGameState();
        town.Toggle(1, inject: false);
        town.Toggle(2, inject: false);
        town.Toggle(7, inject: true);
        town.PlayNight();
        town.Toggle(3, inject: false);
        Game.QuitGame();

        var rows = Game.BugStatelist.Select(Row);
        string expected = $$"""{"saveTime":"{{Stamp}}","currentDay":2,"availableNest":4,"availableInjects":2,"nextRoundBugs":1,"disaster":0,"actions":4,"BugStatelist":[{{string.Join(",", rows)}}],"EventsHappened":[{{string.Join(",", EventUI.EventsHappened)}}]}""";
        var bytes = File.ReadAllBytes(town.SavePath);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
        // One line a file written, never its content.
        Assert.Contains($"saved {SaveManager.SaveFileName} ({bytes.Length} bytes)", town.LogLines);
        Assert.DoesNotContain(town.LogLines, l => l.Contains("\"BugStatelist\""));
        Assert.Equal("""{"histories":[]}""", File.ReadAllText(town.HistoryPath));

        // Copied row by row, so that the comparison after the restart is against the values at the
        // time of saving and not against lists the game may have changed since.
        var savedRows = Game.BugStatelist.Select(r => r.ToList()).ToList();
        var savedEvents = EventUI.EventsHappened.ToList();
        town.Restart(quit: false);
        Assert.True(SaveManager.Instance.HasSave());
        Game.LoadData();
        town.RunFor(1f);

        Assert.Equal((2, 4, 2, 1, 0, 4), (Game.currentDay, Game.availableNest, Game.availableInjects, Game.nextRoundBugs, Game.disaster, Game.actions));
        Assert.Equal(savedRows, Game.BugStatelist);
        Assert.Equal(savedEvents, EventUI.EventsHappened);
        // The row at index 1 is day 2's, the current day; the objects in the scene must match that
        // one and not the first day's.
        Assert.Equal(savedRows[1], town.Objects.Select(o => o.hasBug ? 1 : 0));
        Assert.Equal((2, 1), (town.Tokens, town.Eggs));
        Assert.Equal("第 2 天", town.DayText.Text);
        Assert.Equal(town.Bornpoint.Position, town.Character.Position);
        Assert.True(Game.InProgress);

        // The restored nest keeps the fix already made: four more, not five.
        for (int id = 4; id <= 9; id++) town.Toggle(id, inject: false);
        // The nest stops at 0 although the loop toggles six objects. Nest and next round still add
        // up to 5: 4 and 1 before the loop, 0 and 5 after it.
        Assert.Equal((0, 5), (Game.availableNest, Game.nextRoundBugs));

        // Moving the clock shows that the time is taken afresh at each save: 09:05:03 becomes
        // 09:06:03.
        town.Now = town.Now.AddMinutes(1);
        Game.QuitGame();
        string again = File.ReadAllText(town.SavePath);
        Assert.StartsWith("""{"saveTime":"2025-03-07 09:06:03","currentDay":2,"availableNest":0,""", again);
    }

    [Fact]
    public void Saving_before_any_game_keeps_the_stored_game_and_writes_the_history()
    {
        Game.InitGameState();
        Game.QuitGame();
        Assert.Equal(NewGame, File.ReadAllText(town.SavePath));
        // With the history gone, finding it again at the end proves that these saves wrote it even
        // though no game was in progress.
        File.Delete(town.HistoryPath);

        town.Restart(quit: false);
        // An hour later, a rewritten save would carry another saveTime, so equal bytes mean the
        // file was left alone. Quitting, pausing and the scene's quit are each tried, and a
        // missing .bak confirms that no second save replaced the first.
        town.Now = town.Now.AddHours(1);
        var before = File.ReadAllBytes(town.SavePath);
        Game.QuitGame();
        town.Scene.SetPaused(true);
        town.Scene.RaiseQuit();

        Assert.Equal(before, File.ReadAllBytes(town.SavePath));
        Assert.False(File.Exists(town.SavePath + ".bak"));
        Assert.Equal("""{"histories":[]}""", File.ReadAllText(town.HistoryPath));
        Assert.True(SaveManager.Instance.HasSave());
    }

    [Fact]
    public void A_save_during_a_night_keeps_the_evening_and_continuing_runs_the_night_again()
    {
        Game.InitGameState();
        town.Toggle(1, inject: false);
        // Built before the night starts, from the row as it stands then. One removal leaves nest
        // 4, next round 1 and actions 1, with the three tokens untouched.
        string evening = $$"""{"saveTime":"{{Stamp}}","currentDay":1,"availableNest":4,"availableInjects":3,"nextRoundBugs":1,"disaster":0,"actions":1,"BugStatelist":[{{Row(Game.BugStatelist[0])}}],"EventsHappened":[]}""";

        town.PressNextDay();
        // Half a second is enough to be inside the night but not at its end, so the save has to
        // come from the evening's state and not from the half-changed one.
        town.RunFor(0.5f);
        Game.QuitGame();
        Assert.Equal(evening, File.ReadAllText(town.SavePath));

        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        var firstReport = town.Report.EventsHappen.Select(e => e.id).ToList();
        // The night's events are already in memory here, yet the file checked after the restart
        // must still have an empty EventsHappened: until the night is finished, the evening is
        // what counts.
        Assert.NotEmpty(EventUI.EventsHappened);
        town.Restart();
        Assert.Equal(evening, File.ReadAllText(town.SavePath));

        Game.LoadData();
        town.RunFor(1f);
        Assert.Equal((1, 4, 3, 1), (Game.currentDay, Game.availableNest, Game.availableInjects, Game.nextRoundBugs));
        Assert.Equal((3, 1), (town.Tokens, town.Eggs));
        // The same evening must give the same events when the night runs again, so reloading
        // cannot be used to get a different night. Afterwards the one egg has become the one token
        // of day 2, and the three old tokens are gone.
        Assert.Equal(firstReport, town.PlayNight());
        Assert.Equal((2, 1, 0), (Game.currentDay, Game.availableInjects, Game.nextRoundBugs));

        Game.QuitGame();
        Assert.Contains("\"currentDay\":2,", File.ReadAllText(town.SavePath));
    }

    /// <summary>
    /// Edits the new-game text to make a case. Replace changes each match and returns the text as
    /// it was when there is none, so the fragment has to be spelled exactly as in NewGame.
    /// </summary>
    static string Good(string replace = "", string with = "") =>
        replace == "" ? NewGame : NewGame.Replace(replace, with);

    /// <summary>
    /// Each case is a label, the file's content and whether it must load. Most refused ones break a
    /// single rule. For the size case both closing braces get 1,048,576 spaces before them, which
    /// is still valid JSON, so only the length can refuse it. The last case fits an int, but one
    /// more action would overflow it.
    /// </summary>
    public static TheoryData<string, string, bool> SaveFiles => new()
    {
        { "a good file", Good(), true },
        { "a good file after a byte-order mark", "\uFEFF" + Good(), true },
        { "the last day with five rows", Good("\"currentDay\":1", "\"currentDay\":5").Replace("[{\"a\"", "[" + string.Concat(Enumerable.Repeat("{\"a\":[" + InitialRow + "]},", 4)) + "{\"a\""), true },
        { "unknown members", Good("\"actions\":0", "\"actions\":0,\"extra\":[1,2]"), true },
        { "empty", "", false },
        { "cut short", Good()[..60], false },
        { "not json", "lumavel", false },
        { "null", "null", false },
        { "an array", "[]", false },
        { "a row of 28", Good("[1,1,1,", "[1,1,"), false },
        { "a row of 30", Good("[1,1,1,", "[1,1,1,1,"), false },
        { "day 0", Good("\"currentDay\":1", "\"currentDay\":0"), false },
        { "day 6", Good("\"currentDay\":1", "\"currentDay\":6"), false },
        { "more rows than days", Good("[{\"a\"", "[{\"a\":[" + InitialRow + "]},{\"a\""), false },
        { "rows null", Good("[{\"a\":[" + InitialRow + "]}]", "null"), false },
        { "a row null", Good("[{\"a\":[" + InitialRow + "]}]", "[null]"), false },
        { "a bare row", Good("[{\"a\":[" + InitialRow + "]}]", "[[" + InitialRow + "]]"), false },
        { "a negative counter", Good("\"actions\":0", "\"actions\":-1"), false },
        { "a negative nest", Good("\"availableNest\":5", "\"availableNest\":-1"), false },
        { "a huge egg count", Good("\"nextRoundBugs\":0", "\"nextRoundBugs\":2000000000"), false },
        { "a day as text", Good("\"currentDay\":1", "\"currentDay\":\"1\""), false },
        { "a fraction", Good("\"currentDay\":1", "\"currentDay\":1.5"), false },
        { "too large", Good("}", new string(' ', 1 << 20) + "}"), false },
        { "actions about to overflow", Good("\"actions\":0", "\"actions\":2147483647"), false },
    };

    /// <summary>Saves at the edges of what the rule accepts: a new game, a day with the nest full and the
    /// actions at their most, and the last days with every counter as high as play can make it.</summary>
    public static TheoryData<int, int, int, int, int> EdgeStates => new()
    {
        { 1, 5, 3, 0, 0 },
        { 2, 0, 5, 3, TownRules.MaxActions(2) - 5 },
        { 4, 5, 5, 9, TownRules.MaxActions(4) - 10 },
        { 5, 2, 0, 12, TownRules.MaxActions(5) - 2 },
    };

    // The loader and the saver share one rule; playing on from anything it accepts must give only saves it accepts.
    [Theory]
    [MemberData(nameof(EdgeStates))]
    public void From_any_save_the_loader_takes_play_writes_only_saves_it_takes(int day, int nest, int tokens, int disaster, int actions)
    {
        // Eggs are worked out from the nest so that the two fill NestSlots together; a nest of 0
        // on day 2 means that every slot is an egg for the next round.
        var saved = new SaveData { currentDay = day, availableNest = nest, nextRoundBugs = TownRules.NestSlots - nest, availableInjects = tokens, disaster = disaster, actions = actions };
        // One row for each day reached, so a save of day 4 gets four rows.
        for (int d = 0; d < day; d++) saved.BugStatelist.Add(new Data { a = TownRules.InitialRow.ToList() });
        // Null means the rule accepts the state. Checking the starting point first keeps a mistake
        // in the case from looking like a fault of play.
        Assert.Null(saved.Unsettled());
        SaveSystem.SaveByJson(SaveManager.SaveFileName, saved);
        Game.LoadData();
        town.RunFor(2f);
        // Plays every remaining day: a start on day 4 acts, plays one night, acts on day 5 and
        // stops, as no night is played after the last day.
        while (true)
        {
            foreach (var o in Game.interactiveObjects)
            {
                // Asks each object for the opposite of its present state, which tries more changes
                // than nest and tokens may allow. The rule is checked after each one, since the
                // player can save at any moment of the day.
                o.ToggleBugState(injectBug: !o.hasBug);
                Assert.Null(Game.SavedState().Unsettled());
            }
            if (Game.currentDay == TownRules.LastDay) break;
            town.PlayNight();
            Assert.Null(Game.SavedState().Unsettled());
        }
        Game.QuitGame();
        Assert.DoesNotContain(town.LogLines, l => l.StartsWith("not saved"));
        Assert.True(SaveManager.Instance.HasSave());
    }

    [Theory]
    [MemberData(nameof(SaveFiles))]
    public void Only_a_save_of_the_right_shape_counts_and_a_damaged_one_is_kept_aside(string because, string content, bool usable)
    {
        // The encoding adds no byte-order mark of its own, so only the case that begins with one
        // has it.
        File.WriteAllText(town.SavePath, content, new UTF8Encoding(false));

        // HasSave already moves a damaged file aside, so the LoadData after it finds no save and
        // sett stays null. That is also why a single numbered copy is expected.
        Assert.True(usable == SaveManager.Instance.HasSave(), because);
        SaveManager.Instance.LoadData();
        Assert.True(usable == (SaveManager.Instance.sett is not null), because);
        if (usable) return;
        Assert.False(File.Exists(town.SavePath));
        Assert.Equal(content, File.ReadAllText(town.SavePath + ".1.damaged"));
        Assert.Contains(town.LogLines, l => l.StartsWith("damaged "));

        // Continue can only be offered for a usable file, but even so the game never plays a damaged one.
        Game.LoadData();
        Assert.Equal(TownRules.InitialRow, Assert.Single(Game.BugStatelist));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_damage_too()
    {
        // The bytes 0xFF and 0xFE never occur in valid UTF-8. They are written raw because writing
        // a string would encode it properly.
        File.WriteAllBytes(town.SavePath, [(byte)'{', 0xFF, 0xFE, (byte)'}']);
        Assert.False(SaveManager.Instance.HasSave());
        Assert.True(File.Exists(town.SavePath + ".1.damaged"));
    }

    [Fact]
    public void A_damaged_save_falls_back_to_its_last_good_copy()
    {
        // The second save turns the first into the .bak, so the two differ by one action and
        // Game.actions tells which was loaded: 0 is the backup, 1 would be the newer file.
        Game.InitGameState();
        Game.QuitGame();
        town.Toggle(1, inject: false);
        Game.QuitGame();
        File.WriteAllText(town.SavePath, "{\"saveTime\":");

        Assert.True(SaveManager.Instance.HasSave());
        Game.LoadData();
        Assert.Equal(0, Game.actions);
        Assert.Equal(NewGame, File.ReadAllText(town.SavePath + ".bak"));
        Assert.Equal("{\"saveTime\":", File.ReadAllText(town.SavePath + ".1.damaged"));

        // With the main file already moved aside, damaging the backup leaves nothing to fall back
        // to. The backup is numbered under its own name, apart from the main file's copies.
        File.WriteAllText(town.SavePath + ".bak", "[");
        Assert.False(SaveManager.Instance.HasSave());
        Assert.Equal("[", File.ReadAllText(town.SavePath + ".bak.1.damaged"));
    }

    /// <summary>
    /// The number is how many endings must be read; -1 marks a damaged file, which is told apart
    /// from a good one with 0 endings by whether the file stays in place.
    /// </summary>
    public static TheoryData<string, string, int> HistoryFiles => new()
    {
        { "a good file", """{"histories":[{"endname":"平静小镇","time":"2024-05-01 21:40:12"}]}""", 1 },
        { "no ending yet", """{"histories":[]}""", 0 },
        { "a good file after a byte-order mark", "\uFEFF" + """{"histories":[{"endname":"平静小镇","time":"2024-05-01 21:40:12"}]}""", 1 },
        { "empty", "", -1 },
        { "cut short", """{"histories":[{"endname":"平静""", -1 },
        { "an array", "[]", -1 },
        { "null", "null", -1 },
        { "no list", """{"histories":null}""", -1 },
        { "a null entry", """{"histories":[null]}""", -1 },
        { "a null name", """{"histories":[{"endname":null,"time":"2024-05-01 21:40:12"}]}""", -1 },
        { "a name as a number", """{"histories":[{"endname":7,"time":"2024-05-01 21:40:12"}]}""", -1 },
    };

    [Theory]
    [MemberData(nameof(HistoryFiles))]
    public void The_history_reads_a_usable_file_and_keeps_a_damaged_one_aside(string because, string content, int entries)
    {
        File.WriteAllText(town.HistoryPath, content);
        town.Restart(quit: false);

        Assert.True(Math.Max(entries, 0) == History.histories.Count, because);
        Assert.Equal(entries >= 0, File.Exists(town.HistoryPath));
        // The manager and History must hold the same list object after a load, so an ending added
        // through History is in what the manager writes next.
        if (entries < 0) Assert.Equal(content, File.ReadAllText(town.HistoryPath + ".1.damaged"));
        else Assert.Same(SaveManager.Instance.historysave!.histories, History.histories);
    }

    [Fact]
    public void A_damaged_history_falls_back_to_its_last_good_copy_and_is_never_overwritten()
    {
        History.AddHistory("旁观者");
        SaveManager.Instance.SaveHistory();
        History.AddHistory("平静小镇");
        SaveManager.Instance.SaveHistory();
        File.WriteAllText(town.HistoryPath, "{\"histories\":[{");

        town.Restart(quit: false);
        Assert.Equal("旁观者", Assert.Single(History.histories).endname);
        // Saving twice also replaces the backup, and the damaged copy must survive both.
        SaveManager.Instance.SaveHistory();
        SaveManager.Instance.SaveHistory();
        Assert.Equal("{\"histories\":[{", File.ReadAllText(town.HistoryPath + ".1.damaged"));
    }

    // At about 150,000 endings the history would pass what the reader takes: the oldest go, so the file written
    // is always one the next start reads.
    [Fact]
    public void A_history_too_large_to_read_back_is_never_written()
    {
        // The size of one entry with the comma that follows it. From that the list is made about
        // 500 entries longer than the reader's limit, with a different, newest ending last to show
        // which end is trimmed.
        var entry = new HistoryEnding("毁灭之神", "2025-03-07 09:05:03");
        int perEntry = SaveSystem.Json(entry).Length + 1;
        History.histories = Enumerable.Repeat(entry, (int)(SaveSystem.MaxHistoryBytes / perEntry) + 500).ToList();
        History.histories.Add(new HistoryEnding("平静小镇", "2025-03-08 10:00:00"));

        SaveManager.Instance.SaveHistory();

        // The lower bound keeps the trimming tight: the file may fall short of the limit by two
        // entries at most.
        Assert.InRange(new FileInfo(town.HistoryPath).Length, SaveSystem.MaxHistoryBytes - 2 * perEntry, SaveSystem.MaxHistoryBytes);
        SaveManager.Instance.LoadHistory();
        Assert.Equal("平静小镇", SaveManager.Instance.historysave!.histories[^1].endname);
        Assert.Equal(History.histories.Count, SaveManager.Instance.historysave.histories.Count);
        Assert.Contains(town.LogLines, l => l.StartsWith("the history is full"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_leaves_the_previous_file_as_it_was()
    {
        Game.InitGameState();
        Game.QuitGame();
        var before = File.ReadAllBytes(town.SavePath);
        // The save's temporary file cannot even be made.
        using (new FaultyFiles(town.Host) { Fault = (op, path) => op == FileOp.CreateNew && path.Contains(SaveManager.SaveFileName + ".") ? FaultyFiles.Eio(path) : null })
        {
            town.Toggle(1, inject: false);
            History.AddHistory("旁观者");
            Game.QuitGame();
        }

        Assert.Equal(before, File.ReadAllBytes(town.SavePath));
        // A second save normally leaves a .bak, so its absence shows that nothing was moved when
        // the new file could not be made.
        Assert.False(File.Exists(town.SavePath + ".bak"));
        Assert.Contains(town.LogLines, l => l.StartsWith("could not write " + town.SavePath) && l.Contains("Exception"));
        Assert.Contains("旁观者", File.ReadAllText(town.HistoryPath));
    }

    // The save, its nights and the history are written together: every new file is on disk before any is moved
    // into place, and one flush of the folder after the moves makes them all last.
    [Fact]
    public void A_save_flushes_each_new_file_before_moving_any_and_the_folder_once_after_the_moves()
    {
        Game.InitGameState();
        Game.QuitGame();
        // Installed after the first save, so Done holds only the operations of the second one,
        // which has an earlier save to replace.
        using var files = new FaultyFiles(town.Host);
        town.Toggle(1, inject: false);
        Game.QuitGame();

        var ops = files.Done.Select(d => d.op).ToList();
        Assert.Equal(3, ops.Count(o => o == FileOp.Flush));
        Assert.True(ops.LastIndexOf(FileOp.Flush) < ops.IndexOf(FileOp.Rename), string.Join(", ", ops));
        // The folder flush must be the one operation after the last move; the next line rules out
        // another one earlier.
        Assert.Equal([FileOp.FlushFolder], ops.Skip(ops.LastIndexOf(FileOp.Rename) + 1));
        Assert.Single(ops, FileOp.FlushFolder);
    }

    [Fact]
    public void A_save_that_does_not_reach_the_disk_keeps_its_nights_as_they_were_and_the_history_is_still_written()
    {
        Game.InitGameState();
        town.PlayNight();
        // This save goes through and sets the pair to compare with. Save and nights belong
        // together, so when the later save fails at its flush, newer nights must not land beside
        // the older save.
        Game.QuitGame();
        string nightsPath = Path.Combine(town.DataDir, NightFiles.NightsFileName);
        var (save, nights) = (File.ReadAllBytes(town.SavePath), File.ReadAllBytes(nightsPath));
        using (new FaultyFiles(town.Host) { Fault = (op, path) => op == FileOp.Flush && path.Contains(SaveManager.SaveFileName + ".") ? FaultyFiles.Eio(path) : null })
        {
            town.Toggle(1, inject: false);
            town.PlayNight();
            History.AddHistory("旁观者");
            Game.QuitGame();
        }

        Assert.Equal(save, File.ReadAllBytes(town.SavePath));
        Assert.Equal(nights, File.ReadAllBytes(nightsPath));
        Assert.Contains(town.LogLines, l => l.StartsWith("could not write " + town.SavePath));
        Assert.DoesNotContain(town.LogLines, l => l.StartsWith("could not write " + nightsPath)); // the save's failure is the one told
        Assert.Contains(town.LogLines, l => l.StartsWith($"not written: {NightFiles.NightsFileName}"));
        Assert.Contains("旁观者", File.ReadAllText(town.HistoryPath));
        Assert.Empty(Directory.GetFiles(town.DataDir, "*.tmp"));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_history_is_moved_aside_and_the_save_goes_through()
    {
        Directory.CreateDirectory(town.HistoryPath);
        Game.InitGameState();
        Game.QuitGame();

        Assert.Equal(NewGame, File.ReadAllText(town.SavePath));
        Assert.Equal("""{"histories":[]}""", File.ReadAllText(town.HistoryPath));
        Assert.True(Directory.Exists(town.HistoryPath + ".1.damaged"));
    }

    [Fact]
    public void Deleting_the_save_takes_its_backup_too_and_keeps_the_history()
    {
        Game.InitGameState();
        Game.QuitGame();
        // Quitting a second time is what makes the backup. Deleting has to take it too, or HasSave
        // would fall back to it and offer the finished game again.
        Game.QuitGame();
        Assert.True(File.Exists(town.SavePath + ".bak"));

        SaveManager.Instance.DeleteSave();
        Assert.False(File.Exists(town.SavePath));
        Assert.False(File.Exists(town.SavePath + ".bak"));
        Assert.False(SaveManager.Instance.HasSave());
        Assert.True(File.Exists(town.HistoryPath));
        Assert.Equal(1, town.LogLines.Count(l => l == "delete"));

        // With nothing left to delete, the call logs nothing, so the count stays at 1.
        SaveManager.Instance.DeleteSave();
        Assert.Equal(1, town.LogLines.Count(l => l == "delete"));
    }

    [Fact]
    public void A_first_run_has_no_save_and_no_history()
    {
        Assert.False(SaveManager.Instance.HasSave());
        Assert.Null(SaveManager.Instance.historysave);
        Assert.Empty(History.histories);
        // Starting up and asking for a save must not create any file in the folder.
        Assert.Empty(Directory.GetFiles(town.DataDir));
    }
}
