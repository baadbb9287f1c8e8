/*
 * Feeds raw key and mouse state into a scene and checks what the action map and the UI make of it.
 * Each test builds its scene with WidgetTests.BoundScene, calls Begin, then alternates between
 * writing to scene.Input and running scene.Frame. What counts is which writes fall between which
 * frames, so moving a Frame call changes what a test proves. Results are read from scene.Actions
 * right after a frame, or from scene.UI and counters hooked to the buttons' events.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.UI;

namespace BugTown.Engine.Tests;

/// <summary>The action map (latched presses, chords) and the screen stack.</summary>
public class InputTests
{
    const float Dt = 1f / 60f;

    static Button AddButton(Scene scene, Entity parent, string name, Vector2 at)
    {
        var e = scene.CreateEntity(name, parent);
        e.LocalPosition = new Vector3(at, 0);
        e.Add(new UIRect { Size = new Vector2(100, 40) });
        e.Add(new Image());
        return e.Add(new Button());
    }

    /// <summary>
    /// The screen starts inactive, so a test opens it with SetActive(true) and can open screens in
    /// another order than it created them.
    /// </summary>
    static Entity AddScreen(Scene scene, string name, out UIModal modal, bool opaque = true)
    {
        var e = scene.CreateEntity(name);
        e.Add(new UIRect { Size = new Vector2(1280, 720), Pivot = Vector2.Zero });
        modal = e.Add(new UIModal { Opaque = opaque });
        e.SetActive(false);
        return e;
    }

    public static TheoryData<string, bool> Presses => new()
    {
        // how the press reached the host → whether confirm saw it
        { "held over two frames", true },
        { "down and up between two frames", true },
        { "never pressed", false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Every_press_counts_however_short(string how, bool counts)
    {
        var scene = WidgetTests.BoundScene();
        scene.Begin();
        int seen = 0;
        // Pressed is read once after each frame, so seen counts the frames that report a press;
        // one reported in two frames would give 2.
        void Frame() { scene.Frame(Dt); if (scene.Actions.Confirm.Pressed) seen++; }
        switch (how)
        {
            case "held over two frames":
                scene.Input.SetKey(Key.Enter, true); Frame(); Frame();
                scene.Input.SetKey(Key.Enter, false); Frame();
                break;
            case "down and up between two frames":
                // The key is up again before a frame looks at it, so the press has to be
                // remembered until then; the second frame shows that it is used up.
                scene.Input.Tap(Key.Enter); Frame(); Frame();
                break;
            default:
                Frame(); Frame();
                break;
        }
        Assert.Equal(counts ? 1 : 0, seen);
    }

    [Fact]
    public void An_instant_click_presses_the_button_under_it_once()
    {
        var scene = WidgetTests.BoundScene();
        int clicks = 0;
        AddButton(scene, scene.CreateEntity("hud"), "b", new Vector2(300, 300)).Clicked += () => clicks++;
        scene.Begin();
        scene.Input.MousePosition = new Vector2(300, 300);
        scene.Input.TapMouse();
        scene.Frame(Dt);
        scene.Frame(Dt);
        Assert.Equal(1, clicks);
        Assert.False(scene.Input.MouseDown);
    }

    [Fact]
    public void A_chord_is_the_windows_alone_and_its_key_stays_so_until_let_go()
    {
        var scene = WidgetTests.BoundScene();
        scene.Begin();
        var map = scene.Actions;
        // Collects both actions through the whole test and is not cleared, so each assert also
        // proves that nothing extra was heard since the one before.
        var heard = new List<string>();
        void Frame(float dt = Dt)
        {
            scene.Frame(dt);
            if (map.Confirm.Pressed) heard.Add("confirm");
            if (map.Fullscreen.Pressed) heard.Add("fullscreen");
        }

        // Alt goes down a frame before Enter, so the Enter frame sees the chord: fullscreen is
        // heard and confirm is not, although Enter alone confirms.
        scene.Input.SetKey(Key.LeftAlt, true); Frame();
        scene.Input.SetKey(Key.Enter, true); Frame();
        scene.Input.SetKey(Key.LeftAlt, false); Frame(); // Enter held on through Alt's release
        Frame();
        scene.Input.SetKey(Key.Enter, false); Frame();
        // Only one frame separates this press from the release above, too short for the chord to
        // give Enter up, so neither action is heard.
        scene.Input.SetKey(Key.Enter, true); Frame();     // re-reported at once, as a window does after resizing
        scene.Input.SetKey(Key.Enter, false); Frame();
        Assert.Equal(new[] { "fullscreen" }, heard);

        for (int i = 0; i < 20; i++) Frame();              // let go for a while: Enter is Enter again
        scene.Input.SetKey(Key.Enter, true); Frame();
        scene.Input.SetKey(Key.Enter, false); Frame();
        Assert.Equal(new[] { "fullscreen", "confirm" }, heard);

        // Typed faster than a frame (xdotool's "key alt+Return"): both keys arrive as taps, never seen down.
        for (int i = 0; i < 20; i++) Frame();
        // Both taps land before the same frame, so the chord has to be recognised from remembered
        // presses; the extra frame shows that no confirm follows late.
        scene.Input.Tap(Key.LeftAlt); scene.Input.Tap(Key.Enter); Frame();
        Frame();
        Assert.Equal(new[] { "fullscreen", "confirm", "fullscreen" }, heard);

        // Straddling two frames: Alt seen down at one, and let go before the next, which brings the Enter.
        for (int i = 0; i < 20; i++) Frame();
        scene.Input.SetKey(Key.LeftAlt, true); Frame();
        // Alt was down at the last frame but is up when the Enter tap is handled, and the pair
        // still has to count as a chord.
        scene.Input.SetKey(Key.LeftAlt, false); scene.Input.Tap(Key.Enter); Frame();
        Frame();
        Assert.Equal(new[] { "fullscreen", "confirm", "fullscreen", "fullscreen" }, heard);
    }

    [Fact]
    public void Shift_tab_moves_back_and_tab_alone_forward()
    {
        var scene = WidgetTests.BoundScene();
        var screen = AddScreen(scene, "screen", out _);
        var a = AddButton(scene, screen, "a", new Vector2(200, 300));
        var b = AddButton(scene, screen, "b", new Vector2(400, 300));
        var c = AddButton(scene, screen, "c", new Vector2(600, 300));
        screen.SetActive(true);
        scene.Begin();
        // One frame runs with the key down and another after it comes up, so two calls in a row
        // make two separate presses.
        void Press(Key k) { scene.Input.SetKey(k, true); scene.Frame(Dt); scene.Input.SetKey(k, false); scene.Frame(Dt); }
        scene.UI.Focus(b);
        Press(Key.Tab);
        Assert.Same(c, scene.UI.Focused);
        scene.Input.SetKey(Key.LeftShift, true);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Same(a, scene.UI.Focused);
    }

    [Fact]
    public void The_last_screen_opened_is_on_top_wherever_it_sits_in_the_tree()
    {
        var scene = WidgetTests.BoundScene();
        // "settings" is earlier in the tree (drawn under) but opened later: the stack, not the tree, says who is on top.
        var settings = AddScreen(scene, "settings", out var settingsModal);
        var report = AddScreen(scene, "report", out var reportModal);
        int settingsClicks = 0, reportClicks = 0;
        AddButton(scene, settings, "s", new Vector2(640, 100)).Clicked += () => settingsClicks++;
        AddButton(scene, report, "r", new Vector2(640, 300)).Clicked += () => reportClicks++;
        scene.Begin();
        // Report opens first and settings second, the reverse of their creation, so Screens lists
        // them in opening order with the top one last.
        report.SetActive(true);
        settings.SetActive(true);
        Assert.Equal(new[] { reportModal, settingsModal }, scene.UI.Screens);
        Assert.Same(settingsModal, scene.UI.TopModal);

        WidgetTests.ClickAt(scene, new Vector2(640, 300)); // the report's button, under the top screen
        WidgetTests.ClickAt(scene, new Vector2(640, 100));
        Assert.Equal((1, 0), (settingsClicks, reportClicks));

        // Closing the top screen gives the input back to the one below: the same click that was
        // swallowed before now counts.
        settings.SetActive(false);
        Assert.Same(reportModal, scene.UI.TopModal);
        WidgetTests.ClickAt(scene, new Vector2(640, 300));
        Assert.Equal(1, reportClicks);
        report.SetActive(false);
        Assert.Empty(scene.UI.Screens);
    }

    [Fact]
    public void A_see_through_screen_lets_clicks_past_its_widgets_reach_the_world()
    {
        var scene = WidgetTests.BoundScene();
        var town = AddScreen(scene, "town", out _, opaque: false);
        int clicks = 0;
        AddButton(scene, town, "gear", new Vector2(1200, 680)).Clicked += () => clicks++;
        town.SetActive(true);
        scene.Begin();
        // This point lies inside the screen's rectangle but on no widget; with Opaque false the
        // rectangle alone does not hold the pointer.
        scene.Input.MousePosition = new Vector2(400, 200);
        scene.Input.MouseMoved = true;
        scene.Frame(Dt);
        Assert.False(scene.UI.PointerOverUI);
        WidgetTests.ClickAt(scene, new Vector2(1200, 680));
        Assert.Equal(1, clicks);
        Assert.True(scene.UI.PointerOverUI);
    }

    [Fact]
    public void A_caption_drawn_as_part_of_a_button_presses_it_and_a_refused_press_is_heard()
    {
        var scene = WidgetTests.BoundScene();
        var hud = scene.CreateEntity("hud");
        var button = AddButton(scene, hud, "next", new Vector2(600, 100));
        // The caption has an Image but no Button of its own, so a click on it has to be passed up
        // to its parent.
        var caption = scene.CreateEntity("caption", button.Entity);
        caption.LocalPosition = new Vector3(50, 60, 0); // above the button's own rectangle
        caption.Add(new UIRect { Size = new Vector2(100, 30), Pivot = new Vector2(0.5f, 0) });
        caption.Add(new Image());
        int clicks = 0, refusals = 0;
        button.Clicked += () => clicks++;
        button.Refused += () => refusals++;
        scene.Begin();
        WidgetTests.ClickAt(scene, new Vector2(600, 95));
        Assert.Equal(1, clicks);
        // With Interactable off the same click raises Refused instead of Clicked: clicks stays at
        // 1 and refusals goes from 0 to 1.
        button.Interactable = false;
        WidgetTests.ClickAt(scene, new Vector2(600, 95));
        Assert.Equal((1, 1), (clicks, refusals));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_screens_default_button_shows_its_ring_only_to_a_player_not_on_the_mouse(bool mouseLast, bool ring)
    {
        var scene = WidgetTests.BoundScene();
        var screen = AddScreen(scene, "menu", out var modal);
        modal.DefaultFocus = AddButton(scene, screen, "continue", new Vector2(640, 300));
        scene.Begin();
        if (mouseLast)
        {
            scene.Input.MousePosition = new Vector2(10, 10);
            scene.Input.MouseMoved = true;
        }
        // The mouse movement is taken in by a frame before the screen opens, so the ring depends
        // on what the player used last.
        scene.Frame(Dt);
        screen.SetActive(true);
        scene.Frame(Dt);
        Assert.Same(modal.DefaultFocus, scene.UI.Focused); // Enter presses it either way
        Assert.Equal(ring, scene.UI.ShowFocus);
    }
}
