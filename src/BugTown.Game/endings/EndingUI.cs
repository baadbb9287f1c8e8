using BugTown.Game.Content;

namespace BugTown.Game.Endings;

/// <summary>The ending screen: chooses, records and shows one of the seven endings.</summary>
public sealed class EndingUI : Component, IRetold
{
    public const string Onlooker = "旁观者";
    public const string GodOfRuin = "毁灭之神";
    public const string BackToStart = "回到最初";
    public const string EternalGift = "永恒馈赠";
    public const string ChaosCarnival = "混沌狂欢";
    public const string OrderCage = "秩序囚笼";
    public const string QuietTown = "平静小镇";

    /// <summary>Disasters from which the town is lost, whatever its state.</summary>
    public const int RuinDisasters = 8;
    /// <summary>A target position that takes either state.</summary>
    public const int Either = -1;

    public Label? EndingName;
    public Label? EndingStory;
    public DayNightSwitch? dayNightSwitch;
    /// <summary>The ending's picture, shown first.</summary>
    public Image? EndingScene;
    /// <summary>"新结局！", shown beside the name the first time an ending is reached.</summary>
    public Label? NewEnding;
    public Label? EndingHeading;
    /// <summary>The five days that led here, shown under the story once it is in.</summary>
    public RoadView? road;
    /// <summary>Seconds the scene is shown alone before the words come; then they fade in over as long again.</summary>
    public float revealDelay = 1.2f, revealTime = 0.8f;

    float shownFor;
    bool isNew;
    readonly Dictionary<Label, Color> inks = new();

    readonly List<int> end1 = [1, 1, 0, 1, 1, 1, 1, 1, 0, 0, -1, 1, 0, 0, -1, 0, 0, 1, 1, 1, -1, 0, -1, -1, 0, 1, -1, 0, 0];
    // A game can end with at most 15 bugged objects: every token is one of the first day's three or hatched from
    // an egg, and every egg is a fix, so the injections pass the fixes by three at most (12 start bugged). The
    // chaos therefore asks for 14, and takes either state where a bug is a gift rather than chaos (the hunter's
    // hut, the smithy, the bakery, the carrot shop, the maple, the art house, the storehouse, the field, the
    // firewood), as well as at the lamp, the fountain, the bush and the scarecrow.
    readonly List<int> end2 = [1, -1, 1, 1, 1, -1, 1, -1, -1, -1, 1, -1, -1, -1, 0, 1, 1, -1, -1, -1, -1, 1, 1, 1, 1, -1, 1, 1, 0];
    readonly List<int> end3 = [.. Enumerable.Repeat(0, TownRules.ObjectCount)];

    protected override void OnEnable() => CaculateEnding();

    string? shown;

    void Tell()
    {
        if (shown is null) return;
        if (EndingName is not null) EndingName.Text = Content.EndingTexts.Title(shown);
        if (EndingStory is not null) EndingStory.Text = Content.EndingTexts.Story(shown);
    }

    public void Retell()
    {
        if (!Entity.ActiveInHierarchy) return;
        Tell();
        road?.Show(Road);
    }

    void CaculateEnding()
    {
        var game = MainGameManager.Instance;
        if (game is null) return;
        string name = ChooseEnding(game.actions, game.disaster, game.BugStatelist);
        isNew = !History.histories.Exists(h => h.endname == name);
        Road = RoadOf(game, name);
        // Recorded at once, in one step as the next start sees it: an ending reached survives a crash, and the
        // finished game cannot be continued. Should the files refuse it, the game stays saved, to be finished again.
        if (SaveManager.Instance.RecordEnding(game, name))
        {
            NightFiles.DeleteNights();
            NightFiles.KeepRoad(Road);
        }
        // The reveal in the colour of the ending it opens: its first clip happy, its second sad.
        bool happy = Content.EndingTexts.IsHappy(name);
        AudioManager.Instance?.Play(SoundCue.EndingReveal, happy ? 0 : 1);
        AudioManager.Instance?.PlayMusic(happy ? MusicTheme.EndingHappy : MusicTheme.EndingSad);
        shown = name;
        Tell();
        if (EndingScene is not null) EndingScene.Sprite = new Sprite(Content.EndingTexts.Scene(name));
        NewEnding?.Entity.SetActive(isNew);
        if (road is not null)
        {
            road.showWhen = () => Revealed;
            road.Show(Road);
        }
        shownFor = 0f;
        Reveal(0f);
    }

