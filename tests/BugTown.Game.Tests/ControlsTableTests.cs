/*
 * Drives a whole town through a table of screens and presses, and compares one short string per
 * case. Cases flattens the table into theory rows, and xUnit makes a new instance for each, so
 * every case gets its own town, preferences and temporary save folder. Reach plays to the named
 * screen, Do makes the one press under test, and the result is the screen name from GameView.State
 * plus marks for a changed action count or save file. Some game state is static, so the
 * constructor resets it before building the town.
 */
using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Input;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.Script;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// Every screen against every press a player makes: the screen afterwards (as the script runner reads it), whether
/// the town changed and whether the save file changed. One town a case, built as the program builds it. Presses are
/// actions, made through the player's hand with whatever the map binds them to; the fullscreen chord is the map's.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class ControlsTableTests : IDisposable
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// The position here is the column in the table's outcome strings, so adding or moving an input
    /// means changing every row in the same place.
    /// </summary>
    static readonly string[] Inputs = { "confirm", "fullscreen chord", "back", "inspect", "focus next", "click", "instant click", "pad confirm", "pad back" };

    // The outcome of each input above, in order: the screen afterwards; "*" when the town changed (a fix or an
    // injection), "$" when the save file changed.
    static readonly (string screen, string outcomes)[] Table =
    {
        ("menu, no save",           "opening   menu      menu      menu      menu      opening   opening   opening   menu"),
        ("menu, a save",            "playing   menu      menu      menu      menu      playing   playing   playing   menu"),
        ("new game over the save?", "menu      confirm   menu      confirm   confirm   menu      menu      menu      menu"),
        ("opening",                 "opening   opening   help      opening   opening   opening   opening   opening   help"),
        ("help",                    "playing   help      playing   help      help      playing   playing   playing   playing"),
        ("playing",                 "playing   playing   settings  panel     playing   playing   playing   panel     settings"),
        ("panel, fix focused",      "playing*  panel     playing   panel     panel     playing*  playing*  playing*  playing"),
        ("panel, inject focused",   "playing*  panel     playing   panel     panel     playing*  playing*  playing*  playing"),
        ("panel, close focused",    "playing   panel     playing   panel     panel     playing   playing   playing   playing"),
        ("report",                  "busy      report    report    report    report    busy      busy      busy      report"),
        ("ending",                  "menu      ending    menu      ending    ending    menu      menu      menu      menu"),
        ("settings",                "settings  settings  playing   settings  settings  settings  settings  settings  playing"),
        ("settings, back focused",  "menu$     settings  playing   settings  settings  menu$     menu$     menu$     playing"),
        ("history",                 "menu      history   menu      history   history   menu      menu      menu      menu"),
    };

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (screen, outcomes) in Table)
        {
            // Runs of spaces only align the columns and are dropped, so a single outcome can't
            // contain a space.
            var each = outcomes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Fourteen screens by nine inputs give 126 cases. A row that is short of an outcome
            // throws here, before any case runs.
            for (int i = 0; i < Inputs.Length; i++) data.Add(screen, Inputs[i], each[i]);
        }
        return data;
    }

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-controls-" + Guid.NewGuid().ToString("N"));
    readonly PreferenceStore prefs = new();
    readonly Scene scene;
    readonly TownBuilder.Town town;

    public ControlsTableTests()
    {
        Directory.CreateDirectory(dataDir);
        scene = new Scene(new Host(dataDir) { Preferences = prefs });
        // These lists and the movement switch are static and outlive a test, so they are reset
        // before the build, or one case would start with another's events and endings.
        EventUI.EventsHappened = new List<int>();
        History.histories = new List<HistoryEnding>();
        InputController.EnableMovement();
        town = TownBuilder.Build(scene);
        scene.Begin();
        Frame();
    }

    public void Dispose()
    {
        scene.Unload();
        InputController.EnableMovement();
        // A folder that is still in use is left behind instead of failing the case; exceptions
        // other than IOException still surface.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_answers_each_press_as_the_table_says(string screen, string input, string expected)
    {
        // The click target is taken before the press, because the press may move the focus or
        // close the screen.
        var target = Reach(screen);
        string save = Path.Combine(dataDir, SaveManager.SaveFileName);
        // Read only after Reach, whose own play may write a save; null stands for no file at all.
        byte[]? saveBefore = File.Exists(save) ? File.ReadAllBytes(save) : null;
        int actionsBefore = town.game.actions;

        Do(input, target);
        Seconds(1.5f); // long enough for the menu's start animation, short of a night's fade-in

        byte[]? saveAfter = File.Exists(save) ? File.ReadAllBytes(save) : null;
        // Null is compared as empty bytes, so the second test is what tells a missing file from an
        // empty one.
        bool saveChanged = !(saveBefore ?? []).AsSpan().SequenceEqual(saveAfter ?? []) || (saveBefore is null) != (saveAfter is null);
        // A confirm on a focused fix button returns to the town and raises the action count by
        // one, giving "playing*". Leaving from the settings writes the save and gives "menu$".
        // With both changes the star would come first.
        string got = GameView.State(scene) + (town.game.actions != actionsBefore ? "*" : "") + (saveChanged ? "$" : "");
        Assert.Equal(expected, got);
    }

    // Brings the game to the screen and returns where a click goes: the focused button, else the middle of the screen
    // (the street, in the town).
    Vector2 Reach(string screen)
    {
        var menu = town.screens.MenuUI!.Get<MenuUI>()!;
        switch (screen)
        {
            case "menu, no save":
                break;
            case "menu, a save" or "new game over the save?":
                EnterTown();
                town.game.QuitGame();
                town.screens.ShowMenu();
                Frame(2);
                // With a save, the button focused by default resumes the game, so the start button
                // is clicked by position to bring up the question about starting over.
                if (screen != "menu, a save") { ClickAt(menu.StartButton!.Rect!.Centre); Frame(); }
                break;
            case "opening":
                // The first-time preference is not set on this path, so starting leads to the
                // opening; EnterTown sets it to get past that.
                ClickAt(menu.StartButton!.Rect!.Centre);
                Seconds(1.2f);
                break;
            case "help":
                EnterTown();
                Press(controls.Help);
                break;
            case "playing":
                EnterTown();
                // Inspect needs an object in reach to open a panel, and so does the pad's confirm,
                // which the table has opening one where the keyboard's confirm does not.
                StandAt(3);
                Frame();
                return new Vector2(200, 60); // the street, clear of the markers

            case "panel, fix focused" or "panel, close focused":
                EnterTown();
                StandAt(3); // starts bugged
                Press(controls.Inspect);
                // The screen name picks the button: "panel, fix focused" contains "fix", and the
                // other name falls to the close button.
                Focus(screen.Contains("fix") ? OpenPanel().fixBugButton! : OpenPanel().Entity.FindChild("CloseButton")!.Get<Button>()!);
                break;
            case "panel, inject focused":
                EnterTown();
                StandAt(4); // starts normal
                Press(controls.Inspect);
                Focus(OpenPanel().injectBugButton!);
                break;
            case "report":
                EnterTown();
                town.hud.nextDayButton!.Click();
                RunUntil(() => town.hud.EventUI!.ActiveInHierarchy);
                break;
            case "ending":
                EnterTown();
                // Jumping to the last day makes the next-day button lead to the ending instead of
                // the report, without playing the days between.
                town.game.currentDay = TownRules.LastDay;
                town.hud.nextDayButton!.Click();
                RunUntil(() => town.hud.EndingUI!.ActiveInHierarchy);
                // Read to its end: a press before that only shows the words whole.
                RunUntil(() => town.hud.EndingUI!.Get<EndingUI>()!.Revealed);
                break;
            case "settings" or "settings, back focused":
                EnterTown();
                Press(map.Back);
                if (screen.Contains("back")) Focus(town.screens.SettingUI!.FindChild("BackButton")!.Get<Button>()!);
                break;
            case "history":
                ClickAt(town.screens.MenuUI!.FindChild("HistoryButton")!.Get<Button>()!.Rect!.Centre);
                break;
            default:
                throw new ArgumentException(screen);
        }
        Frame();
        // Shared end of the cases that break: a frame runs first so that focus is current, and a
        // screen with nothing focused gets the middle point.
        return scene.UI.Focused?.Rect?.Centre ?? new Vector2(640, 360);
    }

    void Do(string input, Vector2 target)
    {
        switch (input)
        {
            case "confirm": Press(map.Confirm); break;
            case "back": Press(map.Back); break;
            case "inspect": Press(controls.Inspect); break;
            case "focus next": Press(map.FocusNext); break;
            case "fullscreen chord":
                // A chord over a key another action has (Alt+Enter over confirm's Enter) belongs to the chord alone.
                scene.Hand.Press(map.Fullscreen.Bindings.First(b => b.Modifiers != Modifiers.None));
                scene.Hand.Finish(Dt);
                break;
            case "click": ClickAt(target); break;
            case "instant click":
                scene.Hand.Tap(target);
                scene.Hand.Finish(Dt);
                break;
            case "pad confirm": Press(map.Confirm, pad: true); break;
            case "pad back": Press(map.Back, pad: true); break;
            // A misspelt input throws, since doing nothing would pass wherever the table expects
            // no change.
            default: throw new ArgumentException(input);
        }
    }

    void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>
    /// Rounds up, so at least the asked time passes.
    /// </summary>
    void Seconds(float s) => Frame((int)MathF.Ceiling(s / Dt));

    void RunUntil(Func<bool> condition)
    {
        for (int i = 0; !condition(); i++)
        {
            // Stops after 1800 frames, 30 seconds of game time, so a screen that never comes fails
            // the test instead of hanging it.
            Assert.True(i < 60 * 30, "the town never got there");
            Frame();
        }
    }

    Controls controls => Controls.Of(scene);
    ActionMap map => scene.Actions;

    void Press(InputAction action, bool pad = false)
    {
        scene.Hand.Press(action, pad);
        scene.Hand.Finish(Dt);
    }

    void ClickAt(Vector2 at)
    {
        scene.Hand.Click(at);
        scene.Hand.Finish(Dt);
    }

    void Focus(Selectable widget)
    {
        scene.UI.Focus(widget);
        Frame();
        // Checked at once, so a widget that refuses or loses focus fails here and not as a
        // puzzling outcome later.
        Assert.Same(widget, scene.UI.Focused);
    }

    void EnterTown()
    {
        // Must come before the click, or a first game would show the opening and the check for
        // "playing" below would fail.
        prefs.SetInt(PrefKeys.FirstTimeGame, 1);
        ClickAt(town.screens.MenuUI!.Get<MenuUI>()!.StartButton!.Rect!.Centre);
        if (GameView.State(scene) == "confirm") ClickAt(town.screens.MenuUI!.FindChild("NewGameConfirm")!.FindChild("Panel")!.FindChild("ConfirmButton")!.Get<Button>()!.Rect!.Centre);
        Seconds(1.2f);
        Assert.Equal("playing", GameView.State(scene));
    }

    void StandAt(int id)
    {
        town.street.character.Position = town.game.interactiveObjects[id - 1].Entity.Position;
        Frame(2);
        // Object ids start at 1 while the list starts at 0. Checking the highlight proves that the
        // move took effect before anything is inspected.
        Assert.Equal(id, GameView.Highlighted(scene));
    }

    /// <summary>
    /// Single throws unless exactly one of the three panels is open, so this also checks that they
    /// never show together.
    /// </summary>
    DescriptionUI OpenPanel() =>
        new[] { town.hud.descriptionPanelLeft!, town.hud.descriptionPanelMid!, town.hud.descriptionPanelRight! }.Single(p => p.Entity.ActiveSelf);
}
