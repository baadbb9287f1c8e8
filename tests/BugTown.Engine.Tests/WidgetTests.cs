/*
 * Drives sliders, buttons and modal screens through a whole Scene. A test builds entities, calls
 * Begin, sets input state or clicks through the scene's Hand, steps Frame, and then reads the
 * widget or the focused one. Input is held state: a key or button stays down until a test releases
 * it, and the release needs a frame of its own before the next press counts as new. Positions have
 * y growing upward, so Key.Down looks for widgets with a smaller y.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.UI;

namespace BugTown.Engine.Tests;

public class WidgetTests
{
    [Fact]
    public void Slider_notifies_only_on_a_real_change_and_clamps()
    {
        var scene = new Scene();
        var slider = scene.CreateEntity("s").Add(new Slider());
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        // Of the six changes only two are heard: 0.5, and 7 clamped to 1. The repeated 0.5, the
        // NaN and the silent set raise nothing, and the last line assigns the 0.2 that is already
        // there.
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 7f;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(0.2f);
        slider.Value = 0.2f;
        Assert.Equal(new[] { 0.5f, 1f }, heard);
        Assert.Equal(0.2f, slider.Value);
    }

    // A slider 400 wide on an opaque screen, its track from x = 100 at y = 300.
    static (Scene scene, Slider slider) SliderScene(float value)
    {
        var scene = BoundScene();
        var screen = scene.CreateEntity("screen");
        // A zero pivot puts the rectangle's corner on the entity's position, so the screen covers
        // 0 to 1280 by 0 to 720.
        screen.Add(new UIRect { Size = new Vector2(1280, 720), Pivot = Vector2.Zero });
        screen.Add(new UIModal());
        var e = scene.CreateEntity("slider", screen);
        e.LocalPosition = new Vector3(100, 300, 0);
        // This pivot puts the left edge at x = 100 and centres the height on y = 300, so the
        // knob's centre is at 100 + 400 × value: 300 for a value of 0.5.
        e.Add(new UIRect { Size = new Vector2(400, 48), Pivot = new Vector2(0, 0.5f) });
        var slider = e.Add(new Slider());
        slider.SetValueWithoutNotify(value);
        scene.Begin();
        scene.Frame(0.016f);
        return (scene, slider);
    }

    /// <summary>
    /// The two ends matter most, since there half of the knob hangs out past the end of the track.
    /// </summary>
    public static TheoryData<float> KnobValues => new() { 0f, 0.5f, 1f };

    [Theory]
    [MemberData(nameof(KnobValues))]
    public void Every_point_of_the_knob_grabs_it_without_a_jump_and_a_drag_moves_it(float value)
    {
        // Walks a grid of 19 by 7 points over the knob. The outer ones lie beyond the slider's own
        // rectangle, which reaches only 24 px up and down from its centre and ends where the track
        // does, yet they must still take the press.
        for (float dx = -27; dx <= 27; dx += 3)
            for (float dy = -27; dy <= 27; dy += 9)
            {
                // A new scene for each point, so no press, focus or value carries over from the
                // one before.
                var (scene, slider) = SliderScene(value);
                float cx = 100 + 400 * value;
                scene.Input.MousePosition = new Vector2(cx + dx, 300 + dy);
                // Set by hand along with the position. The pointer gets a frame to arrive before
                // the button goes down in the next.
                scene.Input.MouseMoved = true;
                scene.Frame(0.016f);
                scene.Input.SetMouseButton(true);
                scene.Frame(0.016f);
                Assert.True(slider.Pressed, $"at {value}, the knob's point ({dx}, {dy}) did not take the press");
                // The press must keep the distance between pointer and knob centre. Jumping to the
                // pointer instead would shift the value by up to 27 / 400, about 0.07.
                Assert.Equal(value, slider.Value, 3);
                Assert.Same(slider, scene.UI.Focused);
                // Dragged 100 px toward the middle, it follows by a quarter of the track.
                float toward = value < 0.5f ? 100 : -100;
                // Moving toward the middle keeps the result within range (0 to 0.25, 0.5 to 0.25,
                // 1 to 0.75), so clamping cannot hide a wrong distance.
                scene.Input.MousePosition += new Vector2(toward, 0);
                scene.Input.MouseMoved = true;
                scene.Frame(0.016f);
                Assert.Equal(value + toward / 400, slider.Value, 3);
                scene.Input.SetMouseButton(false);
                scene.Frame(0.016f);
            }
    }

    [Fact]
    public void A_press_on_the_track_away_from_the_knob_takes_the_knob_there()
    {
        var (scene, slider) = SliderScene(1f);
        // The knob is at x = 500, far from the click. The pointer's place on the track gives the
        // value: (200 - 100) / 400 = 0.25.
        Click(scene, new Vector2(200, 300));
        Assert.Equal(0.25f, slider.Value, 3);
    }

    [Fact]
    public void A_held_arrow_moves_a_focused_slider_on_and_on_and_a_tap_moves_it_one_step()
    {
        var (scene, slider) = SliderScene(0f);
        scene.UI.Focus(slider);
        scene.Input.SetKey(Key.Right, true);
        // The first step comes in the very frame of the press, without waiting for the repeat
        // delay.
        scene.Frame(0.016f);
        Assert.Equal(0.1f, slider.Value, 3);
        // Nothing more until the key has been held a moment, then a step every little while.
        for (double t = 0.016; t < UISystem.RepeatDelay - 0.02; t += 0.016) scene.Frame(0.016f);
        Assert.Equal(0.1f, slider.Value, 3);
        // 0.96 s more with the key held is time enough for the nine steps left, and any further
        // repeats must stay at 1.
        for (int i = 0; i < 60; i++) scene.Frame(0.016f);
        Assert.Equal(1f, slider.Value, 3);
        // Released with a frame of its own, so that the Left press below starts from no key held.
        scene.Input.SetKey(Key.Right, false);
        scene.Frame(0.016f);

        scene.Input.SetKey(Key.Left, true);
        scene.Frame(0.016f);
        scene.Input.SetKey(Key.Left, false);
        // The key is already up, so a repeat that ran on after the release would show here as a
        // value below 0.9.
        for (int i = 0; i < 60; i++) scene.Frame(0.016f);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    [Fact]
    public void The_arrows_stop_at_every_edge_and_the_focus_keys_go_round()
    {
        var scene = BoundScene();
        var screen = scene.CreateEntity("screen");
        screen.Add(new UIRect { Size = new Vector2(1280, 720), Pivot = Vector2.Zero });
        screen.Add(new UIModal());
        // A column of two, and a row of two under it.
        var top = AddButton(scene, screen, "top", new Vector2(600, 500));
        var middle = AddButton(scene, screen, "middle", new Vector2(600, 400));
        var left = AddButton(scene, screen, "left", new Vector2(540, 300));
        var right = AddButton(scene, screen, "right", new Vector2(660, 300));
        scene.Begin();
        // One frame down and one frame up make a tap. Without the second, two Downs in a row would
        // be a single held key.
        void Press(Key k)
        {
            scene.Input.SetKey(k, true);
            scene.Frame(0.016f);
            scene.Input.SetKey(k, false);
            scene.Frame(0.016f);
        }
        scene.UI.Focus(top);
        // Nothing lies above top, so focus has to stay there and not wrap round to the bottom row.
        Press(Key.Up);
        Assert.Same(top, scene.UI.Focused);
        Press(Key.Down);
        Press(Key.Down);
        // Left and right are both 60 px to the side of middle, so the test accepts either of them.
        Assert.Contains(scene.UI.Focused, new[] { left, right });
        Press(Key.Down);
        Assert.Contains(scene.UI.Focused, new[] { left, right });
        // Focus is set outright because the steps above may have ended on either button of the
        // row.
        scene.UI.Focus(right);
        Press(Key.Right);
        Assert.Same(right, scene.UI.Focused);
        // Tab, unlike the arrows, does wrap: after the last button comes the first.
        Press(Key.Tab);
        Assert.Same(top, scene.UI.Focused);
    }

    // A scene whose widgets answer the usual keys; the game binds its own map the same way.
    internal static Scene BoundScene()
    {
        var scene = new Scene();
        var map = scene.Actions;
        map.Confirm.Add(Key.Enter).Add(PadButton.A);
        map.Back.Add(Key.Escape).Add(PadButton.B);
        map.FocusNext.Add(Key.Tab);
        // Tab and Enter each serve two actions in this map, told apart by the modifier: Shift for
        // Tab here, Alt for Enter below.
        map.FocusPrevious.Add(Key.Tab, Modifiers.Shift);
        map.Up.Add(Key.Up);
        map.Down.Add(Key.Down);
        map.Left.Add(Key.Left);
        map.Right.Add(Key.Right);
        map.WalkLeft.Add(Key.A);
        map.WalkRight.Add(Key.D);
        map.Fullscreen.Add(Key.F11).Add(Key.Enter, Modifiers.Alt);
        return scene;
    }

    static Button AddButton(Scene scene, Entity parent, string name, Vector2 at)
    {
        var e = scene.CreateEntity(name, parent);
        e.LocalPosition = new Vector3(at, 0);
        // The pivot keeps its default. The tests click at the very position they pass in, so the
        // rectangle has to contain that point.
        e.Add(new UIRect { Size = new Vector2(100, 40) });
        e.Add(new Image());
        return e.Add(new Button());
    }

    internal static void ClickAt(Scene scene, Vector2 at) => Click(scene, at);

    static void Click(Scene scene, Vector2 at)
    {
        // Goes through the scene's Hand and not the raw mouse state. Finish is given the frame
        // time, and callers check the result right after, with no Frame call of their own.
        scene.Hand.Click(at);
        scene.Hand.Finish(0.016f);
    }

    [Fact]
    public void An_open_modal_takes_every_click_and_focus_and_closes_on_escape()
    {
        var scene = BoundScene();
        var hud = scene.CreateEntity("hud");
        int under = 0, inside = 0, cancelled = 0;
        AddButton(scene, hud, "under", new Vector2(200, 200)).Clicked += () => under++;
        var screen = scene.CreateEntity("screen");
        // Starts inactive, so the first click below can show that the button under it works while
        // the screen is closed.
        screen.SetActive(false);
        screen.Add(new UIRect { Size = new Vector2(1280, 720), Pivot = Vector2.Zero });
        var ok = AddButton(scene, screen, "ok", new Vector2(640, 360));
        ok.Clicked += () => inside++;
        var modal = screen.Add(new UIModal());
        var close = AddButton(scene, screen, "close", new Vector2(640, 200));
        // Hides the screen as well as counting, so the checks at the end see both that Escape ran
        // this handler and what it did.
        close.Clicked += () => { cancelled++; screen.SetActive(false); };
        modal.CancelButton = close;
        scene.Begin();

        Click(scene, new Vector2(200, 200));
        Assert.Equal(1, under);

        screen.SetActive(true);
        Click(scene, new Vector2(200, 200));        // lies under the screen: nothing
        Click(scene, new Vector2(640, 360));
        // The count for the button underneath still stands at 1 from before the screen opened;
        // only the button inside has gained a click.
        Assert.Equal((1, 1), (under, inside));

        scene.Input.SetKey(Key.Tab, true);
        scene.Frame(0.016f);
        scene.Input.SetKey(Key.Tab, false);
        // Either button of the screen will do, as the earlier click may have left focus on ok.
        // What matters is that Tab cannot reach the one underneath.
        Assert.True(scene.UI.Focused == ok || scene.UI.Focused == close);

        scene.Input.SetKey(Key.Escape, true);
        scene.Frame(0.016f);
        scene.Input.SetKey(Key.Escape, false);
        Assert.Equal(1, cancelled);
        // Read with no further Frame call after the press, so it shows the state left by the frame
        // that handled Escape.
        Assert.True(scene.UI.CancelHandled);
        Assert.False(screen.ActiveInHierarchy);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_enter()
    {
        var scene = BoundScene();
        var root = scene.CreateEntity("root");
        root.Add(new UIModal());
        var b = AddButton(scene, root, "b", new Vector2(300, 300));
        int clicks = 0;
        b.Clicked += () => clicks++;
        // The handler stays attached, so a count of zero means the press was refused and not that
        // nobody was listening.
        b.Interactable = false;
        scene.Begin();
        Click(scene, new Vector2(300, 300));
        // Focus is asked for directly, so that Enter is tried against this button even though the
        // pointer could not use it.
        scene.UI.Focus(b);
        scene.Input.SetKey(Key.Enter, true);
        scene.Frame(0.016f);
        Assert.Equal(0, clicks);
        // A call from code is refused too, and the false result says so.
        Assert.False(b.Click());
    }

    [Fact]
    public void Down_from_a_wide_button_steps_to_the_row_under_it_before_the_button_in_line_further_down()
    {
        // The main menu's shape: a wide button, a row of two half as wide, a wide one under them.
        var scene = BoundScene();
        var root = scene.CreateEntity("root");
        root.Add(new UIModal());
        Button Wide(string name, float y)
        {
            var b = AddButton(scene, root, name, new Vector2(640, y));
            // Widens the rectangle AddButton made; position and pivot stay as they were, so all
            // the rows share the centre line x = 640.
            b.Get<UIRect>()!.Size = new Vector2(280, 40);
            return b;
        }
        var top = Wide("top", 500);
        var left = AddButton(scene, root, "left", new Vector2(570, 440));
        var right = AddButton(scene, root, "right", new Vector2(710, 440));
        var bottom = Wide("bottom", 380);
        scene.Begin();
        void Press(Key k) { scene.Input.SetKey(k, true); scene.Frame(0.016f); scene.Input.SetKey(k, false); scene.Frame(0.016f); }

        scene.UI.Focus(top);
        // The row is 60 px down and 70 px to the side, while bottom is exactly in line but 120 px
        // down. A search that favoured alignment above all would skip the row.
        Press(Key.Down);
        // Left and right are equally far from the centre line, and the tie must go to left; the Up
        // from bottom below expects the same.
        Assert.Same(left, scene.UI.Focused);
        Press(Key.Down);
        Assert.Same(bottom, scene.UI.Focused);
        Press(Key.Up);
        Assert.Same(left, scene.UI.Focused);
        scene.UI.Focus(left);
        Press(Key.Right);
        Assert.Same(right, scene.UI.Focused);
        Press(Key.Up);
        Assert.Same(top, scene.UI.Focused);
    }

    [Fact]
    public void Arrow_keys_move_focus_toward_the_nearest_button_and_adjust_a_focused_slider()
    {
        var scene = BoundScene();
        var root = scene.CreateEntity("root");
        root.Add(new UIModal());
        var top = AddButton(scene, root, "top", new Vector2(640, 500));
        var bottom = AddButton(scene, root, "bottom", new Vector2(640, 200));
        var se = scene.CreateEntity("slider", root);
        // Placed halfway between the buttons, 150 px from each, so the slider is the nearest
        // widget below top.
        se.LocalPosition = new Vector3(640, 350, 0);
        se.Add(new UIRect { Size = new Vector2(300, 30) });
        var slider = se.Add(new Slider());
        slider.SetValueWithoutNotify(0.5f);
        scene.Begin();
        void Press(Key k) { scene.Input.SetKey(k, true); scene.Frame(0.016f); scene.Input.SetKey(k, false); scene.Frame(0.016f); }

        scene.UI.Focus(top);
        Press(Key.Down);
        Assert.Same(slider, scene.UI.Focused);
        // On a focused slider the sideways arrows change the value by 0.1 and leave focus where it
        // is, while Down below still moves on to the next widget.
        Press(Key.Right);
        Assert.Equal(0.6f, slider.Value, 3);
        Press(Key.Down);
        Assert.Same(bottom, scene.UI.Focused);
    }
}
