/*
 * Checks that the help, the page-turn hint and the inspect prompt take their key names from the
 * scene's action map, so that a rebinding shows in all of them. The wording depends on two fields
 * of InputState: PadInUse, which follows the latest press or mouse move, and PadStyle, which picks
 * the names of the pad's buttons. The simpler tests use a bare Scene or InputState, while the last
 * two build an AuthoredTown and play it. There a press or a move must be followed by frames before
 * a label is read.
 */
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>The help and every prompt on screen name the controls from the map of actions, for the device in use.</summary>
[Collection(TownSingletons.Name)]
public sealed class PromptTests
{
    /// <summary>
    /// A new state has PadInUse false, so prompts made with it name keys.
    /// </summary>
    static InputState Keys => new();
    static InputState Pad(PadStyle style) => new() { PadInUse = true, PadStyle = style };

    /// <summary>
    /// PadButton names match the Xbox column. The Nintendo column swaps A with B and X with Y, so
    /// inspect, bound to A, reads "B" there.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Labels => new()
    {
        // action, keys, Xbox, PlayStation, Nintendo
        { "inspect", "E", "A", "Cross", "B" },
        { "back", "Esc", "B", "Circle", "A" },
        { "next day", "N", "X", "Square", "Y" },
        { "help", "H", "Y", "Triangle", "X" },
        { "focus next", "Tab", "RB", "R1", "R" },
        { "focus previous", "Shift+Tab", "LB", "L1", "L" },
        { "settings", "Start", "Start", "Options", "+" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_prompt_names_the_first_binding_of_the_device_in_use(string name, string key, string xbox, string ps, string nintendo)
    {
        var action = Controls.Of(new Scene()).map.Find(name)!;
        // The expected names are in the column order of Labels, and the states after them must
        // keep that order.
        Assert.Equal([key, xbox, ps, nintendo],
            new[] { Keys, Pad(PadStyle.Xbox), Pad(PadStyle.PlayStation), Pad(PadStyle.Nintendo) }.Select(i => Controls.Prompt(action, i)));
    }

    [Fact]
    public void The_last_press_decides_the_device_a_prompt_names()
    {
        var input = new InputState();
        Assert.False(input.PadInUse);
        input.SetPad(PadButton.A, true);
        Assert.True(input.PadInUse);
        input.SetPad(PadButton.A, false);
        Assert.True(input.PadInUse); // letting go is no new press
        input.SetKey(Key.E, true);
        Assert.False(input.PadInUse);
        input.Tap(PadButton.B);
        Assert.True(input.PadInUse);
        // Moving the mouse also counts as leaving the pad. The result is read after EndFrame has
        // handled the flag.
        input.MouseMoved = true;
        input.EndFrame();
        Assert.False(input.PadInUse);
    }

    [Fact]
    public void The_help_for_the_game_s_own_map_reads_as_written()
    {
        // With no style given, the lines use the Xbox names. Indexes start at 0, so lines[9] is
        // the tenth line.
        var lines = HelpText.Lines(Controls.Of(new Scene()).map);
        Assert.Equal("用 A/D 或 ←/→ 沿着街道走，手柄可以用摇杆。", lines[0]);
        Assert.Equal("走到东西旁边，按 E 或空格查看，手柄按 A。", lines[1]);
        Assert.Equal("键盘按 N、手柄按 X 也能结束今天。", lines[9]);
        Assert.Equal("按 Esc 打开设置，按 L 重读以往的每一夜。", lines[11]);
        Assert.Equal("走到东西旁边，按 E 或空格查看，手柄按 Cross。", HelpText.Lines(Controls.Of(new Scene()).map, PadStyle.PlayStation)[1]);
    }

    [Fact]
    public void Rebinding_an_action_in_the_map_changes_the_help_and_every_prompt()
    {
        // The opening has to count as unseen, or starting the game would not show the page hint
        // tested below.
        using var t = new AuthoredTown(openingSeen: false, rebind: scene =>
        {
            var controls = Controls.Of(scene);
            // Clear comes first because a prompt names the first binding: adding W after the old
            // keys would leave the old name on screen.
            controls.Inspect.Clear().Add(Key.W).Add(PadButton.Y);
            controls.NextDay.Clear().Add(Key.S).Add(PadButton.B);
            controls.NextPage.Clear().Add(Key.D);
        });
        var town = t.Town;
        var help = AuthoredTown.Find(town.hud.HelpUI!, "Lines").Get<Label>()!;
        Assert.Contains("按 W 查看，手柄按 Y。", help.Text);
        Assert.Contains("键盘按 S、手柄按 B 也能结束今天。", help.Text);

        // The opening names its page-turn key.
        town.screens.MenuUI!.FindChild("StartButton")!.Get<Button>()!.Click();
        t.Seconds(1.5f);
        Assert.True(town.hud.Opening!.ActiveSelf);
        var hint = town.hud.Opening.FindChild("PageHint")!.Get<Label>()!;
        // NextPage was left with D as its one binding and no pad button. That is why the hint must
        // fall back on confirm once the pad is used.
        Assert.Equal(UiTexts.WithKey(UiTexts.PageTurnHint, "D"), hint.Text);
        t.Scene.Hand.Hold(t.Scene.Actions.Confirm, pad: true); // confirm turns a page on a pad: the hint says so
        t.Frame();
        t.Scene.Hand.Release(t.Scene.Actions.Confirm, pad: true);
        t.Frame();
        Assert.Equal(UiTexts.WithKey(UiTexts.PageTurnHint, "A"), hint.Text);
        // The first press leaves the opening and the second closes the help that follows it. The
        // street can be tested after both.
        t.Press(t.Scene.Actions.Back);
        t.Press(t.Scene.Actions.Back); // the help after the opening

        // By the nearest thing, the inspect prompt names the new key, then the pad's button once the pad is used.
        var obj = town.game.interactiveObjects[0];
        town.street.character.Position = obj.Entity.Position;
        t.Frame(3);
        var prompt = t.Scene.FindAll<InspectPrompt>(includeInactive: true).Single();
        Assert.True(prompt.bubble!.ActiveSelf);
        Assert.Equal("按 W 查看", prompt.label!.Text);
        // Up is pressed just to make the pad the device in use. Inspect is on Y, which the
        // Nintendo style then names X.
        t.Scene.Hand.Hold(t.Scene.Actions.Up, pad: true);
        t.Frame(2);
        t.Scene.Hand.Release(t.Scene.Actions.Up, pad: true);
        t.Scene.Input.PadStyle = PadStyle.Nintendo;
        t.Frame(2);
        Assert.Equal("按 X 查看", prompt.label.Text);
    }

    [Fact]
    public void The_inspect_prompt_shows_by_the_marker_only_the_first_few_times()
    {
        using var t = new AuthoredTown(openingSeen: true);
        var town = t.Town;
        town.screens.MenuUI!.FindChild("StartButton")!.Get<Button>()!.Click();
        t.Seconds(1.5f);
        var prompt = t.Scene.FindAll<InspectPrompt>(includeInactive: true).Single();
        var character = town.street.character.Get<Character>()!;
        Assert.False(prompt.bubble!.ActiveSelf);
        // Runs one round more than the prompt is meant to last. If ShownUntil were 3, it would
        // show in rounds 0, 1 and 2 and stay hidden in round 3.
        for (int i = 0; i < InspectPrompt.ShownUntil + 1; i++)
        {
            // Steps three objects along each time, so every round has a different one to inspect.
            var obj = town.game.interactiveObjects[i * 3];
            town.street.character.Position = obj.Entity.Position;
            t.Frame(3);
            Assert.Equal(i < InspectPrompt.ShownUntil, prompt.bubble.ActiveSelf);
            if (prompt.bubble.ActiveSelf)
            {
                // Beside the marker, level with it, and within the screen.
                var marker = obj.interactionUI!.Get<UIRect>()!;
                var own = prompt.bubble.Get<UIRect>()!;
                // Wholly to the right of the marker or wholly to the left, so the bubble never
                // covers it.
                Assert.True(own.Min.X >= marker.Max.X || own.Max.X <= marker.Min.X);
                Assert.InRange(own.Centre.Y, marker.Min.Y, marker.Max.Y);
                Assert.InRange(own.Max.X, 0, 1280);
            }
            t.Press(t.Controls.Inspect);
            Assert.False(prompt.bubble.ActiveSelf); // a panel is open
            // Closes the panel, so that the next round can inspect again.
            t.Press(t.Scene.Actions.Back);
        }
        // The round without a prompt counts as an interaction too, hence the one extra.
        Assert.Equal(InspectPrompt.ShownUntil + 1, character.Interactions);
    }
}
