using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>A grey button is reached by the keys and the pad as by the mouse, and says why it cannot be pressed.</summary>
public sealed class DisabledButtonTests : IDisposable
{
    readonly AuthoredTown t = new(openingSeen: true);
    Scene scene => t.Scene;
    TownBuilder.Town town => t.Town;

    public void Dispose() => t.Dispose();


    // A bugged object's panel with every nest slot taken: its fix button is grey for 巢位已满, its inject button for
    // 它已经有 Bug 了.
    DescriptionUI OpenFullNestPanel()
    {
        town.screens.MenuUI!.FindChild("StartButton")!.Get<Button>()!.Click();
        t.Seconds(1.5f);
        var obj = town.game.interactiveObjects.First(o => o.hasBug);
        town.street.character.Position = obj.Entity.Position;
        t.Frame(2);
        town.game.availableNest = 0;
        town.street.character.Get<Character>()!.TryInteract();
        t.Frame();
        var panel = scene.FindAll<DescriptionUI>(includeInactive: false).Single();
        Assert.False(panel.fixBugButton!.Interactable);
        return panel;
    }

    string Notice => town.hud.notice!.Entity.ActiveSelf ? town.hud.notice.Text : "";

    public static TheoryData<string> Hands => new() { "tab", "arrows", "pad bumper", "pad d-pad" };

    [Theory]
    [MemberData(nameof(Hands))]
    public void Focus_reaches_a_grey_button_and_says_why_then_a_press_says_it_again(string hand)
    {
        var panel = OpenFullNestPanel();
        var fix = panel.fixBugButton!;
        int nest = town.game.availableNest, actions = town.game.actions;
        // Move along the panel's buttons until the fix button is focused.
        for (int i = 0; i < 6 && scene.UI.Focused != fix; i++)
        {
            switch (hand)
            {
                case "tab": t.Press(scene.Actions.FocusNext); break;
                case "arrows": t.Press(scene.Actions.Left); break;
                case "pad bumper": t.Press(scene.Actions.FocusNext, pad: true); break;
                case "pad d-pad": t.Press(scene.Actions.Left, pad: true); break;
            }
        }
        Assert.Same(fix, scene.UI.Focused);
        Assert.True(scene.UI.ShowFocus);
        Assert.Equal(UiTexts.NestsFull, Notice);

        // The notice fades; a press of the focused grey button says it again and changes nothing.
        t.Seconds(HudNotice.HoldSeconds + HudNotice.FadeSeconds + 0.1f);
        Assert.Equal("", Notice);
        t.Press(scene.Actions.Confirm, pad: hand.StartsWith("pad"));
        Assert.Equal(UiTexts.NestsFull, Notice);
        Assert.True(panel.Entity.ActiveSelf);
        Assert.Equal((nest, actions), (town.game.availableNest, town.game.actions));
    }

    [Fact]
    public void Each_grey_button_on_the_way_says_its_own_reason()
    {
        var panel = OpenFullNestPanel();
        var heard = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            t.Press(scene.Actions.FocusNext);
            if (scene.UI.Focused is Button { Interactable: false }) heard.Add(Notice);
        }
        Assert.Equal(new string[] { UiTexts.NestsFull, UiTexts.AlreadyBugged }.Order(), heard.Order());
    }
}
