/*
 * Plays the town's nights frame by frame and checks the events, the paged report, the fades and
 * the guards against pressing out of turn. A night runs in a fixed order: PressNextDay starts the
 * fade to black, the report opens once the screen is dark, clicks on ReportNext page through and
 * close it, and the fade back in ends with NightRunning false. RunUntil and RunFor move the town
 * between those points, while PlayNight covers a whole night and returns its event ids. The town
 * belongs to one test, but EventUI.EventsHappened and InputController.MovementEnabled are static
 * and shared.
 */
using BugTown.Game.Content;
using BugTown.Game.Days;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests read static state, so a
/// class outside the collection that drives a town could change it in the middle of a test.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class NightTests : IDisposable
{
    readonly TestTown town = new();

    /// <summary>
    /// xUnit builds a new instance per test case, so each case starts from a freshly initialised
    /// game on day 1 and disposes its own town afterwards.
    /// </summary>
    public NightTests() => town.Game.InitGameState();

    public void Dispose() => town.Dispose();

    [Fact]
    public void An_untouched_town_gets_five_events_on_the_first_night_and_none_on_the_second()
    {
        var first = town.PlayNight();
        Assert.Equal([9, 20, 26, 27, 30], first);
        Assert.Equal(1, town.Report.pageNum);
        Assert.Equal([9, 20, 26, 27, 30], EventUI.EventsHappened);

        // The five events are remembered in EventsHappened, so the second night has nothing left
        // to tell. The report still opens, with zero pages, and needs one click before the night
        // can go on.
        town.PressNextDay();
        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        Assert.Equal((0, 0), (town.Report.eventsNum, town.Report.pageNum));
        Assert.Empty(town.EventPanel.Children);
        town.ReportNext.Click();
        Assert.False(town.ReportScreen.ActiveSelf);
        town.RunUntil(() => !town.Game.NightRunning);
        Assert.Equal(3, town.Game.currentDay);
    }

    /// <summary>
    /// An untouched town yields five rows, so these injections take the count to six and seven,
    /// either side of the six-row page limit.
    /// </summary>
    public static TheoryData<string, int[], int[]> PagingCases => new()
    {
        // injected on day 1, then the rows on each page of the first night
        { "six events fill one page", [7], [6] },
        { "seven events spill onto a second page", [16], [6, 1] },
    };

    [Theory]
    [MemberData(nameof(PagingCases))]
    public void The_report_pages_six_rows_at_a_time_in_table_order(string because, int[] injected, int[] pages)
    {
        foreach (int id in injected) town.Toggle(id, inject: true);
        town.PressNextDay();
        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        // Taken before any paging, so the sentences gathered page by page can be compared with the
        // full list, in order and without gaps or repeats.
        var expected = town.Report.EventsHappen.Select(e => EventTexts.Sentence(e.id)).ToArray();
        Assert.Equal(pages.Length, town.Report.pageNum);

        var seen = new List<string>();
        foreach (int rows in pages)
        {
            Assert.True(town.ReportScreen.ActiveSelf, because);
            town.Frame();
            Assert.Equal(rows, town.EventPanel.Children.Count);
            seen.AddRange(town.ReportTexts());
            town.ReportNext.Click();
        }
        // The click on the last page closes the report: two pages take two clicks, not three.
        Assert.False(town.ReportScreen.ActiveSelf);
        Assert.Equal(expected, seen);
        var ids = town.Report.EventsHappen.Select(e => e.id).ToList();
        // Sorting the ids leaves them unchanged, which proves the list was already in ascending
        // order.
        Assert.Equal(ids.Order(), ids);
    }

    [Fact]
    public void A_row_shows_the_icon_and_sentence_of_its_event()
    {
        town.PressNextDay();
        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        // Event 9 has the lowest id of the untouched first night, so it is the first row. Its icon
        // number, 2, is not its id.
        var bar = town.EventPanel.Children[0].Get<EventBar>()!;
        Assert.Equal("Event/2", bar.image!.Sprite!.Name);
        Assert.Equal(EventTexts.Sentence(9), bar.text!.Text);
    }

    [Fact]
    public void A_disaster_comes_back_and_counts_every_night()
    {
        town.Toggle(29, inject: true);
        for (int night = 1; night <= 4; night++)
        {
            // With 29 injected, event 16 happens on four nights running. It is never put in
            // EventsHappened, which is what lets it return, and the counter rises by one a night.
            Assert.Contains(16, town.PlayNight());
            Assert.Equal(night, town.Game.disaster);
        }
        Assert.DoesNotContain(16, EventUI.EventsHappened);
        Assert.Equal(5, town.Game.currentDay);
    }

    [Fact]
    public void Showing_the_report_again_the_same_night_counts_disasters_again_but_not_remembered_events()
    {
        town.Toggle(29, inject: true);
        town.PressNextDay();
        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        // Hiding the screen directly skips the paging, so the night is still waiting when
        // ShowEvents works out its events a second time. The first showing already remembered the
        // ordinary ones, which leaves 16, and the disaster count goes from 1 to 2.
        town.ReportScreen.SetActive(false);
        town.Hud.ShowEvents();
        Assert.Equal([16], town.Report.EventsHappen.Select(e => e.id));
        Assert.Equal(2, town.Game.disaster);
    }

    [Fact]
    public void The_night_fades_out_opens_the_report_then_fades_in_and_hands_out_the_eggs()
    {
        for (int id = 1; id <= 3; id++) town.Toggle(id, inject: false);
        town.RunFor(1f);
        int steps = 0;
        // Counts frames by adding Dt as a float, not by dividing, so that rounding cannot put the
        // expected count one frame off.
        for (float sum = 0; sum < town.Night.fadeTime; sum += TestTown.Dt) steps++;

        town.PressNextDay();
        Assert.False(InputController.MovementEnabled);
        Assert.True(town.BlackScreen.Entity.ActiveSelf);
        Assert.Equal(2, town.Game.currentDay);
        // The fade is already one step in when PressNextDay returns, so the timer starts at Dt.
        // Progress is taken as timer / 2, so these checks hold for a fadeTime of 2.
        float timer = TestTown.Dt;
        for (int frame = 1; frame < steps; frame++)
        {
            Assert.Equal(DayNightSwitch.BlackAlpha(Math.Min(timer / 2f, 1f), toBlack: true), town.BlackScreen.Color.A);
            Assert.False(town.ReportScreen.ActiveSelf);
            Assert.Equal("第 1 天", town.DayText.Text); // the label turns only once the screen is dark
            town.Frame();
            timer += TestTown.Dt;
        }
        // The loop ran steps - 1 frames, so this is the last step before the end. One more frame
        // makes the alpha exactly 1, opens the report and turns the label.
        Assert.Equal(DayNightSwitch.BlackAlpha(Math.Min(timer / 2f, 1f), toBlack: true), town.BlackScreen.Color.A);
        Assert.False(town.ReportScreen.ActiveSelf);
        town.Frame();
        Assert.Equal(1f, town.BlackScreen.Color.A);
        Assert.True(town.ReportScreen.ActiveSelf);
        Assert.Equal("第 2 天", town.DayText.Text);

        // Tokens and eggs stay as they are for as long as the report is open. They are cleared on
        // the first frame after it closes.
        town.RunFor(1f);
        Assert.Equal((3, 3), (town.Tokens, town.Eggs));
        while (town.ReportScreen.ActiveSelf) town.ReportNext.Click();
        town.Frame();
        Assert.Equal((0, 0), (town.Tokens, town.Eggs));
        Assert.Equal(5, town.Game.availableNest);
        // Halfway through the fade in, the black has mostly lifted and the town is still dawning.
        town.RunFor(1f);
        Assert.InRange(town.BlackScreen.Color.A, 0f, 0.2f);
        Assert.True(town.Game.NightRunning);

        town.RunUntil(() => !town.Game.NightRunning);
        Assert.Equal(0f, town.BlackScreen.Color.A);
        Assert.False(town.BlackScreen.Entity.ActiveSelf);
        Assert.True(InputController.MovementEnabled);
        // The three bugs waiting for the next round become three injects when the night ends, and
        // their tokens are back on show within a second.
        Assert.Equal((3, 0), (town.Game.availableInjects, town.Game.nextRoundBugs));
        town.RunFor(1f);
        Assert.Equal(3, town.Tokens);
    }

    [Fact]
    public void Going_to_black_the_town_darkens_first_and_coming_back_the_black_lifts_first()
    {
        float lastBlack = 0, lastDark = 0;
        for (int i = 0; i <= 100; i++)
        {
            float t = i / 100f, black = DayNightSwitch.BlackAlpha(t, true), dark = DayNightSwitch.TownDarkness(t, true);
            Assert.True(black >= lastBlack && dark >= lastDark, $"a fade went back at {t}");
            // While the black is still thin the town is already dark: the night is seen before it is hidden.
            if (black > 0f && black < 0.3f) Assert.Equal(1f, dark);
            (lastBlack, lastDark) = (black, dark);
        }
        // Eased: slow at both ends of each ramp.
        Assert.True(DayNightSwitch.BlackAlpha(0.45f, true) < 0.05f);
        Assert.True(DayNightSwitch.BlackAlpha(0.95f, true) > 0.98f);
        // At t = 0 the town is fully light when going to black and fully dark when coming back, so
        // each direction starts where the other ended.
        Assert.Equal((0f, 1f), (DayNightSwitch.TownDarkness(0f, true), DayNightSwitch.TownDarkness(0f, false)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_time_of_zero_or_less_finishes_each_fade_at_once(float fadeTime)
    {
        town.Night.fadeTime = fadeTime;
        town.PressNextDay();
        // No frames are run between the press and these checks: the screen must be black and the
        // report open already.
        Assert.Equal(1f, town.BlackScreen.Color.A);
        Assert.True(town.ReportScreen.ActiveSelf);
        town.ReportNext.Click();
        town.Frame();
        Assert.False(town.Game.NightRunning);
        Assert.Equal(0f, town.BlackScreen.Color.A);
        Assert.Equal(0, town.Game.availableInjects);
    }

    [Fact]
    public void A_fade_keeps_the_colour_of_the_image_and_starts_from_its_own_end()
    {
        // The odd colour and the 0.9 alpha show that a fade writes the alpha alone and starts from
        // 0, whatever alpha the image had before.
        town.BlackScreen.Color = new(0.2f, 0.1f, 0.3f, 0.9f);
        town.Frame();
        town.PressNextDay();
        Assert.Equal(new(0.2f, 0.1f, 0.3f, 0f), town.BlackScreen.Color);
    }

    [Fact]
    public void Next_day_presses_during_a_night_are_ignored()
    {
        town.PressNextDay();
        town.Frame();
        town.PressNextDay();
        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        town.PressNextDay();
        town.Night.StartDayNight();
        town.Night.StartEndingNight();
        Assert.Equal(2, town.Game.currentDay);
        // Two entries, one for day 1 and one for day 2: the ignored presses and direct calls added
        // no further day.
        Assert.Equal(2, town.Game.BugStatelist.Count);

        town.ReportNext.Click();
        town.Frame();
        town.PressNextDay();
        town.RunUntil(() => !town.Game.NightRunning);
        Assert.Equal(2, town.Game.currentDay);

        // A full night afterwards shows that the guard is released once the night is over.
        town.PlayNight();
        Assert.Equal(3, town.Game.currentDay);
    }

    [Fact]
    public void Continue_with_nothing_waiting_changes_nothing()
    {
        // Continue is tried before any night and again during the fade out. Neither click may be
        // stored up, or the report would be skipped when it opens.
        town.Night.OnContinueButtonClicked();
        town.PressNextDay();
        town.RunFor(1f);
        town.Night.OnContinueButtonClicked();
        town.RunUntil(() => town.ReportScreen.ActiveSelf);
        Assert.True(town.Game.NightRunning);
    }
}