    /// <summary>The five days that led to the ending just shown.</summary>
    public EndingRoad? Road { get; private set; }

    /// <summary>The name and story are fully shown: only then does a press leave the screen.</summary>
    public bool Revealed => shownFor >= revealDelay + revealTime;

    EndingRoad RoadOf(MainGameManager game, string name) => new()
    {
        endname = name,
        time = Clock.Stamp(),
        rows = game.BugStatelist.ConvertAll(r => new List<int>(r)),
        nights = new List<NightRecord>(game.nights),
        deciding = EndingRoad.Deciding(name, game.BugStatelist, game.nights, PatternOf(name)),
        disaster = game.disaster,
    };

    /// <summary>The target pattern of an ending chosen by one, else null.</summary>
    public IReadOnlyList<int>? PatternOf(string name) => name switch
    {
        EternalGift => end1,
        ChaosCarnival => end2,
        OrderCage => end3,
        _ => null,
    };

    /// <summary>Whether the ending just shown was reached for the first time.</summary>
    public bool IsNewEnding => isNew;

    protected override void Update()
    {
        if (Revealed) return;
        // A click anywhere before the words are in brings them in at once, as a press of the button does.
        if (Scene.UI.ClickedBackground) { CompleteReveal(); return; }
        shownFor += Time.UnscaledDeltaTime;
        Reveal(Ease.InOut((shownFor - revealDelay) / revealTime));
    }

    void CompleteReveal()
    {
        shownFor = revealDelay + revealTime;
        Reveal(1f);
    }

    // The words fade in over the scene; until then only the picture is there.
    void Reveal(float t)
    {
        foreach (var label in (ReadOnlySpan<Label?>)[EndingHeading, EndingName, NewEnding, EndingStory])
        {
            if (label is null) continue;
            if (!inks.TryGetValue(label, out var ink)) inks[label] = ink = label.Color;
            label.Color = ink.WithAlpha(ink.A * t);
        }
    }

    /// <summary>The first ending, in order, whose condition holds.</summary>
    public string ChooseEnding(int actions, int disaster, List<List<int>> rows)
    {
        if (actions == 0) return Onlooker;
        if (disaster >= RuinDisasters) return GodOfRuin;
        var final = rows.Count > 0 ? rows[^1] : null;
        if (rows.Count > 0 && CheckEnding(final, rows[0])) return BackToStart;
        if (CheckEnding(final, end1)) return EternalGift;
        if (CheckEnding(final, end2)) return ChaosCarnival;
        if (CheckEnding(final, end3)) return OrderCage;
        return QuietTown;
    }

    public bool CheckEnding(List<int>? currentState, List<int> targetEnding)
    {
        if (currentState is null || currentState.Count == 0) return false;
        if (currentState.Count != targetEnding.Count) return false;
        for (int i = 0; i < currentState.Count; i++)
        {
            int want = targetEnding[i];
            if (want == Either) { if (currentState[i] != 0 && currentState[i] != 1) return false; }
            else if (currentState[i] != want) return false;
        }
        return true;
    }

    public void OnNextClick()
    {
        // A press made before the ending could be read shows it whole instead: a story is never left unseen.
        if (!Revealed)
        {
            CompleteReveal();
            return;
        }
        if (dayNightSwitch?.blackScreen is { } black)
        {
            black.Color = Color.Clear;
            black.Entity.SetActive(false);
        }
        dayNightSwitch?.Daylight();
        Entity.SetActive(false);
        // An ending the files refused leaves its game in progress: that save is kept.
        if (MainGameManager.Instance is not { InProgress: true }) SaveManager.Instance.DeleteSave();
        UIManager.Instance?.ShowMenu();
    }
}
