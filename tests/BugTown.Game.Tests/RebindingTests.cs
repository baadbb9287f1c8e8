using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Persistence;
using BugTown.Game.UI;

namespace BugTown.Game.Tests;

/// <summary>The player's own bindings: a rebinding and what it takes from others, the pad never left without a way
/// through the menus, and what the preferences keep, read back whatever is in them.</summary>
public sealed class RebindingTests
{
    static (Controls controls, ActionMap map) Fresh()
    {
        var controls = Controls.Of(new Scene());
        return (controls, controls.map);
    }

    static string Keys(InputAction a) => string.Join(" ", a.Bindings.Select(b => b.ToString()));

    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // action, binding pressed, its bindings after, the action that lost the binding: its bindings after ("" when none lost)
        { "inspect", "F", "F pad A", "", "" },
        // Taken from help, which has no other key: help gets inspect's first key in a swap.
        { "inspect", "H", "H pad A", "help", "E pad Y" },
        // A pad button: only the pad's bindings change, and next day takes help's Y in a swap.
        { "help", "pad X", "H pad X", "next day", "N pad Y" },
        // Shared from the start (inspect and confirm both take the pad's A): nothing is taken.
        { "inspect", "Enter", "Enter pad A", "", "" },
        // Chords are bindings of their own: Shift+Tab is focus previous's, Tab alone focus next's.
        { "focus next", "Shift+Tab", "Shift+Tab pad RightBumper", "focus previous", "Tab pad LeftBumper" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_binding_replaces_the_actions_own_and_takes_it_from_an_action_that_may_not_share_it(
        string name, string pressed, string after, string loser, string loserAfter)
    {
        var (controls, map) = Fresh();
        Assert.True(Binding.TryParse(pressed, out var binding));
        var outcome = controls.Rebind(map.Find(name)!, binding);
        Assert.True(outcome.Changed);
        Assert.Equal(after, Keys(map.Find(name)!));
        Assert.Equal(loser, outcome.Lost?.Name ?? "");
        if (loser != "") Assert.Equal(loserAfter, Keys(map.Find(loser)!));
        // No two actions that may not share a binding hold one.
        foreach (var a in map.All)
            foreach (var b in map.All)
                Assert.True(controls.MayShare(a, b) || !a.Bindings.Intersect(b.Bindings).Any(), $"{a.Name} and {b.Name} share a binding");
    }

    [Fact]
    public void A_rebinding_that_would_leave_an_action_without_a_button_is_refused_and_changes_nothing()
    {
        var (controls, map) = Fresh();
        // Fullscreen has no pad button to give next day for the X it would take.
        string before = controls.Saved();
        var outcome = controls.Rebind(map.Fullscreen, Binding.Of(PadButton.X));
        Assert.False(outcome.Changed);
        Assert.Equal("next day", outcome.Refused?.Name);
        Assert.Equal(before, controls.Saved());
        Assert.Equal("N pad X", Keys(map.Find("next day")!));
    }

    [Fact]
    public void The_pads_confirm_moved_onto_back_swaps_them_and_takes_inspect_along()
    {
        var (controls, map) = Fresh();
        // As on a Nintendo pad: confirm on the right button, back on the bottom one.
        var outcome = controls.Rebind(map.Confirm, Binding.Of(PadButton.B));
        Assert.True(outcome.Changed);
        Assert.Equal("back", outcome.Lost?.Name);
        Assert.Equal("Enter pad B", Keys(map.Confirm));
        Assert.Equal("Escape pad A", Keys(map.Back));
        // Inspect shared A with confirm; left on A it would clash with back in the town.
        Assert.Equal("E Space pad B", Keys(map.Find("inspect")!));
    }

    [Fact]
    public void The_same_binding_pressed_again_changes_nothing()
    {
        var (controls, map) = Fresh();
        controls.Rebind(map.Find("help")!, Binding.Of(Key.G));
        int revision = controls.Revision;
        Assert.False(controls.Rebind(map.Find("help")!, Binding.Of(Key.G)).Changed);
        Assert.Equal(revision, controls.Revision);
    }

    [Fact]
    public void What_is_kept_reads_back_and_a_reset_is_the_start()
    {
        var (controls, map) = Fresh();
        controls.Rebind(map.Find("inspect")!, Binding.Of(Key.F));
        controls.Rebind(map.Find("next day")!, Binding.Of(PadButton.LeftBumper));
        controls.Rebind(map.Find("fullscreen")!, Binding.Of(Key.Enter, Modifiers.Control | Modifiers.Shift));
        string saved = controls.Saved();
        var (other, otherMap) = Fresh();
        other.Load(saved);
        Assert.All(map.All, a => Assert.Equal(Keys(a), Keys(otherMap.Find(a.Name)!)));
        other.ResetToDefaults();
        Assert.True(other.AtDefaults);
        Assert.Equal("{}", other.Saved());
    }

    public static TheoryData<string, string, string> Damaged => new()
    {
        // what the preferences hold, an action, its bindings after loading
        { "not json at all", "inspect", "E Space pad A" },
        { "[1, 2]", "inspect", "E Space pad A" },
        { """{"inspect": "F"}""", "inspect", "E Space pad A" },
        { """{"inspect": ["F", "pad Nothing"]}""", "inspect", "E Space pad A" },
        { """{"inspect": ["F", "F", "pad A"]}""", "inspect", "E Space pad A" },
        { """{"inspect": ["F", 3]}""", "inspect", "E Space pad A" },
        { """{"inspect": ["LeftShift", "pad A"]}""", "inspect", "E Space pad A" },
        { """{"inspect": ["1", "pad A"]}""", "inspect", "E Space pad A" },
        // The pad would have no way to confirm: kept at the start.
        { """{"confirm": ["Enter"]}""", "confirm", "Enter pad A" },
        // A key another action holds by default and may not share: that action wins.
        { """{"help": ["E", "pad Y"]}""", "help", "H pad Y" },
        // Two saved actions clash: the later gives way, the earlier keeps its choice.
        { """{"help": ["G", "pad Y"], "log": ["G", "pad Back"]}""", "log", "L pad Back" },
        { """{"help": ["G", "pad Y"], "log": ["G", "pad Back"]}""", "help", "G pad Y" },
        // An action this game does not have is passed over; the others are read.
        { """{"dance": ["F"], "inspect": ["F", "pad A"]}""", "inspect", "F pad A" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void Kept_bindings_that_do_not_read_fall_back_to_the_start_for_that_action(string kept, string name, string after)
    {
        var (controls, map) = Fresh();
        controls.Load(kept);
        Assert.Equal(after, Keys(map.Find(name)!));
    }

    [Fact]
    public void Bindings_and_the_text_size_survive_a_restart_through_the_preference_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bugtown-rebinding-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var (controls, map) = Fresh();
            controls.Rebind(map.Find("inspect")!, Binding.Of(Key.F));
            var store = new PreferenceStore(path);
            store.SetString(PrefKeys.Bindings, controls.Saved());
            store.SetString(PrefKeys.TextSize, TextSizes.Large);
            store.Flush();
            var again = new PreferenceStore(path);
            Assert.True(TextSizes.IsLarge(again));
            var (read, readMap) = Fresh();
            read.Load(again.GetString(PrefKeys.Bindings));
            Assert.Equal("F pad A", Keys(readMap.Find("inspect")!));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_help_and_the_prompt_name_the_players_keys()
    {
        var (controls, map) = Fresh();
        controls.Rebind(map.Find("inspect")!, Binding.Of(Key.F));
        controls.Rebind(map.Find("next day")!, Binding.Of(PadButton.LeftBumper));
        var lines = HelpText.Lines(map);
        Assert.Contains(lines, l => l.Contains("按 F 查看"));
        Assert.DoesNotContain(lines, l => l.Contains("E 或空格"));
        Assert.Contains(lines, l => l.Contains("手柄按 LB"));
        Assert.Equal("F", Controls.Prompt(map.Find("inspect")!, new InputState()));
    }

    [Fact]
    public void While_a_binding_is_chosen_no_action_is_pressed_and_the_key_is_read_as_it_is()
    {
        var scene = new Scene();
        var controls = Controls.Of(scene);
        scene.Actions.Listening = true;
        scene.Input.SetKey(Key.LeftShift, true);
        scene.Input.SetKey(Key.Escape, true);
        Assert.Equal(Binding.Of(Key.Escape, Modifiers.Shift), scene.Input.FirstPress());
        bool backSeen = false;
        scene.CreateEntity("probe").Add(new Probe(() => backSeen |= controls.map.Back.Pressed || controls.map.Back.Down));
        scene.Frame(1 / 60f);
        Assert.False(backSeen);
        scene.Actions.Listening = false;
        scene.Input.SetKey(Key.Escape, false);
        scene.Frame(1 / 60f);
        scene.Input.SetKey(Key.Escape, true);
        scene.Frame(1 / 60f);
        Assert.True(backSeen);
    }

    [Fact]
    public void The_controls_screen_binds_the_next_press_cancels_on_Esc_or_after_a_while_and_keeps_the_choice()
    {
        using var t = new AuthoredTown(openingSeen: true);
        var screen = AuthoredTown.Find(t.Town.screens.SettingUI!, "ControlsUI");
        t.Town.screens.ShowSetting();
        t.Frame();
        screen.SetActive(true);
        t.Frame();
        var ui = screen.Get<ControlsUI>()!;
        var hint = AuthoredTown.Find(screen, "Hint").Get<Label>()!;
        var row = AuthoredTown.Find(screen, "Row:help").Get<Button>()!;

        // Chosen by the pad's confirm, the row takes the pad's next button, not the press that chose it.
        t.Scene.UI.Focus(row);
        t.Press(t.Scene.Actions.Confirm, pad: true);
        Assert.Equal("help", ui.Listening?.Name);
        t.Scene.Hand.Press(Binding.Of(PadButton.X));
        t.Scene.Hand.Finish(AuthoredTown.Dt);
        Assert.Null(ui.Listening);
        Assert.Equal("H pad X", Keys(t.Controls.Help));
        Assert.Equal("N pad Y", Keys(t.Controls.NextDay));
        Assert.Contains("下一天", hint.Text);
        Assert.Contains("help", t.Prefs.GetString(PrefKeys.Bindings));

        // Esc while listening changes nothing and leaves the screen open; a second Esc closes it.
        row.Click();
        t.Frame();
        t.Scene.Hand.Press(Binding.Of(Key.Escape));
        t.Scene.Hand.Finish(AuthoredTown.Dt);
        Assert.Null(ui.Listening);
        Assert.Equal(UiTexts.BindingKept.Text, hint.Text);
        Assert.Equal("H pad X", Keys(t.Controls.Help));
        Assert.True(screen.ActiveSelf);

        // Nothing pressed for a while: listening stops by itself, so a pad cannot be left waiting.
        row.Click();
        t.Seconds((float)ControlsUI.ListenSeconds + 0.5f);
        Assert.Null(ui.Listening);
        Assert.False(t.Scene.Actions.Listening);

        AuthoredTown.Find(screen, "ResetButton").Get<Button>()!.Click();
        Assert.True(t.Controls.AtDefaults);
        Assert.Equal("{}", t.Prefs.GetString(PrefKeys.Bindings));
        t.Press(t.Scene.Actions.Back);
        Assert.False(screen.ActiveSelf);
    }

    sealed class Probe(Action look) : Component
    {
        protected override void Update() => look();
    }
}
