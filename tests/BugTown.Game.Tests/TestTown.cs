using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Animation;
using BugTown.Engine.Physics;
using BugTown.Engine.Platform;
using BugTown.Engine.Rendering;
using BugTown.Engine.UI;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;
using Color = BugTown.Engine.Rendering.Color;
using Image = BugTown.Engine.UI.Image;

namespace BugTown.Game.Tests;

/// <summary>
/// A small town for tests: the game state, 29 town objects with ids 1..29, the HUD with its containers and
/// templates, the night switch with its black image, the report and ending screens, the history and a menu root.
/// Each town gets a fresh data folder, an in-memory preference store and a fixed clock; dispose it at the end.
/// <see cref="Restart"/> ends the program and starts it again on the same folder and preferences.
/// </summary>
public sealed class TestTown : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int InteractableLayer = 8;
    public static readonly DateTime DefaultNow = new(2025, 3, 7, 9, 5, 3);

    public readonly string DataDir;
    public readonly List<string> LogLines = new();
    public DateTime Now = DefaultNow;

    public Scene Scene { get; private set; } = null!;
    public MainGameManager Game { get; private set; } = null!;
    public SceneObject[] Objects { get; private set; } = null!;
    public Entity Character { get; private set; } = null!;
    public Entity Bornpoint { get; private set; } = null!;
    public InGameUI Hud { get; private set; } = null!;
    public Label DayText { get; private set; } = null!;
    public Button NextDayButton { get; private set; } = null!;
    public Animator NextDayAnimator { get; private set; } = null!;
    public Entity BugPanel { get; private set; } = null!;
    public Entity BugNest { get; private set; } = null!;
    public DayNightSwitch Night { get; private set; } = null!;
    public Image BlackScreen { get; private set; } = null!;
    public Entity ReportScreen { get; private set; } = null!;
    public EventUI Report { get; private set; } = null!;
    public Entity EventPanel { get; private set; } = null!;
    public Button ReportNext { get; private set; } = null!;
    public Entity EndingScreen { get; private set; } = null!;
    public EndingUI Ending { get; private set; } = null!;
    public Label EndingName { get; private set; } = null!;
    public Label EndingStory { get; private set; } = null!;
    public Button EndingNext { get; private set; } = null!;
    public Entity Menu { get; private set; } = null!;
    public Entity HistoryScreen { get; private set; } = null!;
    public HistoryUI HistoryList { get; private set; } = null!;
    public Entity HistoryPanel { get; private set; } = null!;

    readonly Action<string> onLog;

    public TestTown(bool begin = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "bugtown-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host.DataDirectory = DataDir;
        Host.Preferences = new PreferenceStore();
        Clock.Now = () => Now;
        Log.ToStderr = false;
        onLog = LogLines.Add;
        Log.Written += onLog;
        ResetProgram();
        Build();
        if (begin) Begin();
    }

    public string SavePath => Path.Combine(DataDir, SaveManager.SaveFileName);
    public string HistoryPath => Path.Combine(DataDir, SaveManager.HistoryFileName);
    public SceneObject Object(int id) => Objects[id - 1];
    public int Tokens => BugPanel.Children.Count;
    public int Eggs => BugNest.Children.Count;
    public bool Highlighted => NextDayAnimator.GetBool("HighLight");

    // What a fresh program holds before its scene exists.
    static void ResetProgram()
    {
        EventUI.EventsHappened = new List<int>();
        History.histories = new List<HistoryEnding>();
        InputController.EnableMovement();
    }

    public void Begin() => Scene.Begin();

    /// <summary>Ends the program (quit hooks and all) and starts a new one on the same data folder.</summary>
    public void Restart(bool quit = true)
    {
        if (quit) Scene.RaiseQuit();
        Scene.Unload();
        ResetProgram();
        Build();
        Begin();
    }

    public void Frame() => Scene.Frame(Dt);

    public void RunFor(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) Frame();
    }

    public void RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        for (float t = 0; !condition(); t += Dt)
        {
            if (t > maxSeconds) throw new TimeoutException("the town never got there");
            Frame();
        }
    }

    public void Toggle(int id, bool inject) => Object(id).ToggleBugState(inject);

    public void PressNextDay() => NextDayButton.Click();

    /// <summary>Presses the next-day button and plays the night through; returns the ids the report showed.</summary>
    public List<int> PlayNight()
    {
        PressNextDay();
        RunUntil(() => ReportScreen.ActiveSelf);
        var shown = Report.EventsHappen.Select(e => e.id).ToList();
        while (ReportScreen.ActiveSelf)
        {
            ReportNext.Click();
            Frame();
        }
        RunUntil(() => !Game.NightRunning);
        return shown;
    }

    /// <summary>From day 5: presses the next-day button and runs the ending night until the ending screen is up.</summary>
    public string PlayEndingNight()
    {
        PressNextDay();
        RunUntil(() => EndingScreen.ActiveSelf);
        return EndingName.Text;
    }

    public string[] ReportTexts() => EventPanel.Children.Select(r => r.Get<EventBar>()!.text!.Text).ToArray();

    void Build()
    {
        var scene = Scene = new Scene();
        for (int i = 0; i <= 9; i++) scene.Resources.Add("Event/" + i, new Sprite("Event/" + i));
        scene.Resources.Add(InteractiveObject.OutlineMaterialPath, new Material(InteractiveObject.OutlineMaterialPath));

        var camera = scene.CreateEntity("Camera");
        camera.Add(new Camera());

        var canvas = scene.CreateEntity("Canvas");
        var templates = scene.CreateEntity("Templates", canvas);
        templates.SetActive(false);
        var bugPref = Widget("BugPref", templates, 40, 40);
        bugPref.Add(new Image());
        var eggPref = Widget("BugEggPref", templates, 40, 40);
        eggPref.Add(new Image());
        var eventPref = Widget("EventPref", templates, 800, 80);
        var eventBar = eventPref.Add(new EventBar());
        eventBar.image = Widget("Icon", eventPref, 64, 64).Add(new Image());
        eventBar.text = Widget("Text", eventPref, 700, 64).Add(new Label());
        var historyPref = Widget("HistoryPref", templates, 800, 60);
        var historyBar = historyPref.Add(new HistoryBar());
        historyBar.endName = Widget("EndName", historyPref, 300, 48).Add(new Label());
        historyBar.time = Widget("Time", historyPref, 300, 48).Add(new Label());

        Menu = Widget("Menu", canvas, 1280, 720);

        // The town and the HUD.
        var town = scene.CreateEntity("InGameScene");
        var overlay = Widget("Markers", canvas, 1280, 720);
        Objects = new SceneObject[TownRules.ObjectCount];
        for (int id = 1; id <= TownRules.ObjectCount; id++)
        {
            var o = scene.CreateEntity("Object" + id, town);
            o.LocalPosition = new Vector3(id * 3f, 0, 0);
            o.Add(new SpriteRenderer());
            o.Add(new Animator { Controller = AnimatorController.TwoState("HasBug", $"object{id}", $"object{id}.bug") });
            o.Add(new Collider2D { Layer = InteractableLayer });
            var marker = Widget("Marker" + id, overlay, 40, 40);
            marker.Add(new Image());
            marker.SetActive(false);
            Objects[id - 1] = o.Add(new SceneObject { objectId = id, interactionUI = marker });
        }
        Bornpoint = scene.CreateEntity("bornpoint", town);
        Bornpoint.LocalPosition = new Vector3(-4, 0, 0);
        Character = scene.CreateEntity("character", town);
        Character.LocalPosition = new Vector3(40, 0, 0);

        var hudRoot = Widget("InGameUI", canvas, 1280, 720);
        Hud = hudRoot.Add(new InGameUI());
        DayText = Widget("DayText", hudRoot, 200, 48).Add(new Label());
        var next = Widget("NextDayButton", hudRoot, 120, 60);
        NextDayButton = next.Add(new Button());
        NextDayAnimator = next.Add(new Animator { Controller = AnimatorController.TwoState("HighLight", "button", "button.glow") });
        BugPanel = Widget("BugPanel", hudRoot, 400, 48);
        BugNest = Widget("BugNest", hudRoot, 400, 48);
        var opening = Widget("Opening", canvas, 1280, 720);
        opening.SetActive(false);
        var help = Widget("HelpUI", canvas, 800, 600);
        help.SetActive(false);

        // The night: its black image over everything but the screens it opens.
        var nightRoot = scene.CreateEntity("DayNight", canvas);
        Night = nightRoot.Add(new DayNightSwitch());
        var black = Widget("BlackScreen", canvas, 1280, 720);
        BlackScreen = black.Add(new Image { Color = Color.Black.WithAlpha(0) });
        black.SetActive(false);

        ReportScreen = Widget("EventUI", canvas, 1000, 600);
        ReportScreen.SetActive(false);
        Report = ReportScreen.Add(new EventUI { dayNightSwitch = Night });
        EventPanel = Widget("EventPanel", ReportScreen, 900, 500);
        ReportNext = Widget("Next", ReportScreen, 120, 60).Add(new Button());
        ReportNext.Clicked += Report.OnNextClick;
        Report.EventPanel = EventPanel;
        Report.EventPref = eventPref;

        EndingScreen = Widget("EndingUI", canvas, 1000, 600);
        EndingScreen.SetActive(false);
        Ending = EndingScreen.Add(new EndingUI { dayNightSwitch = Night });
        EndingName = Ending.EndingName = Widget("Name", EndingScreen, 600, 64).Add(new Label());
        EndingStory = Ending.EndingStory = Widget("Story", EndingScreen, 900, 400).Add(new Label());
        EndingNext = Widget("Next", EndingScreen, 120, 60).Add(new Button());
        EndingNext.Clicked += Ending.OnNextClick;

        HistoryScreen = Widget("HistoryUI", canvas, 1000, 600);
        HistoryScreen.SetActive(false);
        HistoryList = HistoryScreen.Add(new HistoryUI());
        HistoryPanel = HistoryList.HistoryPanel = Widget("HistoryPanel", HistoryScreen, 900, 500);
        HistoryList.HistoryPref = historyPref;

        Night.blackScreen = BlackScreen;
        Hud.dayText = DayText;
        Hud.nextDayButton = NextDayButton;
        Hud.BugPref = bugPref;
        Hud.BugEggPref = eggPref;
        Hud.BugPanel = BugPanel;
        Hud.BugNest = BugNest;
        Hud.EventUI = ReportScreen;
        Hud.EndingUI = EndingScreen;
        Hud.Opening = opening;
        Hud.HelpUI = help;
        NextDayButton.Clicked += Hud.OnNextDayButton;

        var systems = scene.CreateEntity("Systems");
        Game = systems.Add(new MainGameManager
        {
            dayNightSwitch = Night,
            interactiveObjects = Objects.ToList(),
            character = Character,
            bornpoint = Bornpoint,
        });
        systems.Add(new History());
        systems.Add(new UIManager { MenuUI = Menu, HistoryUI = HistoryScreen });
    }

    Entity Widget(string name, Entity parent, float w, float h)
    {
        var e = Scene.CreateEntity(name, parent);
        e.Add(new UIRect { Size = new Vector2(w, h) });
        return e;
    }

    public void Dispose()
    {
        Scene.Unload();
        Log.Written -= onLog;
        Clock.Now = () => DateTime.Now;
        ResetProgram();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
