using BugTown.Engine;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;

namespace BugTown.Game.Tests;

/// <summary>A night's lines and their causes, in the report, in the log rebuilt from a save, and in the strip of the
/// five days at the ending.</summary>
[Collection(TownSingletons.Name)]
public sealed class NightCausesTests
{
    // Each event's condition as the event table gives it: object id, then the state it needs.
    public static TheoryData<int, string> Conditions => new()
    {
        { 1, "3:0" }, { 2, "3:0 17:0" }, { 3, "3:0 17:1 6:0" }, { 4, "16:1" }, { 5, "16:1 12:1" }, { 6, "16:1 12:0 11:1" },
        { 7, "7:1" }, { 8, "24:1" }, { 9, "19:0" }, { 10, "8:0" }, { 11, "8:0 20:0" }, { 12, "12:1 8:1" },
        { 13, "18:0" }, { 14, "27:1" }, { 15, "10:1" }, { 16, "29:1" }, { 17, "15:1 25:1" }, { 18, "6:0 25:0 26:0" },
        { 19, "5:1" }, { 20, "20:1" }, { 21, "28:0" }, { 22, "1:1 16:1" }, { 23, "1:1 24:1" }, { 24, "1:0 16:0 24:0" },
        { 25, "4:1" }, { 26, "14:1" }, { 27, "23:1" }, { 28, "9:1" }, { 29, "2:0 8:0 20:0" }, { 30, "2:1 8:1 9:0" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_line_shows_and_names_exactly_the_objects_its_condition_names(int eventId, string condition)
    {
        using var town = new AuthoredTown(openingSeen: true);
        var pairs = condition.Split(' ').Select(p => p.Split(':').Select(int.Parse).ToArray()).Select(p => (id: p[0], state: p[1])).ToList();
        var e = new EventDescription(eventId, null, "", pairs.ToDictionary(p => p.id, p => p.state));
        // The town as it begins, with the states the event names: the night it happens.
        var row = TownRules.InitialRow.ToList();
        foreach (var (id, state) in pairs) row[id - 1] = state;
        var report = AuthoredTown.Find(town.Town.hud.Entity, "EventUI").Get<EventUI>()!;

        var line = town.Scene.Instantiate(report.EventPref!, report.EventPanel).Get<CauseLine>()!;
        line.Show(eventId, row);

        Assert.Equal(pairs.Select(p => p.id), line.CauseIds);
        var shown = line.pictures.Where(p => p.Entity.ActiveSelf).ToList();
        Assert.Equal(e.objectid.Select(c => ObjectLooks.Clip(c.Key, c.Value == 1)), shown.Select(p => p.Sprite!.Name));
        // The ones the player changed carry the token or egg of the change; the others no mark.
        for (int i = 0; i < shown.Count; i++)
        {
            var (id, state) = e.objectid.ElementAt(i);
            bool changed = state != TownRules.InitialRow[id - 1];
            Assert.Equal(changed, line.marks[i].Entity.ActiveSelf);
            if (changed) Assert.Equal(ObjectLooks.ChangeMark(state == 1), line.marks[i].Sprite!.Name);
        }
        Assert.Equal(EventUI.IsDisaster(eventId), line.disasterTag!.ActiveSelf);
        var names = e.objectid.Select(c => ObjectLooks.Name(c.Key, c.Value == 1) + (c.Value != TownRules.InitialRow[c.Key - 1] ? UiTexts.ChangedByYou : ""));
        Assert.Equal(string.Format(UiTexts.CausesFormat, string.Join(UiTexts.ListSeparator, names)), line.Causes);
    }

    [Fact]
    public void Choosing_a_line_by_focus_pointer_or_click_names_its_causes()
    {
        using var town = new AuthoredTown(openingSeen: true);
        var game = town.Town.game;
        town.Town.screens.EnterGame();
        town.Seconds(1);
        game.BugStatelist[0][28] = 1; // the bridge bugged: a disaster tonight
        game.actions = 1;
        town.Town.hud.OnNextDayButton();
        var screen = AuthoredTown.Find(town.Town.hud.Entity, "EventUI");
        for (int i = 0; i < 600 && !screen.ActiveInHierarchy; i++) town.Frame();
        town.Frame();
        var caption = screen.Get<CauseCaption>()!;
        var label = AuthoredTown.Find(screen, "Causes").Get<Label>()!;
        Assert.Equal(UiTexts.ChooseLineHint, label.Text);
        var lines = AuthoredTown.Find(screen, "EventPanel").Children.Select(c => c.Get<CauseLine>()!).ToList();
        var bridge = lines.Single(l => l.EventId == 16);
        Assert.True(bridge.disasterTag!.ActiveSelf);
        Assert.Contains(string.Format(UiTexts.DisastersFormat, 1), AuthoredTown.Find(screen, "Notes").Get<Label>()!.Text);
        // Three tokens were left unspent: they are lost tonight, and the report says so.
        Assert.Contains(string.Format(UiTexts.TokensLostFormat, 3), AuthoredTown.Find(screen, "Notes").Get<Label>()!.Text);

        // The pointer over a line.
        town.Scene.Hand.PointAt(bridge.Get<UIRect>()!.Centre);
        town.Frame();
        Assert.Equal(bridge, caption.Chosen);
        Assert.Equal(string.Format(UiTexts.CausesFormat, "碰撞丢失的小木桥" + UiTexts.ChangedByYou), label.Text);

        // A click keeps it named once the pointer leaves.
        town.Click(bridge.Get<UIRect>()!.Centre);
        town.Scene.Hand.PointAt(new System.Numerics.Vector2(5, 5));
        town.Frame();
        Assert.Equal(bridge, caption.Chosen);

        // The keys: up from the continue button reaches the lines, and the focused one is named.
        town.Press(town.Scene.Actions.Up);
        Assert.NotNull(caption.Chosen);
        Assert.True(caption.Chosen!.button!.Focused);
        Assert.Equal(caption.Chosen.Causes, label.Text);

        // Down to the continue button: no line is chosen any more, the clicked one included.
        town.Press(town.Scene.Actions.Down);
        Assert.Null(caption.Chosen);
        Assert.Equal(UiTexts.ChooseLineHint, label.Text);

        // Confirm on a focused line pages the report as the continue button does.
        town.Press(town.Scene.Actions.Up);
        Assert.NotNull(caption.Chosen);
        var report = screen.Get<EventUI>()!;
        int page = report.currentPage;
        town.Press(town.Scene.Actions.Confirm);
        Assert.True(!screen.ActiveInHierarchy || report.currentPage == page + 1);
    }

    static TestTown NewGame()
    {
        var town = new TestTown();
        town.Night.fadeTime = 0.25f;
        town.Game.InitGameState();
        return town;
    }

    // Plays days 1..4 of a game with changes, a quit and a continue, recording what each report showed.
    static List<(int day, List<int> events, int lost)> PlayNights(TestTown town, (int id, bool inject)[][] plan)
    {
        var shown = new List<(int, List<int>, int)>();
        for (int day = 1; day <= plan.Length; day++)
        {
            foreach (var (id, inject) in plan[day - 1]) town.Toggle(id, inject);
            int left = town.Game.availableInjects;
            var events = town.PlayNight();
            shown.Add((day, events, left));
        }
        return shown;
    }

    static readonly (int id, bool inject)[][] Plan =
    [
        [(29, true), (16, true), (8, false)],
        [(15, true)],
        [],
        [(25, true), (1, false)],
    ];

    [Fact]
    public void The_log_rebuilt_from_a_save_is_what_the_nights_showed()
    {
        using var town = NewGame();
        var shown = PlayNights(town, Plan);
        var live = town.Game.nights.Select(Describe).ToList();
        Assert.Equal(shown.Select(s => $"{s.day}: {string.Join(",", s.events)} lost {s.lost}"), live.Select(l => l[..l.IndexOf(" row")]));

        town.Game.QuitGame();
        town.Restart();
        town.Game.LoadData();
        Assert.Equal(live, town.Game.nights.Select(Describe));

        // Without the nights file the save still loads, and the log still has every night's lines; only the tokens
        // lost at each nightfall, which the save cannot tell, are not said.
        File.Delete(Path.Combine(town.DataDir, NightFiles.NightsFileName));
        File.Delete(Path.Combine(town.DataDir, NightFiles.NightsFileName + ".bak"));
        town.Restart(quit: false);
        Assert.True(SaveManager.Instance.HasSave());
        town.Game.LoadData();
        Assert.Equal(5, town.Game.currentDay);
        Assert.Equal(shown.Select(s => (s.day, s.events)), town.Game.nights.Select(n => (n.day, n.events)));
        Assert.All(town.Game.nights, n => Assert.Equal(NightRecord.Unknown, n.tokensLost));
    }

    [Fact]
    public void A_nights_file_of_another_game_is_not_taken_for_this_one()
    {
        using var town = NewGame();
        PlayNights(town, Plan);
        town.Game.QuitGame();
        var kept = File.ReadAllText(Path.Combine(town.DataDir, NightFiles.NightsFileName));

        // A new game, saved on its second day, beside the old game's nights.
        town.Game.InitGameState();
        town.Toggle(7, inject: true);
        town.PlayNight();
        town.Game.QuitGame();
        File.WriteAllText(Path.Combine(town.DataDir, NightFiles.NightsFileName), kept);
        town.Restart(quit: false);
        town.Game.LoadData();
        var night = Assert.Single(town.Game.nights);
        Assert.Contains(7, night.events);
        Assert.Equal(NightRecord.Unknown, night.tokensLost);
    }

    static string Describe(NightRecord n) => $"{n.day}: {string.Join(",", n.events)} lost {n.tokensLost} row {string.Join("", n.row)}";

    public static TheoryData<string, (int id, bool inject)[][], int[]> Roads => new()
    {
        { EndingUI.Onlooker, [], [] },
        // The bridge, the notice board and the well, bugged on day 1: two disasters a night.
        { EndingUI.GodOfRuin, [[(29, true), (15, true), (25, true)]], [15, 25, 29] },
        // Day 1's fix kept, day 2's injection undone on day 3.
        { EndingUI.BackToStart, [[(1, false)], [(7, true)], [(7, false)]], [7] },
        { EndingUI.QuietTown, [[(7, true)], [(1, false)]], [1, 7] },
        { EndingUI.OrderCage, [[(1, false), (2, false), (3, false), (6, false), (8, false)], [(13, false), (14, false), (18, false), (20, false), (23, false)], [(26, false), (28, false)]],
            [1, 2, 3, 6, 8, 13, 14, 18, 20, 23, 26, 28] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_ending_tells_the_five_days_as_they_were_played(string ending, (int id, bool inject)[][] plan, int[] deciding)
    {
        using var town = NewGame();
        var shown = new List<(int day, List<int> events, int lost)>();
        for (int day = 1; day <= 5; day++)
        {
            if (day <= plan.Length) foreach (var (id, inject) in plan[day - 1]) town.Toggle(id, inject);
            if (day < 5)
            {
                int left = town.Game.availableInjects;
                shown.Add((day, town.PlayNight(), left));
            }
        }
        Assert.Equal(ending, town.PlayEndingNight());

        var road = town.Ending.Road!;
        for (int day = 1; day <= 5; day++)
        {
            var changes = day <= plan.Length ? plan[day - 1] : [];
            Assert.Equal(changes.Where(c => !c.inject).Select(c => c.id).Order(), road.Changes(day).fixedIds);
            Assert.Equal(changes.Where(c => c.inject).Select(c => c.id).Order(), road.Changes(day).buggedIds);
        }
        Assert.Equal(shown.Select(s => (s.day, s.events, s.lost)), road.nights.Select(n => (n.day, n.events, n.tokensLost)));
        Assert.Equal(deciding, road.deciding);
        Assert.Equal(town.Game.disaster, road.disaster);

        // The gallery keeps it for the ending, after a restart too, and a later game to the same ending replaces it.
        town.Restart();
        var kept = NightFiles.RoadTo(ending)!;
        Assert.Equal(road.rows, kept.rows);
        Assert.Equal(road.nights.Select(Describe), kept.nights.Select(Describe));
        Assert.Equal(road.deciding, kept.deciding);
    }

    [Fact]
    public void The_gallery_opens_a_reached_ending_again_with_its_road_when_one_was_kept()
    {
        using var town = new AuthoredTown(openingSeen: true);
        History.histories.Add(new HistoryEnding(EndingUI.QuietTown, "2025-03-07 09:05:03"));
        History.histories.Add(new HistoryEnding(EndingUI.OrderCage, "2025-03-07 09:06:03"));
        var rows = Enumerable.Range(0, 5).Select(_ => TownRules.InitialRow.ToList()).ToList();
        rows[0][6] = rows[1][6] = rows[2][6] = rows[3][6] = rows[4][6] = 1;
        var night = new NightRecord { day = 1, row = rows[0], events = [7, 9], tokensLost = 2 };
        var road = new EndingRoad { endname = EndingUI.QuietTown, time = "2025-03-07 09:05:03", rows = rows, deciding = [7], nights = [night] };
        NightFiles.KeepRoad(road);
        town.Town.screens.ShowHistory();
        town.Frame();
        var history = town.Town.screens.HistoryUI!;
        var gallery = history.Get<EndingGallery>()!;
        var replay = gallery.replay!;

        // A hidden ending cannot be opened.
        int hidden = EndingTexts.Names.ToList().IndexOf(EndingUI.GodOfRuin);
        Assert.False(gallery.buttons[hidden].Interactable);
        town.Click(gallery.buttons[hidden].Rect!.Centre);
        Assert.False(replay.Entity.ActiveSelf);

        town.Click(gallery.buttons[EndingTexts.Names.ToList().IndexOf(EndingUI.QuietTown)].Rect!.Centre);
        Assert.True(replay.Entity.ActiveInHierarchy);
        Assert.Equal(EndingUI.QuietTown, replay.name!.Text);
        Assert.Equal(EndingTexts.Story(EndingUI.QuietTown), replay.story!.Text);
        Assert.Equal(EndingTexts.Scene(EndingUI.QuietTown), replay.picture!.Sprite!.Name);
        Assert.True(replay.road!.strip!.ActiveSelf);
        Assert.Equal([7], replay.road.Road!.Changes(1).buggedIds);
        // Everything on the strip keeps a margin inside its frame, and a day's lines do not touch one another.
        var strip = replay.road.strip;
        town.Frame();
        var (inMin, inMax) = (strip.Get<UIRect>()!.Min + new System.Numerics.Vector2(12), strip.Get<UIRect>()!.Max - new System.Numerics.Vector2(12));
        var labels = new List<Label>();
        strip.GetAllInChildren(labels, includeInactive: false);
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var r = label.Get<UIRect>()!;
            Assert.True(r.Min.X >= inMin.X && r.Min.Y >= inMin.Y && r.Max.X <= inMax.X && r.Max.Y <= inMax.Y, $"{label.Text} at {r.Min}..{r.Max}");
        }
        var day1 = replay.road.days[0].Children.Select(c => c.Get<UIRect>()!).ToList();
        for (int i = 1; i < day1.Count; i++) Assert.True(day1[i - 1].Min.Y - day1[i].Max.Y >= 2, "a day's lines touch");

        // Back (Esc) closes it onto the history; an ending reached before any road was kept shows no strip.
        town.Press(town.Scene.Actions.Back);
        Assert.False(replay.Entity.ActiveSelf);
        Assert.True(history.ActiveSelf);
        town.Click(gallery.buttons[EndingTexts.Names.ToList().IndexOf(EndingUI.OrderCage)].Rect!.Centre);
        Assert.Equal(EndingUI.OrderCage, replay.name!.Text);
        Assert.False(replay.road.strip.ActiveSelf);
        Assert.True(replay.road.missing!.Entity.ActiveSelf);
    }

    // A file from elsewhere may name a night's line the game has not: that road is dropped and its ending opens
    // without a strip rather than stopping the game.
    [Theory]
    [InlineData(31)]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_kept_road_naming_an_event_the_game_has_not_is_dropped_and_its_ending_opens_without_it(int eventId)
    {
        using var town = new AuthoredTown(openingSeen: true);
        History.histories.Add(new HistoryEnding(EndingUI.QuietTown, "2025-03-07 09:05:03"));
        File.WriteAllText(Path.Combine(town.DataDir, NightFiles.RoadsFileName), $$"""{"roads":[{{KeptRoad(EndingUI.QuietTown, eventId)}}]}""");
        town.Town.screens.ShowHistory();
        town.Frame();
        var gallery = town.Town.screens.HistoryUI!.Get<EndingGallery>()!;

        town.Click(gallery.buttons[EndingTexts.Names.ToList().IndexOf(EndingUI.QuietTown)].Rect!.Centre);
        town.Frame();
        Assert.Equal(EndingUI.QuietTown, gallery.replay!.name!.Text);
        Assert.False(gallery.replay.road!.strip!.ActiveSelf);
    }

    // One road that does not read (an unknown line, a wrong type, a null, no road at all) costs only itself: the
    // file stays in place and every other ending keeps its road, and the log says which was dropped.
    [Fact]
    public void One_bad_road_is_dropped_and_every_other_road_is_kept()
    {
        using var town = new TestTown();
        string bad = KeptRoad(EndingUI.Onlooker, 31), wrongType = KeptRoad(EndingUI.GodOfRuin, 9).Replace("\"disaster\":0", "\"disaster\":\"x\"");
        File.WriteAllText(Path.Combine(town.DataDir, NightFiles.RoadsFileName),
            $$"""{"roads":[{{KeptRoad(EndingUI.QuietTown, 9)}},{{bad}},{{wrongType}},null,7,{{KeptRoad(EndingUI.OrderCage, 12)}}]}""");

        Assert.Equal([EndingUI.QuietTown, EndingUI.OrderCage], NightFiles.LoadRoads().Select(r => r.endname));
        Assert.Equal([2, 3, 4, 5], town.LogLines.Where(l => l.Contains("is dropped")).Select(l => int.Parse(l.Split(' ')[2])));
        Assert.Empty(Directory.GetFiles(town.DataDir, "*.damaged"));
        Assert.Equal([12], NightFiles.RoadTo(EndingUI.OrderCage)!.nights[0].events);
    }

    static string KeptRoad(string ending, int eventId)
    {
        string row = "[" + string.Join(",", TownRules.InitialRow) + "]";
        return $$"""{"endname":"{{ending}}","time":"t","rows":[{{row}},{{row}}],"nights":[{"day":1,"row":{{row}},"events":[{{eventId}}],"tokensLost":0}],"deciding":[],"disaster":0}""";
    }

    [Fact]
    public void A_strip_says_each_night_in_brief()
    {
        var night = new NightRecord { day = 2, events = [9, 16, 17], tokensLost = 2 };
        Assert.Equal([string.Format(UiTexts.DisasterBriefFormat, 2), string.Format(UiTexts.TokensLostBriefFormat, 2)], RoadView.Brief(night));
        Assert.Empty(RoadView.Brief(new NightRecord { day = 1, events = [9], tokensLost = 0 }));
        Assert.Equal("", ReportFooter.Notes(new NightRecord { tokensLost = NightRecord.Unknown }, 0));
    }
}
