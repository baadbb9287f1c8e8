using BugTown.Engine;
using BugTown.Engine.Animation;
using BugTown.Engine.Platform;
using BugTown.Engine.UI;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;
using Image = BugTown.Engine.UI.Image;

namespace BugTown.Game.Tests;

/// <summary>
/// The town for tests of the rules, as the program builds it, shown without a game started: the game state, the 29
/// town objects, the HUD, the night switch with its black image, the report and ending screens, the history and the
/// menu, each named. Each town gets a fresh data folder, an in-memory preference store and a fixed clock; dispose
/// it at the end.
/// <see cref="Restart"/> ends the program and starts it again on the same folder and preferences.
/// </summary>
public sealed class TestTown : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly DateTime DefaultNow = new(2025, 3, 7, 9, 5, 3);

    public readonly string DataDir;
    public readonly List<string> LogLines = new();
    public DateTime Now = DefaultNow;

    /// <summary>The program's services: this town's folder, preferences, clock and log.</summary>
    public Host Host { get; private set; } = null!;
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

    public TestTown(bool begin = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "bugtown-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        NewHost(new PreferenceStore());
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

    // A program's services on this town's folder: the preferences it keeps, the town's clock, its log heard.
    void NewHost(PreferenceStore preferences)
    {
        Host = new Host(DataDir, clock: new Clock(() => Now)) { Preferences = preferences };
        Host.Log.ToStderr = false;
        Host.Log.Written += LogLines.Add;
    }

    // What a fresh program holds before its scene exists.
    static void ResetProgram()
    {
        EventUI.EventsHappened = new List<int>();
        History.histories = new List<HistoryEnding>();
        InputController.EnableMovement();
    }

    /// <summary>Starts the scene and shows the town as entering a game does, without starting one: the tests start
    /// it (or restore it) themselves.</summary>
    public void Begin()
    {
        Scene.Begin();
        Frame();
        ShowTown();
    }

    /// <summary>Leaves the menu for the town, as entering a game does, without starting one.</summary>
    public void ShowTown()
    {
        Menu.SetActive(false);
        screens.ShowInGame();
    }

    /// <summary>Ends the program (quit hooks and all) and starts a new one on the same data folder.</summary>
    public void Restart(bool quit = true)
    {
        if (quit) Scene.RaiseQuit();
        Scene.Unload();
        NewHost(Host.Preferences);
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

    /// <summary>Once the ending's words are in, presses its button (a press before that only shows them whole).</summary>
    public void LeaveEnding()
    {
        RunUntil(() => Ending.Revealed);
        EndingNext.Click();
    }

    public string[] ReportTexts() => EventPanel.Children.Select(r => r.Get<EventBar>()!.text!.Text).ToArray();

    // The town as the program builds it; the properties name its parts for the tests.
    void Build()
    {
        var scene = Scene = new Scene(Host);
        var town = TownBuilder.Build(scene);
        Game = town.game;
        Objects = town.game.interactiveObjects.ToArray();
        Character = town.street.character;
        Bornpoint = town.street.bornpoint;
        Hud = town.hud;
        DayText = Hud.dayText!;
        NextDayButton = Hud.nextDayButton!;
        NextDayAnimator = NextDayButton.Entity.Get<Animator>()!;
        BugPanel = Hud.BugPanel!;
        BugNest = Hud.BugNest!;
        Night = town.game.dayNightSwitch!;
        BlackScreen = Night.blackScreen!;
        ReportScreen = Hud.EventUI!;
        Report = ReportScreen.Get<EventUI>()!;
        EventPanel = Report.EventPanel!;
        ReportNext = ReportScreen.FindChild("NextButton")!.Get<Button>()!;
        EndingScreen = Hud.EndingUI!;
        Ending = EndingScreen.Get<EndingUI>()!;
        EndingName = Ending.EndingName!;
        EndingStory = Ending.EndingStory!;
        EndingNext = AuthoredTown.Find(EndingScreen, "EndingButton").Get<Button>()!;
        Menu = town.screens.MenuUI!;
        HistoryScreen = town.screens.HistoryUI!;
        HistoryList = HistoryScreen.Get<HistoryUI>()!;
        HistoryPanel = HistoryList.HistoryPanel!;
        screens = town.screens;
    }

    UIManager screens = null!;

    public void Dispose()
    {
        Scene.Unload();
        ResetProgram();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
