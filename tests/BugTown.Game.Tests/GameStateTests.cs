/*
 * Drives a whole town through TestTown and checks the state that days and nights are built on: the
 * starting row, the two budgets, toggles, the rows of later days, the next-day highlight and
 * saving. A test usually calls InitGameState, changes objects with Toggle, ends days with
 * PlayNight, then compares the manager's fields with what the objects and the HUD show. A row is
 * indexed by object id minus one. Budgets are set at once but tokens need time to appear, so a
 * test that expects all three lets the town run first.
 */
using BugTown.Engine.Animation;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it that use the
/// same statics, such as MainGameManager.Instance and EventUI.EventsHappened.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class GameStateTests : IDisposable
{
    /// <summary>
    /// Kept in ascending order: Assert.Equal compares sequences in order, and the objects are
    /// expected to come by id.
    /// </summary>
    static readonly int[] StartBugged = [1, 2, 3, 6, 8, 13, 14, 18, 20, 23, 26, 28];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with its own town.
    /// </summary>
    readonly TestTown town = new();
    MainGameManager Game => town.Game;

    public void Dispose() => town.Dispose();

    /// <summary>
    /// Reads the look from the animator, apart from the hasBug flag, so a flag changed without its
    /// picture is caught.
    /// </summary>
    static bool ShowsBug(SceneObject o) => o.Entity.Get<Animator>()!.GetBool("HasBug");

    [Fact]
    public void A_new_game_starts_on_day_one_with_twelve_bugged_objects_and_full_budgets()
    {
        // A stale event, so that the empty list below proves InitGameState clears it.
        EventUI.EventsHappened.Add(4);
        town.Game.InitGameState();
        town.RunFor(1f);

        Assert.Equal((1, 5, 3, 0, 0, 0), (Game.currentDay, Game.availableNest, Game.availableInjects, Game.nextRoundBugs, Game.disaster, Game.actions));
        Assert.Equal(TownRules.InitialRow, Assert.Single(Game.BugStatelist));
        var bugged = town.Objects.Where(o => o.hasBug).Select(o => o.objectId);
        Assert.Equal(StartBugged, bugged);
        Assert.Equal(StartBugged, town.Objects.Where(ShowsBug).Select(o => o.objectId));
        Assert.Empty(EventUI.EventsHappened);
        Assert.Equal(town.Bornpoint.Position, town.Character.Position);
        Assert.Equal("第 1 天", town.DayText.Text);
        Assert.Equal(3, town.Tokens);
        Assert.Equal(0, town.Eggs);
        Assert.True(Game.InProgress);
    }

    [Fact]
    public void A_new_game_after_a_finished_one_forgets_its_rows_and_counters()
    {
        Game.InitGameState();
        town.Toggle(7, inject: true);
        town.Toggle(1, inject: false);
        town.PlayNight();
        // Set by hand, so the zero expected below can only come from the reset.
        Game.disaster = 3;

        Game.InitGameState();
        town.RunFor(1f);

        Assert.Equal((1, 5, 3, 0, 0, 0), (Game.currentDay, Game.availableNest, Game.availableInjects, Game.nextRoundBugs, Game.disaster, Game.actions));
        Assert.Equal(TownRules.InitialRow, Assert.Single(Game.BugStatelist));
        Assert.Empty(EventUI.EventsHappened);
        Assert.Equal((3, 0), (town.Tokens, town.Eggs));
    }

    [Fact]
    public void The_catalogue_holds_the_29_objects_by_id()
    {
        var catalogue = Game.ObjectsDictionary;
        Assert.Equal(Enumerable.Range(1, 29), catalogue.Keys.Order());
        Assert.All(catalogue.Values, d => Assert.All(new[] { d.objectName, d.objectNameBug, d.description, d.descriptionBug }, t => Assert.False(string.IsNullOrEmpty(t))));
        Assert.Equal(("小木桥", "碰撞丢失的小木桥"), (catalogue[29].objectName, catalogue[29].objectNameBug));
        Assert.Equal(catalogue[3].objectName, catalogue[5].objectName);
        Assert.NotEqual(catalogue[3].description, catalogue[5].description);
        Assert.Throws<KeyNotFoundException>(() => catalogue[0]);
        Assert.Throws<KeyNotFoundException>(() => catalogue[30]);
    }

    [Fact]
    public void A_second_game_state_gives_up_its_object_and_leaves_the_first_in_place()
    {
        var second = town.Scene.CreateEntity("second");
        var duplicate = second.Add(new MainGameManager());

        Assert.Same(Game, MainGameManager.Instance);
        Assert.True(second.IsDestroyed);
        // The duplicate fills its own catalogue although its entity is destroyed, and the first
        // one's still holds 29 entries.
        Assert.Equal(29, duplicate.ObjectsDictionary.Count);
        Assert.Equal(29, Game.ObjectsDictionary.Count);
    }

    [Fact]
    public void The_next_day_copies_the_row_and_a_change_on_day_two_touches_row_one_only()
    {
        Game.InitGameState();
        town.Toggle(7, inject: true);
        town.PlayNight();

        Assert.Equal(2, Game.currentDay);
        Assert.Equal(2, Game.BugStatelist.Count);
        Assert.Equal(Game.BugStatelist[0], Game.BugStatelist[1]);
        // Equal but separate lists: were the row shared, fixing object 1 on day two would also
        // rewrite day one.
        Assert.NotSame(Game.BugStatelist[0], Game.BugStatelist[1]);

        town.Toggle(1, inject: false);
        Assert.Equal(1, Game.BugStatelist[0][0]);
        Assert.Equal(0, Game.BugStatelist[1][0]);
        Assert.Equal(1, Game.BugStatelist[0][6]);
    }

    [Fact]
    public void The_toggle_writes_the_live_row_flag_and_look_and_counts_one_action()
    {
        Game.InitGameState();
        // Fixes object 2 on day one and object 3 on day two, so the injection below falls on day
        // three, row index 2.
        for (int day = 1; day < 3; day++) { town.Toggle(1 + day, inject: false); town.PlayNight(); }
        // Copies the rows themselves, since comparing the live lists with themselves would pass
        // whatever the toggle wrote.
        var before = Game.BugStatelist.Take(2).Select(r => r.ToList()).ToList();

        town.Toggle(10, inject: true);

        var lamp = town.Object(10);
        Assert.True(lamp.hasBug);
        Assert.True(ShowsBug(lamp));
        Assert.Equal(1, Game.BugStatelist[2][9]);
        Assert.Equal(before, Game.BugStatelist.Take(2));
        // Day three has the one token earned by day two's fix; day one's three do not carry over,
        // so one injection leaves 0.
        Assert.Equal(0, Game.availableInjects);
        Assert.Equal(3, Game.actions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_without_budget_changes_nothing(bool inject)
    {
        Game.InitGameState();
        town.RunFor(1f);
        if (inject) Game.availableInjects = 0;
        else Game.availableNest = 0;
        // Object 4 starts normal and object 1 bugged, so either toggle would change something if
        // the budget allowed it.
        int id = inject ? 4 : 1;
        bool flag = town.Object(id).hasBug;
        var row = Game.BugStatelist[0].ToList();
        var counters = (Game.availableNest, Game.availableInjects, Game.nextRoundBugs, Game.actions);

        town.Toggle(id, inject);
        // The manager's own methods are called too, so the refusal is checked there as well as
        // through the town's toggle.
        if (inject) Game.MakeBug(); else Game.FixBug();

        Assert.Equal(flag, town.Object(id).hasBug);
        Assert.Equal(flag, ShowsBug(town.Object(id)));
        Assert.Equal(row, Game.BugStatelist[0]);
        Assert.Equal(counters, (Game.availableNest, Game.availableInjects, Game.nextRoundBugs, Game.actions));
        Assert.Equal((3, 0), (town.Tokens, town.Eggs));
    }

    [Fact]
    public void A_toggle_to_the_state_the_object_already_has_still_spends_and_counts()
    {
        Game.InitGameState();
        // Object 4 is already normal, yet the fix takes a nest slot (5 to 4), earns a token for
        // the next round and counts as an action.
        town.Toggle(4, inject: false);
        Assert.Equal((4, 1, 1), (Game.availableNest, Game.nextRoundBugs, Game.actions));
        Assert.False(town.Object(4).hasBug);
    }

    public static TheoryData<string, bool[], bool> HighlightCases => new()
    {
        // fixes first, then injections; true = inject
        { "five fixes with no token left", [true, true, true, false, false, false, false, false], true },
        { "five fixes with a token left", [true, true, false, false, false, false, false], false },
        { "the last token with nest slots left", [false, true, true, true], false },
        { "the last token after the last nest slot", [false, false, false, false, false, true, true, true], true },
    };

    [Theory]
    [MemberData(nameof(HighlightCases))]
    public void The_next_day_button_lights_up_only_once_both_budgets_are_spent(string because, bool[] changes, bool lit)
    {
        Game.InitGameState();
        int nextBugged = 0, nextNormal = 0;
        for (int i = 0; i < changes.Length; i++)
        {
            // Checked before each change, so a button that lights early fails; only the state
            // after the last change is compared with lit.
            Assert.False(town.Highlighted, because);
            if (changes[i]) town.Toggle(NormalAt(nextNormal++), inject: true);
            else town.Toggle(StartBugged[nextBugged++], inject: false);
        }
        Assert.Equal(lit, town.Highlighted);

        town.PressNextDay();
        Assert.False(town.Highlighted);
    }

    /// <summary>
    /// Zero-based pick among the ids that start normal: 0 gives 4, 1 gives 5, 2 gives 7.
    /// </summary>
    static int NormalAt(int i) => Enumerable.Range(1, 29).Except(StartBugged).ElementAt(i);

    [Fact]
    public void Refresh_treats_only_one_as_bugged()
    {
        Game.InitGameState();
        // Objects 1 and 2 both start bugged, so a false flag after the refresh shows that 2 and -1
        // were read as not bugged.
        Game.BugStatelist[0][0] = 2;
        Game.BugStatelist[0][1] = -1;
        Game.RefreshObjects();
        Assert.False(town.Object(1).hasBug);
        Assert.False(town.Object(2).hasBug);
        Assert.True(town.Object(3).hasBug);
    }

    [Fact]
    public void The_application_saves_when_paused_and_when_it_quits_but_not_when_it_resumes()
    {
        Game.InitGameState();
        town.Scene.SetPaused(true);
        Assert.True(File.Exists(town.SavePath));

        // Removed so that a file found later can only have been written by the step just before
        // the check.
        File.Delete(town.SavePath);
        town.Scene.SetPaused(false);
        Assert.False(File.Exists(town.SavePath));

        town.Scene.RaiseQuit();
        Assert.True(File.Exists(town.SavePath));
    }

    [Fact]
    public void Tokens_appear_one_by_one_while_the_budget_is_there_at_once()
    {
        Game.InitGameState();
        // No time has run yet: the budget is already 3 while a single token stands; the others
        // follow about 0.3 seconds apart.
        Assert.Equal((3, 1), (Game.availableInjects, town.Tokens));
        town.RunFor(0.31f);
        Assert.Equal(2, town.Tokens);
        town.RunFor(0.3f);
        Assert.Equal(3, town.Tokens);

        // Together these calls bring the budget to 0 while two of the three tokens still stand, so
        // the token count is no measure of the budget.
        town.Hud.DeleteBug();
        town.Hud.InitBugs(0);
        town.Frame();
        Assert.Equal((0, 2), (Game.availableInjects, town.Tokens));
    }
}
