namespace BugTown.Game.Core;

/// <summary>The authoritative state of one game (游戏状态) and the owner of its rules.</summary>
public sealed class MainGameManager : Component, IRetold
{
    public int currentDay = 1;
    public int availableNest = 5;
    public int availableInjects = 3;
    public int nextRoundBugs;
    public int disaster;
    public int actions;
    public static MainGameManager? Instance => Singleton<MainGameManager>.Instance;
    public int currentState = 1;
    public DayNightSwitch? dayNightSwitch;
    public List<SceneObject> interactiveObjects = new();
    public List<List<int>> BugStatelist = new();
    public Dictionary<int, SceneObjectDescription> ObjectsDictionary = new();
    public Entity? character;
    public Entity? bornpoint;

    // The game as it stood when the next-day button was pressed; what a save keeps until the new day begins.
    SaveData? evening;
    // Tokens still unspent when the day ended: they are lost at nightfall.
    int leftAtNightfall = NightRecord.Unknown;

    /// <summary>The nights of this game as their reports showed them, oldest first.</summary>
    public readonly List<NightRecord> nights = new();

    /// <summary>From a new game or a restore until its ending is recorded.</summary>
    public bool InProgress { get; private set; }

    /// <summary>From an accepted next-day press until the new day's tokens are handed out
    /// (after the last day: until the next new game or restore).</summary>
    public bool NightRunning => evening is not null;

    protected override void Awake()
    {
        // A duplicate gives up its scene object but still fills its own catalogue, which goes with it.
        Singleton<MainGameManager>.Claim(this);
        FillCatalogue();
    }

    protected override void OnDestroy() => Singleton<MainGameManager>.Release(this);

    /// <summary>The catalogue told again in the language just chosen.</summary>
    public void Retell()
    {
        ObjectsDictionary.Clear();
        FillCatalogue();
    }

    void FillCatalogue()
    {
        foreach (var t in Content.CatalogueTexts.All)
            ObjectsDictionary.Add(t.Id, new SceneObjectDescription(t.Name, t.NameBug, t.Description, t.DescriptionBug));
    }

    public void InitGameState()
    {
        disaster = 0;
        actions = 0;
        currentDay = 1;
        availableNest = TownRules.NestSlots;
        availableInjects = TownRules.StartingTokens;
        nextRoundBugs = 0;
        var hud = InGameUI.Instance;
        hud?.SetDayText(1);
        hud?.ClearBugs();
        hud?.ClearNest();
        hud?.InitBugs(availableInjects);
        BugStatelist.Clear();
        BugStatelist.Add(new List<int>(TownRules.InitialRow));
        RefreshObjects();
        EventUI.EventsHappened = new List<int>();
        nights.Clear();
        PlaceCharacter();
        dayNightSwitch?.Daylight();
        evening = null;
        InProgress = true;
    }

    public void LoadData()
    {
        SaveManager.Instance.LoadData();
        var saved = SaveManager.Instance.sett;
        if (saved is null)
        {
            // The save went away after the menu offered it: start afresh rather than play a game with no rows.
            Log.Write("no usable save to restore; starting a new game");
            InitGameState();
            return;
        }
        currentDay = saved.currentDay;
        availableNest = saved.availableNest;
        availableInjects = saved.availableInjects;
        nextRoundBugs = saved.nextRoundBugs;
        disaster = saved.disaster;
        actions = saved.actions;
        var hud = InGameUI.Instance;
        hud?.SetDayText(currentDay);
        hud?.ClearBugs();
        hud?.ClearNest();
        // ClearNest refills the nest; the day's fixes already made must stay spent.
        availableNest = saved.availableNest;
        hud?.InitBugs(availableInjects);
        for (int i = 0; i < nextRoundBugs; i++) hud?.AddNestEgg();
        BugStatelist.Clear();
        foreach (var row in saved.BugStatelist) BugStatelist.Add(new List<int>(row.a));
        EventUI.EventsHappened = new List<int>(saved.EventsHappened);
        nights.Clear();
        nights.AddRange(NightLog.Rebuild(BugStatelist, currentDay, EventUI.EventsHappened, NightFiles.LoadNights()));
        RefreshObjects();
        PlaceCharacter();
        dayNightSwitch?.Daylight();
        evening = null;
        InProgress = true;
    }

    void PlaceCharacter()
    {
        if (character is null || bornpoint is null) return;
        character.Position = bornpoint.Position;
        character.Get<Character>()?.LeavePlace();
    }

    public void RefreshObjects()
    {
        if (BugStatelist.Count == 0) return;
        var last = BugStatelist[^1];
        for (int index = 0; index < last.Count && index < interactiveObjects.Count; index++)
        {
            var o = interactiveObjects[index];
            if (o is null) continue;
            o.hasBug = TownRules.IsBugged(last[index]);
            o.OnBugStateChanged();
        }
    }

    /// <summary>A token is left to inject a bug with.</summary>
    public bool CanInject => availableInjects > 0;

    /// <summary>A nest slot is left to fix a bug with.</summary>
    public bool CanFix => availableNest > 0;

    public void MakeBug()
    {
        if (!CanInject) return;
        availableInjects -= 1;
        InGameUI.Instance?.DeleteBug();
        if (!CanFix && !CanInject) InGameUI.Instance?.HighlightNextDay();
    }

    public void FixBug()
    {
        if (!CanFix) return;
        InGameUI.Instance?.AddNestEgg();
        availableNest -= 1;
        nextRoundBugs += 1;
        if (!CanFix && !CanInject) InGameUI.Instance?.HighlightNextDay();
    }

    public void StartNextDay()
    {
        // One night per day: a press while a night (or the ending night) runs is ignored.
        if (NightRunning) return;
        if (dayNightSwitch is not null) evening = SaveManager.Capture(this);
        if (currentDay >= TownRules.LastDay)
        {
            dayNightSwitch?.StartEndingNight();
            return;
        }
        leftAtNightfall = availableInjects;
        currentDay += 1;
        InGameUI.Instance?.SetDayText(currentDay);
        CopyBugState();
        dayNightSwitch?.StartDayNight();
    }

    void CopyBugState()
    {
        if (BugStatelist.Count == 0) return;
        BugStatelist.Add(new List<int>(BugStatelist[^1]));
    }

    /// <summary>Called by the report as it shows a night: the events of the day just ended, kept for the log.</summary>
    public void NightShown(List<int> row, List<int> events)
    {
        int day = currentDay - 1;
        nights.RemoveAll(n => n.day >= day);
        nights.Add(new NightRecord { day = day, row = new List<int>(row), events = events, tokensLost = leftAtNightfall });
    }

    /// <summary>Called by the night transition once the new day's tokens are handed out.</summary>
    public void NightEnded() => evening = null;

    /// <summary>Called when the ending is recorded: the finished game is no longer one to save or continue.</summary>
    public void GameEnded() => InProgress = false;

    /// <summary>What a save writes now: during a night, the game as it stood at the press.</summary>
    public SaveData SavedState() => evening ?? SaveManager.Capture(this);

    public void PlayOpeningCine() => InGameUI.Instance?.PlayOpeningCine();

    public void QuitGame() => SaveManager.Instance.SaveGameset();

    protected override void OnApplicationQuit() => SaveManager.Instance.SaveGameset();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) SaveManager.Instance.SaveGameset();
    }
}
