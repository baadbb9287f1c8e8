/*
 * Drives the whole authored town as a player would, and checks which screen is open, whether the
 * character may move, and what the budgets and notices say. The constructor starts a scene on an
 * empty folder; helpers press, click and hold through the scene's hand and run the frames that
 * follow. Most tests enter the town with EnterTown, then act and look at the result. Movement is a
 * static switch shared by all scenes, so it is put back both on starting and on disposing.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>The authored town and its screens, driven through the player's hand: actions pressed, buttons clicked.</summary>
[Collection(TownSingletons.Name)]
public sealed class ScreensTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-screens-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept outside the scene, so a test that unloads and calls Start again finds the preferences
    /// it stored, as after a real restart.
    /// </summary>
    readonly PreferenceStore prefs = new();
    Scene scene = null!;
    TownBuilder.Town town = null!;

    public ScreensTests()
    {
        Directory.CreateDirectory(dataDir);
        Start();
    }

    /// <summary>
    /// Also called in the middle of a test to restart the game. The caller must unload the old
    /// scene first.
    /// </summary>
    void Start()
    {
        InputController.EnableMovement();
        scene = new Scene(new Host(dataDir) { Preferences = prefs });
        town = TownBuilder.Build(scene);
        scene.Begin();
        Frame();
    }

    public void Dispose()
    {
        scene.Unload();
        InputController.EnableMovement();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Frame(1f / 60f);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the given time passes: 0.4 s makes 24 frames.
    /// </summary>
    void Seconds(float s) => Frame((int)MathF.Ceiling(s * 60));

    Controls controls => Controls.Of(scene);
    ActionMap map => scene.Actions;

    /// <summary>
    /// Finish carries the press through its frames, so on return the game has already reacted. The
    /// pad flag sends the action from the gamepad instead of the keyboard.
    /// </summary>
    void Press(InputAction action, bool pad = false)
    {
        scene.Hand.Press(action, pad);
        scene.Hand.Finish(1f / 60f);
    }

    void Click(Button b)
    {
        scene.Hand.Click(b);
        scene.Hand.Finish(1f / 60f);
    }

    /// <summary>
    /// The key stays down for the whole time and is let go afterwards; without the release the
    /// character would walk on into the next step.
    /// </summary>
    void Walk(InputAction walk, float seconds)
    {
        scene.Hand.Hold(walk);
        Seconds(seconds);
        scene.Hand.Release(walk);
    }

    Button MenuButton(string name) => town.screens.MenuUI!.FindChild(name)!.Get<Button>()!;

    /// <summary>New game from the menu, with the opening and help already seen once.</summary>
    void EnterTown(bool seenOpening = true)
    {
        if (seenOpening) prefs.SetInt(PrefKeys.FirstTimeGame, 1);
        Click(MenuButton("StartButton"));
        Seconds(1.2f);
        Assert.True(town.hud.Entity.ActiveInHierarchy);
    }

    /// <summary>
    /// Ids count from one and the array from zero, hence the minus one. The character is placed
    /// directly on the object, and two frames give it time to pick the object as its current one.
    /// The check stops a test early if another object was picked.
    /// </summary>
    void StandAt(int id)
    {
        var obj = town.game.interactiveObjects[id - 1];
        town.street.character.Position = obj.Entity.Position;
        Frame(2);
        Assert.Equal(id, GameHighlighted());
    }

    /// <summary>
    /// Null when the character is near nothing it can use.
    /// </summary>
    int? GameHighlighted() => town.street.character.Get<Character>()!.CurrentInteractable?.objectId;

    [Fact]
    public void First_run_plays_the_opening_then_help_then_hands_over_the_town()
    {
        Assert.True(town.screens.MenuUI!.ActiveSelf);
        Assert.False(MenuButton("ContinueButton").Interactable);
        EnterTown(seenOpening: false);
        Assert.True(town.hud.Opening!.ActiveSelf);
        // Confirm only turns the page, so the preference must still be missing after it. It is
        // stored once Back ends the opening, which is what keeps the opening from playing next
        // time.
        Press(map.Confirm); // turns one panel; nothing is skipped by it
        Assert.True(town.hud.Opening.ActiveSelf);
        Assert.False(prefs.HasKey(PrefKeys.FirstTimeGame));
        Press(map.Back);
        Assert.False(town.hud.Opening.ActiveSelf);
        Assert.True(town.hud.HelpUI!.ActiveSelf);
        Assert.True(prefs.HasKey(PrefKeys.FirstTimeGame));
        Press(map.Back);
        Assert.False(town.hud.HelpUI.ActiveSelf);
        Assert.True(InputController.MovementEnabled);
        Assert.Equal(1, town.game.currentDay);
        Seconds(1f); // tokens arrive one by one
        Assert.Equal(3, town.hud.BugPanel!.Children.Count);
    }

    // Back pressed while the ladybug flies off (the menu still on top) is the player skipping the opening ahead of
    // it: the opening skips itself as it shows, once. A second start press meanwhile leaves nothing waiting.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_during_the_menus_start_animation_skips_the_opening_once_it_shows(bool held)
    {
        Click(MenuButton("StartButton"));
        Seconds(0.4f);
        Assert.True(town.screens.MenuUI!.ActiveSelf);
        // Both ways end before the opening shows: a short press, or a hold of 0.2 s that is
        // released while the menu is still up.
        if (held)
        {
            scene.Hand.Hold(map.Back);
            Seconds(0.2f);
            scene.Hand.Release(map.Back);
        }
        else Press(map.Back);
        Click(MenuButton("StartButton"));
        Seconds(1.2f);
        Assert.False(town.screens.MenuUI.ActiveSelf);
        Assert.False(town.hud.Opening!.ActiveSelf);
        Assert.True(town.hud.HelpUI!.ActiveSelf);
        // The request to skip is used up by the opening it was meant for; left set, it would skip
        // a later showing too.
        Assert.False(town.hud.Opening.Get<OpeningSequence>()!.skipWhenShown);

        // Back on the menu, it waits for the player: no start press is left over in its animation.
        town.screens.ShowMenu();
        // Longer than the 1.2 s a start takes, so a start press still waiting would have left the
        // menu by now.
        Seconds(1.5f);
        Assert.True(town.screens.MenuUI.ActiveSelf);
        Assert.False(town.hud.Entity.ActiveInHierarchy);
    }

    /// <summary>
    /// Dividing by this turns a distance in UI units into world units. On a screen 1000 wide the
    /// middle is 500, so -300 / U puts the object at x = 200.
    /// </summary>
    const float U = PictureUnits.UiUnitsPerWorldUnit;

    /// <summary>
    /// The rows at exactly 330 and 660 pin both borders to the middle panel. The panel opens away
    /// from the nearer edge: an object on the left gets the right panel, whose pivot is on its left
    /// side, starting 50 units to the object's right.
    /// </summary>
    public static TheoryData<float, string, Vector2, float, float> Placements => new()
    {
        // On a screen 1000 units wide, the object's offset from the camera (whole UI units, so the projection is
        // exact) → panel, pivot, and the panel's offset from the object on screen.
        { -300f / U, "Right", new Vector2(0, 0.5f), 50f, 0f },   // x = 200
        { -540f / U, "Right", new Vector2(0, 0.5f), 50f, 0f },   // x = -40, off the left edge
        { -170f / U, "Mid", new Vector2(0.5f, 0), 0f, 50f },     // x = 330, exactly 0.33 of the width
        { 0f, "Mid", new Vector2(0.5f, 0), 0f, 50f },             // x = 500
        { 160f / U, "Mid", new Vector2(0.5f, 0), 0f, 50f },      // x = 660, exactly 0.66
        { 300f / U, "Left", new Vector2(1, 0.5f), -50f, 0f },    // x = 800
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_panel_opens_beside_the_object_by_its_place_on_screen(float fromCamera, string side, Vector2 pivot, float dx, float dy)
    {
        EnterTown();
        // Set before anything is projected, since the share of the width decides which panel
        // opens.
        scene.ScreenWidth = 1000;
        var obj = town.game.interactiveObjects[9];
        var camera = scene.MainCamera!;
        var objPos = obj.Entity.Position;
        // The camera moves and the object stays. Subtracting the offset leaves the object exactly
        // fromCamera to the right of the camera. No frame runs before the panel opens, so the
        // camera cannot follow the character away from here.
        camera.Entity.Position = new Vector3(objPos.X - fromCamera, camera.Entity.Position.Y, 0);
        var p = camera.WorldToScreen(objPos);

        town.hud.ShowDescriptionPanel(obj);
        var panel = side switch { "Right" => town.hud.descriptionPanelRight!, "Left" => town.hud.descriptionPanelLeft!, _ => town.hud.descriptionPanelMid! };
        Assert.True(panel.Entity.ActiveSelf);
        // Single demands one open panel among the three, so opening the right one without closing
        // another fails.
        Assert.Single(new[] { town.hud.descriptionPanelLeft!, town.hud.descriptionPanelMid!, town.hud.descriptionPanelRight! }, d => d.Entity.ActiveSelf);
        Assert.Equal(pivot, panel.Entity.Get<UIRect>()!.Pivot);
        Assert.Equal(new Vector2(p.X + dx, p.Y + dy), new Vector2(panel.Entity.Position.X, panel.Entity.Position.Y));
        Assert.False(obj.interactionUI!.ActiveSelf); // the marker hides while the panel is open
    }

    /// <summary>
    /// Fixing needs a bug and a free nest slot; tokens do not help, as the second row shows with 3
    /// tokens and no slot. Injecting needs a normal object and a token.
    /// </summary>
    public static TheoryData<bool, int, int, bool, bool> ButtonStates => new()
    {
        // bugged, nest, tokens → fix pressable, inject pressable
        { true, 5, 3, true, false },
        { true, 0, 3, false, false },
        { false, 5, 3, false, true },
        { false, 5, 0, false, false },
        { false, 0, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void Fix_and_inject_can_be_pressed_only_as_the_budgets_allow(bool bugged, int nest, int tokens, bool fix, bool inject)
    {
        EnterTown();
        var obj = town.game.interactiveObjects[bugged ? 2 : 3]; // 3 starts bugged, 4 normal
        Assert.Equal(bugged, obj.hasBug);
        // Both budgets are set before the panel is opened, so it opens on the numbers of the row.
        town.game.availableNest = nest;
        town.game.availableInjects = tokens;
        StandAt(obj.objectId);
        Press(controls.Inspect);
        var panel = new[] { town.hud.descriptionPanelLeft!, town.hud.descriptionPanelMid!, town.hud.descriptionPanelRight! }.Single(d => d.Entity.ActiveSelf);
        Assert.Equal(fix, panel.fixBugButton!.Interactable);
        Assert.Equal(inject, panel.injectBugButton!.Interactable);
        // A button that cannot be pressed ignores the click, and the panel stays open.
        var dead = fix ? panel.injectBugButton : panel.fixBugButton;
        Click(dead);
        Assert.True(panel.Entity.ActiveSelf);
        Assert.Equal(0, town.game.actions);
    }

    [Fact]
    public void Movement_stops_for_a_panel_help_and_the_night_and_comes_back_after_each()
    {
        EnterTown();
        StandAt(3);
        Press(controls.Inspect);
        Assert.False(InputController.MovementEnabled);
        // Which of the three panels opened depends on where the object is on the screen, so the
        // test takes the one that is active.
        var panel = town.hud.descriptionPanelMid!.Entity.ActiveSelf ? town.hud.descriptionPanelMid : town.hud.descriptionPanelLeft!.Entity.ActiveSelf ? town.hud.descriptionPanelLeft : town.hud.descriptionPanelRight!;
        Click(panel!.fixBugButton!);
        Assert.True(InputController.MovementEnabled);
        Assert.False(town.game.interactiveObjects[2].hasBug);
        // The fix took one bug out of the object and laid one egg in the nest. That egg is the
        // single token the next day starts with.
        Assert.Single(town.hud.BugNest!.Children);

        Press(controls.Help);
        Assert.True(town.hud.HelpUI!.ActiveSelf);
        Assert.False(InputController.MovementEnabled);
        Press(map.Back);
        Assert.True(InputController.MovementEnabled);

        Click(town.hud.nextDayButton!);
        Frame();
        Assert.False(InputController.MovementEnabled);
        // Time for the town to fade out before the event screen; the same wait after the two
        // confirms covers the new day fading in.
        Seconds(2.2f);
        Assert.True(town.hud.EventUI!.ActiveSelf);
        Press(map.Confirm);
        Press(map.Confirm);
        Seconds(2.2f);
        Assert.True(InputController.MovementEnabled);
        Assert.Equal(2, town.game.currentDay);
        // One fix makes one token. The three unused tokens of the first day are not carried over,
        // or this would be 4.
        Assert.Equal(1, town.game.availableInjects);

        Press(map.Back);
        Assert.True(town.screens.SettingUI!.ActiveSelf);
        Click(town.screens.SettingUI.FindChild("BackButton")!.Get<Button>()!);
        Assert.True(town.screens.MenuUI!.ActiveSelf);
        Assert.False(InputController.MovementEnabled);
        Assert.True(MenuButton("ContinueButton").Interactable); // the back button has just saved
    }

    [Fact]
    public void Nothing_under_an_open_screen_reaches_the_town()
    {
        EnterTown();
        StandAt(3);
        Press(map.Back);
        Assert.True(town.screens.SettingUI!.ActiveSelf);
        // Taken with the settings open, before the inputs that must have no effect.
        var before = town.street.character.Position;
        Press(controls.Inspect);
        Walk(map.WalkRight, 0.5f);
        Click(town.hud.nextDayButton!);
        Assert.False(town.hud.descriptionPanelMid!.Entity.ActiveSelf || town.hud.descriptionPanelLeft!.Entity.ActiveSelf || town.hud.descriptionPanelRight!.Entity.ActiveSelf);
        Assert.Equal(before, town.street.character.Position);
        Assert.Equal(1, town.game.currentDay);
        // The day number alone could miss a night that has only begun, so the switch between day
        // and night is checked as well.
        Assert.False(town.game.dayNightSwitch!.Running);

        Click(town.screens.SettingUI.FindChild("ConfirmButton")!.Get<Button>()!);
        Assert.False(town.screens.SettingUI.ActiveSelf);
        // The same walk now moves the character, which proves that it was the open screen that
        // held it and not an obstacle.
        Walk(map.WalkRight, 0.3f);
        Assert.True(town.street.character.Position.X > before.X);
    }

    [Fact]
    public void The_gamepad_ends_the_day_but_not_through_an_open_panel()
    {
        EnterTown();
        StandAt(3);
        Press(controls.Inspect);
        // The open panel must swallow this press; the same press after Back closes the panel does
        // end the day.
        Press(controls.NextDay, pad: true);
        Assert.False(town.game.dayNightSwitch!.Running);
        Press(map.Back, pad: true);
        Assert.True(InputController.MovementEnabled); // back closed the panel and handed control back
        Press(controls.NextDay, pad: true);
        Assert.True(town.game.dayNightSwitch.Running);
        // The day number has already moved on while the night is still running. Code that needs
        // the night to be over has to check that separately.
        Assert.Equal(2, town.game.currentDay);
    }

    /// <summary>
    /// The decibels are 20 times the base-ten logarithm of the level: 1 gives 0, and 0.5 gives
    /// -6.0206. The logarithm has no finite value at 0, so silence is set to -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    public void Settings_levels_become_decibels_and_are_remembered(float level, float db)
    {
        Click(MenuButton("SettingButton"));
        var music = town.screens.SettingUI!.FindChild("BGMVolume")!.Get<Slider>()!;
        Assert.Equal(1f, music.Value);
        // Setting the value is enough to reach the mixer and the preferences; nothing else
        // confirms it.
        music.Value = level;
        Assert.True(scene.Mixer.GetFloat(PrefKeys.BGMVolume, out float got));
        Assert.Equal(db, got, 3);
        Assert.Equal(level, prefs.GetFloat(PrefKeys.BGMVolume));
        Assert.True(scene.Mixer.GetFloat(PrefKeys.SoundEffectVolume, out float effects));
        // The other slider's level must not move along with the music.
        Assert.Equal(0f, effects);

        scene.Unload();
        Start(); // the next start applies the stored level before the screen is shown
        Assert.True(scene.Mixer.GetFloat(PrefKeys.BGMVolume, out float again));
        Assert.Equal(db, again, 3);
        // Read without opening the settings, so the slider has to take the stored level when the
        // town starts.
        Assert.Equal(level, town.screens.SettingUI!.FindChild("BGMVolume")!.Get<Slider>()!.Value);
    }

    [Fact]
    public void Each_button_clicks_once_however_often_the_scene_reports_itself_loaded()
    {
        // Reporting the scene loaded again must not add the click sound a second time. Doing so
        // would raise the handler count above 2 and play the sound more than once per click.
        scene.NotifyLoaded();
        scene.NotifyLoaded();
        var settings = MenuButton("SettingButton");
        Assert.Equal(2, settings.HandlerCount); // its own action and the click sound
        var audio = AudioManager.Instance!;
        // Taken as a base, because only the difference matters: nothing more after the disabled
        // button, one more after the enabled one.
        int plays = audio.Plays(SoundCue.Click);
        var disabled = MenuButton("ContinueButton");
        Click(disabled);
        Assert.Equal(plays, audio.Plays(SoundCue.Click));
        Click(settings);
        Assert.Equal(plays + 1, audio.Plays(SoundCue.Click));
    }

    [Fact]
    public void Keyboard_alone_reaches_every_menu_button_and_the_history_gallery()
    {
        Press(map.FocusNext);
        var focused = new HashSet<Selectable>();
        // Six steps are more than the menu needs, so the focus is sure to run into the end. Each
        // round notes the focus before moving, and the button reached last is checked on its own
        // below.
        for (int i = 0; i < 6; i++)
        {
            focused.Add(scene.UI.Focused!);
            Press(map.Down);
        }
        // The arrows stop at the edge, as on every screen: ↓ from 退出 stays there, ↑ from the top stays there.
        Assert.Same(MenuButton("QuitButton"), scene.UI.Focused);
        for (int i = 0; i < 6; i++)
        {
            Press(map.Up);
            focused.Add(scene.UI.Focused!);
        }
        Assert.Same(MenuButton("StartButton"), scene.UI.Focused);
        Assert.Contains(MenuButton("StartButton"), focused);
        Assert.Contains(MenuButton("QuitButton"), focused);
        // Grey without a save, it is reached all the same, and says why.
        Assert.Contains(MenuButton("ContinueButton"), focused);
        // Starts from a known button, so that a single step down lands on the grey one and brings
        // up its reason.
        scene.UI.Focus(MenuButton("StartButton"));
        Press(map.Down);
        Assert.Same(MenuButton("ContinueButton"), scene.UI.Focused);
        Assert.Equal(UiTexts.NoSave, town.hud.notice!.Text);

        scene.UI.Focus(MenuButton("HistoryButton"));
        Press(map.Confirm);
        Assert.True(town.screens.HistoryUI!.ActiveSelf);
        var gallery = town.screens.HistoryUI.Get<EndingGallery>()!;
        // No ending has been reached in this folder, so the slots give nothing away about what can
        // be found.
        Assert.All(gallery.slots, s => Assert.Equal("？？？", s.Text));
        Press(map.Back);
        Assert.False(town.screens.HistoryUI.ActiveSelf);
    }

    // Back from the menu, the character stands at the start: nothing of where it stood before still acts.
    [Fact]
    public void Continuing_leaves_the_last_visits_highlight_marker_and_outline_behind()
    {
        EnterTown();
        var far = town.game.interactiveObjects[21];
        // Remembered before the character comes near, as standing there swaps the material for the
        // outlined one.
        var plain = far.Get<SpriteRenderer>()!.Material;
        StandAt(22);
        Assert.True(far.interactionUI!.ActiveSelf);
        Assert.NotEqual(plain, far.Get<SpriteRenderer>()!.Material);
        Press(map.Back);
        Click(town.screens.SettingUI!.FindChild("BackButton")!.Get<Button>()!);
        Assert.True(town.screens.MenuUI!.ActiveSelf);

        Click(MenuButton("ContinueButton"));
        // Stops on the first frame the HUD is back, at most 600 frames on. Running longer would
        // let the character look around and clear the old highlight by itself, hiding a leftover.
        for (int i = 0; i < 600 && !town.hud.Entity.ActiveInHierarchy; i++) Frame();
        // The very frame the town is back, before the character has looked around again.
        Assert.True(town.hud.Entity.ActiveInHierarchy);
        Assert.NotEqual(22, GameHighlighted());
        Assert.False(far.interactionUI.ActiveSelf);
        Assert.Equal(plain, far.Get<SpriteRenderer>()!.Material);

        // Inspect opens what is near the start, not the far object's panel.
        Press(controls.Inspect);
        var panel = town.hud.descriptionPanelMid!;
        // The object near the start may open any of the three panels, so none of them may hold the
        // far one.
        Assert.NotEqual(far, panel.CurrentObject);
        Assert.NotEqual(far, town.hud.descriptionPanelLeft!.CurrentObject);
        Assert.NotEqual(far, town.hud.descriptionPanelRight!.CurrentObject);
    }

    [Fact]
    public void A_next_day_pressed_while_the_night_passes_says_why_it_waits_and_ends_no_second_day()
    {
        EnterTown();
        Press(controls.NextDay);
        Assert.True(town.game.NightRunning);
        Press(controls.NextDay); // as the town fades out
        Assert.Equal(UiTexts.WaitForDawn, town.hud.notice!.Text);
        // Waits for the event screen with a limit, so a night that gets stuck fails in the checks
        // below and does not hang here.
        for (int i = 0; i < 600 && !town.hud.EventUI!.ActiveSelf; i++) Frame();
        while (town.hud.EventUI!.ActiveSelf) Press(map.Confirm);
        // Hidden by hand because the text would be the same. Only if the next press shows the line
        // again does the following check pass.
        town.hud.notice.Entity.SetActive(false);
        Press(controls.NextDay); // as the new day fades in
        Assert.True(town.hud.notice.Entity.ActiveSelf);
        Assert.Equal(UiTexts.WaitForDawn, town.hud.notice.Text);
        for (int i = 0; i < 600 && town.game.NightRunning; i++) Frame();
        // A second night that had been queued by the extra presses would begin in this time and
        // change the day number.
        Seconds(1f);
        Assert.Equal(2, town.game.currentDay);
        Assert.False(town.game.NightRunning);
    }

    [Fact]
    public void A_notice_shows_over_the_town_fades_and_gives_way_to_the_next()
    {
        EnterTown();
        var line = town.hud.notice!;
        town.hud.ShowNotice("巢位已满");
        Frame();
        Assert.True(line.Entity.ActiveInHierarchy);
        Assert.Equal("巢位已满", line.Text);
        // The first notice has half a second of its time left when the second replaces it. If the
        // second only inherited that rest, it would be gone after the next wait, which stops 0.1 s
        // short of a full hold.
        Seconds(HudNotice.HoldSeconds - 0.5f);
        town.hud.ShowNotice("没有小虫了"); // replaces the first and starts its own time
        Seconds(HudNotice.HoldSeconds - 0.1f);
        Assert.True(line.Entity.ActiveInHierarchy);
        Assert.Equal("没有小虫了", line.Text);
        // Together with the wait before, this passes the full hold and fade by 0.2 s, so the line
        // must be gone.
        Seconds(HudNotice.FadeSeconds + 0.3f);
        Assert.False(line.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void A_refusal_on_the_menu_goes_when_another_screen_opens_over_it()
    {
        // The button is grey without a save, yet a click on it still brings up the reason.
        Click(MenuButton("ContinueButton"));
        Frame();
        var line = town.hud.notice!;
        Assert.True(line.Entity.ActiveInHierarchy);
        Assert.Equal(UiTexts.NoSave, line.Text);
        Click(MenuButton("SettingButton"));
        // One frame is far less than the notice would need to fade, so it is the newly opened
        // screen that takes it away.
        Frame();
        Assert.False(line.Entity.ActiveInHierarchy);
    }
}
