/*
 * Drives a scene through its Hand and checks what the scene's actions and buttons notice. Each
 * test builds its own scene with WidgetTests.BoundScene, gives the hand a gesture, then runs
 * frames itself or through Finish until the gesture is over. The usual loop runs while Hand.Busy
 * is true and reads the actions after each Frame, because a press is seen there and not at the
 * call that asked for it. Only the frame length is shared between the tests.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.UI;

namespace BugTown.Engine.Tests;

/// <summary>The hand drivers play with: actions pressed through their first binding, buttons clicked by caption.</summary>
public class PlayerHandTests
{
    const float Dt = 1f / 60f;

    public static TheoryData<string, bool> Presses => new()
    {
        // the action pressed, on the pad or not → the only action that hears it
        { "confirm", false },
        { "confirm", true },
        { "save", false }, // a chord: Ctrl goes down with S, and the plain S hears nothing
        { "fullscreen", false },
        { "back", true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_is_one_frame_down_and_one_up_heard_by_that_action_alone(string name, bool pad)
    {
        var scene = WidgetTests.BoundScene();
        // These two share the S key, so the "save" case can show that Ctrl+S does not also set off
        // the plain S of "slide".
        scene.Actions.Add("save").Add(Key.S, Modifiers.Control);
        scene.Actions.Add("slide").Add(Key.S);
        var action = scene.Actions.Find(name)!;
        var heard = new List<string>();
        int frames = 0;
        scene.Hand.Press(action, pad);
        Assert.True(scene.Hand.Busy);
        while (scene.Hand.Busy)
        {
            scene.Frame(Dt);
            frames++;
            // Pressed is sampled after every frame and over all actions, so both a second press of
            // the right action and a stray press of another would lengthen the list and fail the
            // check below.
            heard.AddRange(scene.Actions.All.Where(a => a.Pressed).Select(a => a.Name));
        }
        Assert.Equal(2, frames);
        Assert.Equal([name], heard);
        Assert.False(action.Down);
    }

    [Fact]
    public void A_rebinding_moves_the_hand_with_it_and_an_action_without_a_key_says_so()
    {
        var scene = WidgetTests.BoundScene();
        var jump = scene.Actions.Add("jump").Add(PadButton.Y).Add(Key.W).Add(Key.S);
        // The pad button was added first, yet the keyboard lookup skips it and takes W, the
        // earlier of the two keys.
        Assert.Equal(Binding.Of(Key.W), PlayerHand.BindingOf(jump));
        Assert.Equal(Binding.Of(PadButton.Y), PlayerHand.BindingOf(jump, pad: true));
        var bare = scene.Actions.Add("bare").Add(PadButton.X);
        // With only a pad binding there is no key to press, and Press throws rather than falling
        // back to the pad.
        Assert.Throws<InvalidOperationException>(() => scene.Hand.Press(bare));
    }

    [Fact]
    public void A_held_press_lasts_its_seconds_and_a_hold_lasts_until_released()
    {
        var scene = WidgetTests.BoundScene();
        scene.Hand.Press(scene.Actions.Confirm, seconds: 0.5);
        int down = 0;
        while (scene.Hand.Busy)
        {
            scene.Frame(Dt);
            if (scene.Actions.Confirm.Down) down++;
        }
        // Half a second at 1/60 s a frame is 30 frames down; the frame that lets go is not
        // counted, since Down is already false after it.
        Assert.Equal(30, down);
        scene.Hand.Hold(scene.Actions.WalkRight);
        for (int i = 0; i < 10; i++) scene.Frame(Dt);
        Assert.True(scene.Actions.WalkRight.Down);
        // A hold does not keep the hand busy, so a loop on Busy would end while the key is still
        // down; Release then needs a frame to show.
        Assert.False(scene.Hand.Busy);
        scene.Hand.Release(scene.Actions.WalkRight);
        scene.Frame(Dt);
        Assert.False(scene.Actions.WalkRight.Down);
    }

    [Fact]
    public void Buttons_are_found_by_name_or_caption_the_top_screen_first_and_clicked_or_tapped()
    {
        var scene = WidgetTests.BoundScene();
        // The caption sits in a Label on a child entity, so finding a button by caption has to
        // connect that child to the button above it.
        Button Add(Entity parent, string name, string caption, Vector2 at)
        {
            var e = scene.CreateEntity(name, parent);
            e.LocalPosition = new Vector3(at, 0);
            e.Add(new UIRect { Size = new Vector2(100, 40) });
            e.Add(new Image());
            scene.CreateEntity("Text", e).Add(new Label { Text = caption });
            return e.Add(new Button());
        }
        var town = scene.CreateEntity("Town");
        var below = Add(town, "Back", "返回", new Vector2(100, 100));
        var screen = scene.CreateEntity("Screen");
        screen.Add(new UIRect { Size = new Vector2(1280, 720), Pivot = Vector2.Zero });
        screen.Add(new UIModal());
        var onTop = Add(screen, "OK", "返回", new Vector2(600, 300));
        var hidden = Add(screen, "Hidden", "藏起来", new Vector2(800, 300));
        hidden.Entity.SetActive(false);
        scene.Begin();
        scene.Frame(Dt);

        // Both visible buttons carry this caption and the one on the modal screen wins, while the
        // name "Back" still reaches the one underneath.
        Assert.Same(onTop, scene.Hand.Find("返回"));
        Assert.Same(below, scene.Hand.Find("Back"));
        Assert.Null(scene.Hand.Find("藏起来"));

        int clicks = 0;
        onTop.Clicked += () => clicks++;
        scene.Hand.Click(onTop);
        scene.Hand.Finish(Dt);
        scene.Hand.Tap(onTop.Rect!.Centre);
        int frames = 0;
        while (scene.Hand.Busy) { scene.Frame(Dt); frames++; }
        // Click and Tap give one click each, but only the tap's frames are counted, because Finish
        // ran those of the click.
        Assert.Equal((2, 2), (clicks, frames));
    }
}
