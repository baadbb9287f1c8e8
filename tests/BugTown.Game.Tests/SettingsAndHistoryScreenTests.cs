/*
 * The settings and history screens are driven through a whole authored town: a test opens a screen
 * or presses an action, lets frames pass, then reads labels, active flags and positions back from
 * the entities. Frames matter because the screens are checked only after the scene has had a
 * chance to update. Endings go straight into the static History list, so they have to be added
 * before ShowHistory opens the screen.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>The settings screen's window and flashing choices, and the ending history scrolling through every entry.</summary>
[Collection(TownSingletons.Name)]
public sealed class SettingsAndHistoryScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own town, and
    /// Dispose ends it afterwards.
    /// </summary>
    readonly AuthoredTown t = new();
    Scene scene => t.Scene;
    TownBuilder.Town town => t.Town;
    PreferenceStore prefs => t.Prefs;

    public void Dispose() => t.Dispose();

    void Frame(int n = 1) => t.Frame(n);
    void Press(InputAction action, bool pad = false) => t.Press(action, pad);
    static Entity Find(Entity root, string name) => AuthoredTown.Find(root, name);

    [Fact]
    public void Window_and_flashing_choices_switch_their_preference_and_show_it_keeping_the_volume_keys()
    {
        town.screens.ShowSetting();
        Frame();
        var settings = town.screens.SettingUI!;
        var display = Find(settings, "Display").Get<Button>()!;
        var flashing = Find(settings, "ReduceFlashing").Get<Button>()!;
        // Reads the caption the player sees, not the preference, so the assertions below can
        // compare the two separately.
        string Shown(Button b) => b.Entity.FindChild("Text")!.Get<Label>()!.Text;

        Assert.Equal((UiTexts.Windowed, UiTexts.Off), (Shown(display), Shown(flashing)));
        display.Click();
        Frame();
        Assert.Equal(1, prefs.GetInt(PrefKeys.Fullscreen));
        Assert.Equal(UiTexts.Fullscreen, Shown(display));
        flashing.Click();
        Frame();
        Assert.Equal((1, UiTexts.On), (prefs.GetInt(PrefKeys.ReduceFlashing), Shown(flashing)));
        display.Click();
        Frame();
        Assert.Equal((0, UiTexts.Windowed), (prefs.GetInt(PrefKeys.Fullscreen), Shown(display)));
        // F11 elsewhere writes the same key: the screen follows it.
        prefs.SetInt(PrefKeys.Fullscreen, 1);
        // Nothing was clicked here: the caption has to change from the stored value alone within
        // one frame.
        Frame();
        Assert.Equal(UiTexts.Fullscreen, Shown(display));
        Assert.True(prefs.HasKey(PrefKeys.BGMVolume) && prefs.HasKey(PrefKeys.SoundEffectVolume));
    }

    [Fact]
    public void Back_to_the_menu_is_offered_over_a_game_only()
    {
        var settings = town.screens.SettingUI!;
        var back = Find(settings, "BackButton");
        town.screens.ShowSetting();
        Frame();
        Assert.False(back.ActiveSelf); // over the menu, 确定 already returns there
        // Over the menu, Back closes the settings; further down the same action opens them over
        // the running game.
        Press(scene.Actions.Back);
        Assert.False(settings.ActiveSelf);

        prefs.SetInt(PrefKeys.FirstTimeGame, 1);
        Find(town.screens.MenuUI!, "StartButton").Get<Button>()!.Click();
        t.Seconds(1.5f);
        Press(scene.Actions.Back);
        Assert.True(settings.ActiveSelf);
        Assert.True(back.ActiveSelf);
        back.Get<Button>()!.Click();
        Frame();
        Assert.True(town.screens.MenuUI!.ActiveSelf);
    }

    [Fact]
    public void The_history_scrolls_to_every_entry_and_shows_where_it_is()
    {
        // One digit for the day keeps the dates well formed, so this loop can't go past 9 as it
        // stands.
        for (int i = 1; i <= 9; i++) History.histories.Add(new HistoryEnding($"结局{i}", $"2025-03-0{i} 09:00:00"));
        town.screens.ShowHistory();
        Frame(2);
        var root = town.screens.HistoryUI!;
        var list = Find(root, "HistoryPanel");
        var thumb = Find(root, "ScrollThumb").Get<UIRect>()!;
        var track = Find(root, "ScrollTrack");
        // Inactive rows are left out, so this is what the player sees, from top to bottom.
        string[] Visible() => list.Children.Where(c => c.ActiveSelf).Select(c => c.Get<HistoryBar>()!.endName!.Text).ToArray();

        Assert.True(track.ActiveSelf);
        // Nine entries in five rows leave four steps of scrolling, and the list opens at its
        // newest end.
        Assert.Equal(["结局5", "结局6", "结局7", "结局8", "结局9"], Visible());
        float newestThumb = thumb.Entity.LocalPosition.Y;
        Assert.Equal(0, newestThumb);

        // Four presses reach the oldest entry; the other six must change nothing.
        for (int i = 0; i < 10; i++) Press(scene.Actions.Up); // more than there is: it stops at the oldest
        Assert.Equal(["结局1", "结局2", "结局3", "结局4", "结局5"], Visible());
        // The thumb's position plus its height equals the track's height, compared to one decimal:
        // it has gone from 0 at the newest entry to the far end of the track.
        Assert.Equal(track.Get<UIRect>()!.Size.Y, thumb.Entity.LocalPosition.Y + thumb.Size.Y, 1);

        // One notch of -1 moves a single entry towards the newest, from 结局1 to 结局2, and the pad's
        // Down below moves one more.
        scene.Hand.Scroll(-1);
        scene.Hand.Finish(AuthoredTown.Dt);
        Assert.Equal("结局2", Visible()[0]);
        Press(scene.Actions.Down, pad: true);
        Assert.Equal("结局3", Visible()[0]);
    }

    [Fact]
    public void A_row_keeps_each_name_and_time_on_one_line_in_its_box_however_long()
    {
        // The name is 200 characters and the time 219, far too wide for any cut to be missed.
        string longName = string.Concat(Enumerable.Repeat("很长的名字", 40)), longTime = "2026-12-25 17:38:33" + new string('9', 200);
        History.histories.Add(new HistoryEnding("平静小镇", "2025-03-01 09:00:00"));
        History.histories.Add(new HistoryEnding(longName, longTime));
        History.histories.Add(new HistoryEnding("两行\n的名字", "2025-03-01 09:00:00"));
        town.screens.ShowHistory();
        Frame(2);
        // Rows come in the order the endings were added, so bars[1] holds the long texts and
        // bars[2] the name with a line break.
        var bars = Find(town.screens.HistoryUI!, "HistoryPanel").Children.Select(c => c.Get<HistoryBar>()!).ToArray();

        foreach (var label in bars.SelectMany(b => new[] { b.endName!, b.time! }))
        {
            // Measured at the width of its own box, a text that wrapped would be taller than one
            // font size, so the height check is what proves a single line.
            var size = scene.UI.MeasureText(label, label.Get<UIRect>()!.Size.X);
            Assert.True(size.X <= label.Get<UIRect>()!.Size.X && size.Y <= label.FontSize, $"{label.Text} leaves its box");
        }
        Assert.Equal(("平静小镇", "2025-03-01 09:00:00"), (bars[0].endName!.Text, bars[0].time!.Text));
        Assert.EndsWith("…", bars[1].endName!.Text);
        Assert.StartsWith("很长的名字很长", bars[1].endName!.Text);
        Assert.StartsWith("2026-12-25 17:38:33", bars[1].time!.Text);
        // The line break becomes a space, which keeps the whole name readable on its one line.
        Assert.Equal("两行 的名字", bars[2].endName!.Text);
    }

    [Fact]
    public void A_short_history_shows_no_scroll_bar()
    {
        History.histories.Add(new HistoryEnding("结局1", "2025-03-01 09:00:00"));
        town.screens.ShowHistory();
        Frame(2);
        // A single entry fits in the rows, so there is nothing to scroll to and the track is
        // hidden.
        Assert.False(Find(town.screens.HistoryUI!, "ScrollTrack").ActiveSelf);
    }
}
