/*
 * Writes save and history files in the game's JSON, starts the authored town on them and checks
 * the screen, the log, the notices and the files left on disk. The constructor prepares an empty
 * folder and resets the static state. A test then puts its file in the folder and only afterwards
 * calls Start, which builds the scene that reads it. Time passes through Frame, which also
 * collects the notices. Two tables feed the theories: Faithful holds files that play on, some
 * adjusted to the rules, and Refused holds files that are set aside under a .damaged name.
 */
using System.Text;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>Save and history files as other builds of the game write them, continued in the authored town:
/// what the town shows, what the next save writes, and what the player is told of a file that cannot be played.</summary>
[Collection(TownSingletons.Name)]
public sealed class SavedFilesTests : IDisposable
{
    /// <summary>
    /// Must spell the same moment as the fixed clock in NewProgram. Save puts it into the expected
    /// text, and the file written on quitting is compared character by character, so changing one
    /// without the other fails the Faithful cases.
    /// </summary>
    const string Stamp = "2025-03-07 09:05:03";
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-files-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Held by the test and handed to every Host made here, so preferences outlive a simulated
    /// restart of the program.
    /// </summary>
    readonly PreferenceStore prefs = new();
    readonly List<string> log = new();
    readonly List<string> notices = new();
    Host host;
    Scene scene = null!;
    bool noticeShown;
    string noticeText = "";
    TownBuilder.Town town = null!;

    /// <summary>
    /// EventsHappened and histories are static and would carry over from an earlier test, so both
    /// start empty here. The first-time preference is set so that continuing or starting a game is
    /// not held up by the opening.
    /// </summary>
    public SavedFilesTests()
    {
        Directory.CreateDirectory(dataDir);
        prefs.SetInt(PrefKeys.FirstTimeGame, 1);
        host = NewProgram();
        EventUI.EventsHappened = new List<int>();
        History.histories = new List<HistoryEnding>();
    }

