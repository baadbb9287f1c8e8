using System.Numerics;
using BugTown.Engine.Input;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Endings;

namespace BugTown.Game.Tests;

/// <summary>An ending is never left before its name and story have been shown: a press during the reveal shows them
/// whole, and only a press after that leaves for the menu.</summary>
[Collection(TownSingletons.Name)]
public sealed class EndingRevealTests : IDisposable
{
    readonly AuthoredTown t = new(openingSeen: true);
    TownBuilder.Town town => t.Town;

    public void Dispose() => t.Dispose();

    EndingUI ReachTheEnding()
    {
        town.screens.MenuUI!.FindChild("StartButton")!.Get<Button>()!.Click();
        t.Seconds(1.5f);
        town.game.currentDay = TownRules.LastDay;
        town.hud.nextDayButton!.Click();
        // Until the screen is up: the night's fade to black first.
        for (int i = 0; i < 600 && !town.hud.EndingUI!.ActiveSelf; i++) t.Frame();
        Assert.True(town.hud.EndingUI!.ActiveSelf);
        return town.hud.EndingUI.Get<EndingUI>()!;
    }

    bool OnEnding => town.hud.EndingUI!.ActiveSelf;

    // Each way a player presses, through the player's hand: one frame's press and the next frame's release.
    static void Press(AuthoredTown t, string how)
    {
        var map = t.Scene.Actions;
        var button = t.Town.hud.EndingUI!.FindChild("EndingButton")!.Get<Button>()!;
        switch (how)
        {
            case "confirm": t.Press(map.Confirm); break;
            case "back": t.Press(map.Back); break;
            case "pad confirm": t.Press(map.Confirm, pad: true); break;
            case "pad back": t.Press(map.Back, pad: true); break;
            case "click button": t.Click(button); break;
            case "click scene": t.Click(new Vector2(640, 500)); break;
            default: throw new ArgumentException(how);
        }
    }

    public static readonly string[] Ways = ["confirm", "back", "pad confirm", "pad back", "click button", "click scene"];

    [Fact]
    public void A_press_at_any_moment_of_the_reveal_completes_it_and_only_the_next_press_leaves()
    {
        var first = ReachTheEnding();
        float whole = first.revealDelay + first.revealTime;
        int game = 0;
        // Every quarter second of the reveal, from its first frame to just before its end, by every way of pressing.
        for (float at = 0; at < whole - 0.05f; at += 0.25f)
            foreach (string how in Ways)
            {
                var ending = game++ == 0 ? first : ReachTheEnding();
                t.Seconds(at);
                Assert.False(ending.Revealed, $"{how} at {at:0.00} s: the reveal ended early");
                Press(t, how);
                Assert.True(OnEnding, $"{how} at {at:0.00} s left the ending before it was shown");
                Assert.True(ending.Revealed, $"{how} at {at:0.00} s");
                Assert.Equal(1f, ending.EndingName!.Color.A);
                Assert.Equal(1f, ending.EndingStory!.Color.A);
                if (how == "click scene") Press(t, "confirm"); // the scene itself is no button: the button leaves
                else Press(t, how);
                Assert.False(OnEnding, $"{how}: the second press did not leave");
                Assert.True(town.screens.MenuUI!.ActiveSelf);
            }
    }

    [Fact]
    public void Once_the_words_are_in_one_press_leaves()
    {
        foreach (string how in new[] { "confirm", "pad back", "click button" })
        {
            var ending = ReachTheEnding();
            t.Seconds(ending.revealDelay + ending.revealTime + 0.05f);
            Assert.True(ending.Revealed);
            Press(t, how);
            Assert.False(OnEnding, how);
        }
    }
}
