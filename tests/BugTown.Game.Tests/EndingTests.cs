/*
 * Tests how a game's ending is chosen, shown and recorded, at three depths. ChooseEnding is first
 * called directly with made-up day rows, then CheckEnding's row matching is tested alone, and last
 * whole five-day games are played through TestTown. A row holds one state per object, 29 in all,
 * with 1 for bugged and 0 for normal. Restart is used to show what survives on disk: the history
 * stays and the finished game's save goes. The history list and save manager are static, hence the
 * shared test collection.
 */
using BugTown.Engine.Rendering;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

[Collection(TownSingletons.Name)]
public sealed class EndingTests : IDisposable
{
    // The targets as the ending table gives them; -1 takes either state.
    static readonly int[] End1 = [1, 1, 0, 1, 1, 1, 1, 1, 0, 0, -1, 1, 0, 0, -1, 0, 0, 1, 1, 1, -1, 0, -1, -1, 0, 1, -1, 0, 0];
    /// <summary>
    /// Index is object id minus one: the 0 at index 14 means that object 15 must end normal.
    /// </summary>
    static readonly int[] End2 = [1, -1, 1, 1, 1, -1, 1, -1, -1, -1, 1, -1, -1, -1, 0, 1, 1, -1, -1, -1, -1, 1, 1, 1, 1, -1, 1, 1, 0];

    readonly TestTown town = new();

    public void Dispose() => town.Dispose();

    /// <summary>
    /// Replaces each -1 with one chosen state and keeps the rest: [1, -1, 0] with 1 becomes [1, 1,
    /// 0].
    /// </summary>
    static List<int> Filled(int[] target, int wildcard) => target.Select(v => v == -1 ? wildcard : v).ToList();
    static List<int> Zeros() => Enumerable.Repeat(0, 29).ToList();
    static List<int> Initial() => TownRules.InitialRow.ToList();