    public void Dispose()
    {
        // The scene is still null when a test fails before Start, hence the null check. A folder
        // that cannot be deleted is left behind, so cleaning up does not turn a passing test into
        // a failure.
        scene?.Unload();
        InputController.EnableMovement();
        History.histories = new List<HistoryEnding>();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    string SavePath => Path.Combine(dataDir, SaveManager.SaveFileName);
    string HistoryPath => Path.Combine(dataDir, SaveManager.HistoryFileName);

    // A program's services on the folder: the test's preferences, a fixed clock, the log heard.
    Host NewProgram()
    {
        var program = new Host(dataDir, clock: new Clock(() => new DateTime(2025, 3, 7, 9, 5, 3))) { Preferences = prefs };
        program.Log.ToStderr = false;
        // The handler only appends, so after a second NewProgram the list holds the lines of both
        // programs in order.
        program.Log.Written += log.Add;
        return program;
    }

    /// <summary>
    /// Plays the part of launching the game. Movement is a static switch that an earlier scene may
    /// have left off, so it goes back on before the town is built. The one frame at the end lets
    /// the scene settle before a test looks at the menu.
    /// </summary>
    void Start()
    {
        InputController.EnableMovement();
        scene = new Scene(host);
        town = TownBuilder.Build(scene);
        scene.Begin();
        Frame();
    }

    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            scene.Frame(1f / 60f);
            // Each line the notice shows, as often as it is shown.
            var line = town.hud.notice!;
            // A line counts when it appears or when its text changes while it is up. The same text
            // shown again without a hidden frame between adds nothing, so a test expecting it
            // twice must first let the notice fade.
            bool shown = line.Entity.ActiveInHierarchy;
            if (shown && (!noticeShown || noticeText != line.Text)) notices.Add(line.Text);
            (noticeShown, noticeText) = (shown, line.Text);
        }
    }

    /// <summary>
    /// Rounds up to whole frames of a sixtieth of a second: 0.5 s gives 30 frames, 4 s gives 240.
    /// </summary>
    void Seconds(float s) => Frame((int)MathF.Ceiling(s * 60));

    Button MenuButton(string name) => town.screens.MenuUI!.FindChild(name)!.Get<Button>()!;

    // Clicked through the player's hand, each of its frames watched for notices.
    void Press(Button b)
    {
        scene.Hand.Click(b);
        while (scene.Hand.Busy) Frame();
    }

    static string Row(IEnumerable<int> row) => "{\"a\":[" + string.Join(",", row) + "]}";

    /// <summary>
    /// Builds the file text by hand, with members in the order the game writes them, because the
    /// same helper also supplies the expected output. Without rows it repeats the initial row once
    /// per day: day 3 gets three. An empty list passed in stays empty, which is how the missing-row
    /// case is made.
    /// </summary>
    static string Save(int day, int nest, int tokens, int eggs, int disaster, int actions, IEnumerable<IEnumerable<int>>? rows = null, string events = "") =>
        $$"""{"saveTime":"{{Stamp}}","currentDay":{{day}},"availableNest":{{nest}},"availableInjects":{{tokens}},"nextRoundBugs":{{eggs}},"disaster":{{disaster}},"actions":{{actions}},"BugStatelist":[{{string.Join(",", (rows ?? Enumerable.Repeat(TownRules.InitialRow, day)).Select(Row))}}],"EventsHappened":[{{events}}]}""";

    /// <summary>
    /// Puts 2, -1 and 7 at indexes 0, 1 and 4, values that are not object states. OddShown is the
    /// same row with those three at 0, the normal state they are taken as. The log counts objects
    /// from one, so index 0 appears there as object 1.
    /// </summary>
    static readonly int[] Odd = TownRules.InitialRow.Select((v, i) => i switch { 0 => 2, 1 => -1, 4 => 7, _ => v }).ToArray();
    static readonly int[] OddShown = TownRules.InitialRow.Select((v, i) => i is 0 or 1 or 4 ? 0 : v).ToArray();

    /// <summary>Files a build of the game writes, the file continued, and the save written after; the last column is
    /// what the log says of the change (empty: the file plays as it stands).</summary>
    public static TheoryData<string, string, string, string> Faithful => new()
    {
        { "a new game", Save(1, 5, 3, 0, 0, 0), Save(1, 5, 3, 0, 0, 0), "" },
        { "a day with fixes made", Save(3, 2, 1, 3, 1, 9, events: "4,9"), Save(3, 2, 1, 3, 1, 9, events: "4,9"), "" },
        // Paused during the dawn fade-in: the nest already refilled, the eggs not yet hatched.
        { "the dawn fade-in", Save(2, 5, 0, 3, 0, 4), Save(2, 2, 0, 3, 0, 4), "availableNest 5 taken as 2: 3 eggs leave 2 slots" },
        // A restore that refills the nest and keeps the eggs, then two more fixes.
        { "a nest refilled beside its eggs", Save(1, 3, 3, 7, 0, 7), Save(1, 0, 3, 5, 0, 5), "nextRoundBugs 7 taken as 5" },
        { "seven tokens on the second day", Save(2, 5, 7, 0, 0, 7), Save(2, 5, 5, 0, 0, 7), "availableInjects 7 taken as 5: day 2 holds at most 5 tokens" },
        { "objects in no state", Save(1, 5, 3, 0, 0, 0, [Odd]), Save(1, 5, 3, 0, 0, 0, [OddShown]), "object 1: 2 is no state, taken as normal" },
        // Saved before any game was started in that run: the values at creation and no row.
        { "no row", Save(1, 5, 3, 0, 0, 0, []), Save(1, 5, 3, 0, 0, 0), "0 rows for day 1" },
        { "a missing day's row", Save(2, 5, 2, 0, 0, 3, [TownRules.InitialRow]), Save(2, 5, 2, 0, 0, 3), "1 rows for day 2" },
        { "events no build remembers", Save(2, 5, 0, 0, 0, 1, events: "31,4,0,17,4"), Save(2, 5, 0, 0, 0, 1, events: "4"), "EventsHappened 31 is no event: dropped" },
        { "a disaster before any night", Save(1, 5, 3, 0, 1, 0), Save(1, 5, 3, 0, 0, 0), "disaster 1 taken as 0" },
        { "a quarter of a million events", Save(2, 5, 0, 0, 0, 1, events: string.Join(",", Enumerable.Repeat("31", 250_000)) + ",4"), Save(2, 5, 0, 0, 0, 1, events: "4"), "and 249988 more changes" },
        { "members this build does not know", Save(1, 5, 3, 0, 0, 0).Replace("\"actions\":0", "\"actions\":0,\"extra\":[1,2]"), Save(1, 5, 3, 0, 0, 0), "" },
    };

    /// <summary>
    /// Runs each row of Faithful twice, with and without a leading UTF-8 byte order mark. Twelve
    /// rows become 24 cases, and a new row is covered both ways without further work.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> FaithfulWithAndWithoutBom()
    {
        var data = new TheoryData<string, string, string, string, bool>();
        foreach (var row in Faithful)
            foreach (bool bom in new[] { false, true })
                data.Add((string)row[0], (string)row[1], (string)row[2], (string)row[3], bom);
        return data;
    }

    [Theory]
    [MemberData(nameof(FaithfulWithAndWithoutBom))]
    public void A_file_any_build_writes_continues_as_the_nearest_state_the_rules_allow(string because, string file, string written, string change, bool bom)
    {
        // Written as raw bytes so the test itself decides whether the mark is there. It has to
        // happen before Start, since the menu decides from the file whether continuing is
        // possible.
        File.WriteAllBytes(SavePath, [.. bom ? [0xEF, 0xBB, 0xBF] : Array.Empty<byte>(), .. Encoding.UTF8.GetBytes(file)]);
        Start();
        Assert.True(MenuButton("ContinueButton").Interactable, because);
        Press(MenuButton("ContinueButton"));
        // Long enough for the menu to give way and for tokens and eggs, which arrive one by one,
        // to be in their panels before they are counted.
        Seconds(4f);

        var game = town.game;
        // The expectations come from the written column, not from the file put in. For the dawn
        // fade-in the file says 5 free slots beside 3 eggs, and the game must hold 5 - 3 = 2.
        var expected = SaveSystemRead(written);
        Assert.True(town.hud.Entity.ActiveInHierarchy, because);
        Assert.Equal($"第 {expected.currentDay} 天", town.hud.dayText!.Text);
        Assert.Equal((expected.availableInjects, expected.nextRoundBugs), (town.hud.BugPanel!.Children.Count, town.hud.BugNest!.Children.Count));
        // Only the last row is compared with the town, as it is the current day's; earlier rows
        // are checked through the saved text below.
        Assert.Equal(expected.BugStatelist[^1].a, game.interactiveObjects.Select(o => o.hasBug ? 1 : 0));
        Assert.Empty(Directory.GetFiles(dataDir, "*.damaged"));
        Assert.Empty(notices);
        string settled = "save " + SaveManager.SaveFileName + ": ";
        // An empty change column means the log must hold no line about settling the save, so a
        // needless adjustment fails as surely as a missing one. Otherwise the line must both start
        // with the prefix and contain the text, which may be only a part of it.
        if (change == "") Assert.DoesNotContain(log, l => l.StartsWith(settled));
        else Assert.Contains(log, l => l.StartsWith(settled) && l.Contains(change));

        // Quitting writes the save, which makes the next read see the new file and not the one the
        // test put there.
        game.QuitGame();
        Assert.Equal(written, File.ReadAllText(SavePath));
        // ReadAllText drops a byte order mark silently, so the comparison above cannot notice one.
        // The first byte is checked on its own to prove that the mark is not written back.
        Assert.NotEqual(0xEF, File.ReadAllBytes(SavePath)[0]);
    }

    static SaveData SaveSystemRead(string json) =>
        System.Text.Json.JsonSerializer.Deserialize(json, SaveJson.Files.SaveData)!;

    /// <summary>
    /// Most rows start from a playable save and spoil one thing by text replacement, so the reason
    /// can only come from that change. Day 6 starts from a day 5 save to keep five rows, and the
    /// null row is put before a real one so that the row count still matches day 2. An empty reason
    /// accepts any wording, as for the two files that fail while being parsed.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "day 0", Save(1, 5, 3, 0, 0, 0).Replace("\"currentDay\":1", "\"currentDay\":0"), "currentDay 0 is not a day of the game (1 to 5)" },
        { "day 6", Save(5, 5, 3, 0, 0, 0).Replace("\"currentDay\":5", "\"currentDay\":6"), "currentDay 6 is not a day of the game" },
        { "a negative count", Save(2, 5, 3, 0, 0, -1), "actions -1 is negative" },
        { "a negative nest", Save(2, -1, 3, 0, 0, 1), "availableNest -1 is negative" },
        { "eggs far beyond any play", Save(2, 5, 3, 2000000000, 0, 1), "nextRoundBugs 2000000000 is beyond any play (at most 1000)" },
        { "actions about to overflow", Save(2, 5, 3, 0, 0, int.MaxValue), "actions 2147483647 is beyond any play" },
        { "more rows than days", Save(1, 5, 3, 0, 0, 0, [TownRules.InitialRow, TownRules.InitialRow]), "BugStatelist holds 2 rows for day 1" },
        { "a row of 28", Save(1, 5, 3, 0, 0, 0, [TownRules.InitialRow.Skip(1)]), "BugStatelist row 1 holds 28 states for 29 objects" },
        { "a row of 30", Save(1, 5, 3, 0, 0, 0, [TownRules.InitialRow.Append(0)]), "row 1 holds 30 states" },
        { "a row null", Save(2, 5, 3, 0, 0, 1, [TownRules.InitialRow]).Replace("[{\"a\":", "[null,{\"a\":"), "BugStatelist row 1 is missing" },
        { "rows null", Save(1, 5, 3, 0, 0, 0, []).Replace("\"BugStatelist\":[]", "\"BugStatelist\":null"), "BugStatelist is missing" },
        { "events null", Save(1, 5, 3, 0, 0, 0).Replace("\"EventsHappened\":[]", "\"EventsHappened\":null"), "EventsHappened is missing" },
        { "a day as text", Save(1, 5, 3, 0, 0, 0).Replace("\"currentDay\":1", "\"currentDay\":\"1\""), "" },
        { "cut short", Save(1, 5, 3, 0, 0, 0)[..60], "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_save_that_cannot_be_played_is_set_aside_and_said_so_once_never_as_no_save(string because, string file, string reason)
    {
        // The mark is included so that the later comparison shows the file set aside to be the
        // same bytes, not text decoded and written again.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(file)];
        File.WriteAllBytes(SavePath, bytes);
        Start();
        Seconds(0.5f);

        Assert.False(MenuButton("ContinueButton").Interactable, because);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".1.damaged"));
        // Exactly one line may report the damage; a second report of the same file would make
        // Single fail.
        var damaged = Assert.Single(log, l => l.StartsWith("damaged " + SavePath));
        Assert.Contains(reason, damaged);
        // The reason, never the file.
        Assert.DoesNotContain(log, l => l.Contains("\"saveTime\""));
        string said = FileNotices.SetAsideText(SaveManager.SaveFileName);
        Assert.Equal([said], notices);

        // Pressed anyway, continue says what happened, not that there never was a save.
        Seconds(HudNotice.HoldSeconds + HudNotice.FadeSeconds + 0.5f);
        Press(MenuButton("ContinueButton"));
        Assert.Equal([said, said], notices);
        Assert.DoesNotContain(UiTexts.NoSave, notices);
        Assert.True(town.screens.MenuUI!.ActiveSelf);
    }

    // A save the system cannot read at all is no damage: it stays as it is, and the player hears which file and
    // for how long.
    [Fact]
    public void A_save_that_cannot_be_read_is_named_and_left_alone_until_the_game_is_restarted()
    {
        File.WriteAllText(SavePath, Save(1, 5, 3, 0, 0, 0));
        // The fault answers only reads of the save path and gives null for everything else. The
        // block covers the start and the half second after it, the time in which the menu looks
        // for a save.
        using (new FaultyFiles(host) { Fault = (op, path) => op == FileOp.Read && path == SavePath ? FaultyFiles.Eio(path) : null })
        {
            Start();
            Seconds(0.5f);
        }
        Assert.Equal(["存档读不出来：重启游戏之前，不会去动它"], notices);
        Assert.Equal(Save(1, 5, 3, 0, 0, 0), File.ReadAllText(SavePath));
    }

    [Fact]
    public void A_refused_history_is_said_over_the_menu_and_a_good_one_with_a_mark_keeps_its_endings()
    {
        File.WriteAllText(HistoryPath, """{"histories":[null]}""");
        Start();
        Seconds(0.5f);
        Assert.Equal([FileNotices.SetAsideText(SaveManager.HistoryFileName)], notices);
        // Entries are counted from one in the message, so the single null entry is entry 1.
        Assert.Contains(log, l => l.StartsWith("damaged " + HistoryPath) && l.Contains("histories entry 1 has no endname or no time"));
        scene.Unload();

        notices.Clear();
        // Stands for a restart on the same folder: a new Host, while the preferences and the log
        // list stay. The scene was unloaded first, and the collected notices were cleared so that
        // the emptiness check below speaks of this run only.
        host = NewProgram();
        string good = """{"histories":[{"endname":"平静小镇","time":"2024-05-01 21:40:12"}]}""";
        File.WriteAllBytes(HistoryPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(good)]);
        Start();
        Seconds(0.5f);
        Assert.Equal("平静小镇", Assert.Single(History.histories).endname);
        Assert.Empty(notices);
        History.AddHistory("旁观者");
        SaveManager.Instance.SaveHistory();
        // The old ending keeps its own time, and the new one is stamped by the fixed clock. The
        // exact text also shows that the order is kept and that the earlier entry was not lost
        // when the history was rewritten.
        Assert.Equal("""{"histories":[{"endname":"平静小镇","time":"2024-05-01 21:40:12"},{"endname":"旁观者","time":"2025-03-07 09:05:03"}]}""", File.ReadAllText(HistoryPath));
    }
}