    /// <summary>
    /// Several rows satisfy more than one ending, to pin the order. With no actions and all zeros
    /// the bystander wins over the order ending, and with disaster 8 an unchanged town is still
    /// destruction. The last two rows just miss a target: one flips a fixed position, the other
    /// puts 2, which is no valid state, in the open ones.
    /// </summary>
    public static TheoryData<string, int, int, List<int>, List<int>> Choices => new()
    {
        // expected, actions, disaster, first row, final row
        { "旁观者", 0, 8, Initial(), Zeros() },
        { "毁灭之神", 1, 8, Initial(), Initial() },
        { "回到最初", 1, 7, Initial(), Initial() },
        { "回到最初", 2, 0, Zeros(), Zeros() },
        { "永恒馈赠", 3, 0, Initial(), Filled(End1, 0) },
        { "永恒馈赠", 3, 0, Initial(), Filled(End1, 1) },
        { "混沌狂欢", 3, 0, Initial(), Filled(End2, 0) },
        { "混沌狂欢", 3, 0, Initial(), Filled(End2, 1) },
        { "秩序囚笼", 12, 2, Initial(), Zeros() },
        { "平静小镇", 1, 7, Initial(), Filled(End1, 0).Select((v, i) => i == 0 ? 0 : v).ToList() },
        { "平静小镇", 1, 0, Initial(), Filled(End2, 2) },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_ending_in_order_whose_condition_holds_is_chosen(string expected, int actions, int disaster, List<int> first, List<int> final)
    {
        // The middle day is filler. In the case with zeros first and last it differs from both,
        // yet the town counts as back at its beginning, so only the outer rows decide that ending.
        var rows = new List<List<int>> { first, Initial(), final };
        Assert.Equal(expected, town.Ending.ChooseEnding(actions, disaster, rows));
    }

    [Fact]
    public void Rows_compare_equal_only_with_the_same_length_and_values()
    {
        var e = town.Ending;
        Assert.False(e.CheckEnding(null, []));
        // Two empty rows are equal but must not match, so a game without rows can't pass for a
        // finished target.
        Assert.False(e.CheckEnding([], []));
        Assert.False(e.CheckEnding([1, 0], [1, 0, 0]));
        Assert.False(e.CheckEnding([1, 0], [1, 1]));
        Assert.True(e.CheckEnding([1, 0], [1, 0]));
        // The second argument is the target, where -1 accepts 1 or 0; the next line swaps the
        // states to prove both.
        Assert.True(e.CheckEnding([1, 0], [-1, -1]));
        Assert.True(e.CheckEnding([0, 1], [-1, -1]));
    }

    // Changes by day (true = inject).
    public static TheoryData<string, (int id, bool inject)[][]> Plays => new()
    {
        { "旁观者", [] },
        { "毁灭之神", [[(29, true), (15, true), (25, true)]] },
        { "回到最初", [[(1, false)]] },
        { "永恒馈赠", [[(4, true), (5, true), (7, true), (3, false), (13, false), (14, false), (28, false)], [(12, true), (19, true)]] },
        {
            "混沌狂欢",
            [
                [(4, true), (5, true), (7, true), (2, false), (6, false), (8, false), (13, false), (14, false)],
                [(11, true), (16, true), (17, true), (22, true), (24, true), (18, false), (20, false)],
                [(25, true), (27, true)],
            ]
        },
        { "秩序囚笼", [[(1, false), (2, false), (3, false), (6, false), (8, false)], [(13, false), (14, false), (18, false), (20, false), (23, false)], [(26, false), (28, false)]] },
        { "平静小镇", [[(7, true)], [(1, false)]] },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_five_day_game_reaches_its_ending_and_leaves_only_the_history(string ending, (int id, bool inject)[][] plan)
    {
        var game = town.Game;
        town.Night.fadeTime = 0.25f;
        game.InitGameState();
        int changes = 0;
        for (int day = 1; day <= 5; day++)
        {
            // Days beyond the plan have no changes, so an empty plan plays five untouched days.
            foreach (var (id, inject) in day <= plan.Length ? plan[day - 1] : [])
            {
                int before = game.actions;
                town.Toggle(id, inject);
                // Each toggle must count as exactly one action, since the ending depends on the
                // total.
                Assert.Equal(before + 1, game.actions);
                changes++;
            }
            // Quitting on day 2 and then playing on must not disturb the day count, the rows or
            // the ending.
            if (day == 2) game.QuitGame();
            if (day < 5) town.PlayNight();
        }
        // Checked just before the last night, so that the save's absence later shows that the
        // ending removed it.
        Assert.True(File.Exists(town.SavePath));

        Assert.Equal(ending, town.PlayEndingNight());
        Assert.Equal(EndingTexts.Story(ending), town.EndingStory.Text);
        Assert.Equal((5, 5, changes), (game.currentDay, game.BugStatelist.Count, game.actions));
        Assert.False(game.InProgress);
        // With two dollar signs, single braces are literal JSON and only the doubled ones are
        // filled in. The whole file is compared, so field names, order and spacing are pinned too.
        string history = $$"""{"histories":[{"endname":"{{ending}}","time":"2025-03-07 09:05:03"}]}""";
        Assert.Equal(history, File.ReadAllText(town.HistoryPath));
        // Beside the history, the road the game took to its ending, for the gallery; its nights went with its save.
        Assert.Equal(["ending-roads.json", "lumavelhistorysavev1.xdata", "lumavelhistorysavev1.xdata.bak"], Directory.GetFiles(town.DataDir).Select(Path.GetFileName).Order());

        // A next-day press while the ending is up must not add a second history entry; the checks
        // after the restart would show it.
        town.PressNextDay();
        town.RunFor(0.5f);
        town.LeaveEnding();
        Assert.False(town.EndingScreen.ActiveSelf);
        Assert.False(town.BlackScreen.Entity.ActiveSelf);
        Assert.Equal(Color.Clear, town.BlackScreen.Color);
        Assert.True(town.Menu.ActiveSelf);
        Assert.False(InputController.MovementEnabled);

        town.Restart();
        Assert.False(File.Exists(town.SavePath));
        Assert.False(SaveManager.Instance.HasSave());
        Assert.Equal(history, File.ReadAllText(town.HistoryPath));
        Assert.Equal(ending, Assert.Single(History.histories).endname);
    }

    [Fact]
    public void Endings_are_stamped_and_kept_in_the_order_reached_across_a_restart()
    {
        Assert.Empty(History.histories);
        town.HistoryScreen.SetActive(true);
        Assert.Empty(town.HistoryPanel.Children);
        town.HistoryScreen.SetActive(false);

        town.Night.fadeTime = 0f;
        PlayUntouched();
        town.Now = new DateTime(2025, 12, 31, 23, 59, 58);
        town.EndingScreen.SetActive(false);
        // Showing the ending screen again records the ending again with the clock's new time,
        // which is why two games leave three entries.
        town.EndingScreen.SetActive(true);
        town.LeaveEnding();
        town.ShowTown();
        town.Now = new DateTime(2026, 1, 1, 0, 0, 1);
        PlayUntouched();

        town.Restart();
        Assert.Equal(
            [("旁观者", "2025-03-07 09:05:03"), ("旁观者", "2025-12-31 23:59:58"), ("旁观者", "2026-01-01 00:00:01")],
            History.histories.Select(h => (h.endname, h.time)));
        // Opened twice, because rows left over from the first showing would make six instead of
        // three.
        for (int shown = 0; shown < 2; shown++)
        {
            town.HistoryScreen.SetActive(true);
            var rows = town.HistoryPanel.Children.Select(r => r.Get<HistoryBar>()!).Select(b => (b.endName!.Text, b.time!.Text));
            Assert.Equal(History.histories.Select(h => (h.endname, h.time)), rows);
            town.HistoryScreen.SetActive(false);
            town.Frame();
        }
    }

    void PlayUntouched()
    {
        town.Game.InitGameState();
        // Four nights lead to day 5, and the ending night finishes it. With no actions taken, the
        // result is the bystander ending each time.
        for (int day = 1; day < 5; day++) town.PlayNight();
        town.PlayEndingNight();
    }
}
