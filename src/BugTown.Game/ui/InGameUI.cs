using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>The in-game HUD: day label, bug tokens, nest, next-day button and the overlays of play.</summary>
public sealed partial class InGameUI : Component, IRetold
{
    /// <summary>Time between two bug tokens appearing in the row.</summary>
    public const float TokenDelay = 0.3f;

    public static InGameUI? Instance => Singleton<InGameUI>.Instance;
    public DescriptionUI? descriptionPanelLeft;
    public DescriptionUI? descriptionPanelMid;
    public DescriptionUI? descriptionPanelRight;
    public DialogUI? dialogPanelLeft;
    public DialogUI? dialogPanelMid;
    public DialogUI? dialogPanelRight;
    public Button? nextDayButton;
    public Entity? BugPref;
    public Entity? BugPanel;
    public Entity? BugNest;
    public Entity? BugEggPref;
    public Entity? EventUI;
    public Entity? EndingUI;
    public Entity? Opening;
    public Entity? HelpUI;
    /// <summary>The nights' log, opened from the HUD.</summary>
    public Entity? LogUI;
    public Label? dayText;
    /// <summary>The line that answers a refused action or reports a failed save.</summary>
    public HudNotice? notice;
    InteractiveObject? currentObject;
    // From the next-day press until the screen is dark, the label keeps the day being ended.
    bool holdDayText;
    string? heldDayText;

    protected override void Awake()
    {
        Singleton<InGameUI>.Claim(this);
    }

    UIModal? townScreen;

    // A file trouble is told in the town, once nothing is open over it: a save that fails on the way to the menu
    // is told when the town is back.
    protected override void Update()
    {
        townScreen ??= Get<UIModal>();
        if (townScreen is not null && Scene.UI.TopModal == townScreen) FileNotices.SayWaiting();
    }

    protected override void LateUpdate()
    {
        if (holdDayText && MainGameManager.Instance?.NightRunning != true) ReleaseDayText();
    }

    protected override void OnDisable() => ReleaseDayText();

    protected override void OnDestroy() => Singleton<InGameUI>.Release(this);

    public void Retell()
    {
        if (dayText is null) return;
        dayText.Values = UiTexts.Days;
        SetDayText(MainGameManager.Instance?.currentDay ?? 1);
    }

    public void SetDayText(int day)
    {
        string text = UiTexts.Day(day);
        if (holdDayText) heldDayText = text;
        else if (dayText is not null) dayText.Text = text;
    }

    /// <summary>Called by the night once the screen is dark: the label may turn to the new day now.</summary>
    public void ReleaseDayText()
    {
        holdDayText = false;
        if (heldDayText is not null && dayText is not null) dayText.Text = heldDayText;
        heldDayText = null;
    }

    /// <summary>A brief line over the town; it fades after a couple of seconds, and a new one replaces it.</summary>
    public void ShowNotice(string text) => notice?.Show(text);

    public void InitBugs(int num)
    {
        if (MainGameManager.Instance is { } game) game.availableInjects = num;
        StartRoutine(SpawnBugsWithDelay(num));
    }

    IEnumerator<Wait> SpawnBugsWithDelay(int num)
    {
        // Handed out at the end of a night, the tokens are the eggs hatching; otherwise they simply pop in.
        bool dawn = MainGameManager.Instance?.dayNightSwitch?.Running == true;
        for (int i = 0; i < num; i++)
        {
            AddClone(BugPref, BugPanel, dawn ? HudArrival.Style.Hatch : HudArrival.Style.Pop);
            yield return Wait.ForSeconds(TokenDelay);
        }
    }

    void AddClone(Entity? template, Entity? container, HudArrival.Style style)
    {
        if (template is null || container is null) return;
        var clone = TakeSpare(template, container) ?? Scene.Instantiate(template, container);
        var arrival = clone.Get<HudArrival>() ?? clone.Add(new HudArrival());
        clone.SetActive(true);
        arrival.Arrive(style);
    }

    // Tokens and eggs taken off their rows wait here, hidden, to be shown again: a day's tokens then cost no new
    // objects, and the row filling allocates nothing. Each waits with the template it was cloned from.
    Entity? spares;
    readonly List<(Entity template, Entity spare)> spareList = new();

    Entity? TakeSpare(Entity template, Entity container)
    {
        for (int i = spareList.Count - 1; i >= 0; i--)
        {
            var (from, spare) = spareList[i];
            if (from != template) continue;
            spareList.RemoveAt(i);
            if (spare.IsDestroyed) continue;
            spare.SetParent(container);
            spare.LocalPosition = template.LocalPosition;
            return spare;
        }
        return null;
    }

    // Takes a token or an egg off its row at once, as destroying it would, and keeps it for the next one.
    void PutAway(Entity shown, Entity? template)
    {
        if (template is null) { shown.Destroy(); return; }
        spares ??= MakeSpareHolder();
        shown.SetActive(false);
        shown.SetParent(spares);
        spareList.Add((template, shown));
    }

    Entity MakeSpareHolder()
    {
        var holder = Scene.CreateEntity("Spares", Entity);
        holder.SetActive(false);
        return holder;
    }

    public void DeleteBug()
    {
        if (BugPanel is null || BugPanel.Children.Count == 0) return;
        var token = BugPanel.Children[^1];
        var from = token.Position;
        PutAway(token, BugPref);
        // The token is seen going into the object it was spent on.
        if (currentObject is not null && !currentObject.Entity.IsDestroyed && Project(currentObject, out var p, out _))
            Flight(token).Launch(new Vector2(from.X, from.Y), new Vector2(p.X, p.Y - TokenLanding));
    }

    /// <summary>Where a flying token lands, below the object's position on screen: about the middle of its picture.</summary>
    public const float TokenLanding = 50f;

    TokenFlight? flight;

    // One flying token, made the first time one is spent and reused after.
    TokenFlight Flight(Entity token)
    {
        if (flight is not null && !flight.Entity.IsDestroyed) return flight;
        var e = Scene.CreateEntity("TokenFlight", Entity);
        var size = token.Get<UIRect>()?.Size ?? new Vector2(40, 40);
        e.Add(new UIRect { Size = size, Pivot = new Vector2(0.5f, 0.5f) });
        e.Add(new Image { Sprite = token.Get<Image>()?.Sprite, RaycastTarget = false });
        flight = e.Add(new TokenFlight());
        e.SetActive(false);
        return flight;
    }

    public void AddNestEgg() => AddClone(BugEggPref, BugNest, HudArrival.Style.Drop);

    public void ClearBugs() => PutAwayChildren(BugPanel, BugPref);

    public void ClearNest()
    {
        PutAwayChildren(BugNest, BugEggPref);
        if (MainGameManager.Instance is { } game) game.availableNest = TownRules.NestLeft(eggs: 0);
    }

    void PutAwayChildren(Entity? container, Entity? template)
    {
        if (container is null) return;
        // Last first: each one leaves the list as it goes.
        for (int i = container.Children.Count - 1; i >= 0; i--) PutAway(container.Children[i], template);
    }

    public void HighlightNextDay() => nextDayButton?.Get<Animator>()?.SetBool("HighLight", true);

    public void CancelHighlightNextDay() => nextDayButton?.Get<Animator>()?.SetBool("HighLight", false);

    public void OnNextDayButton()
    {
        CancelHighlightNextDay();
        holdDayText = true;
        MainGameManager.Instance?.StartNextDay();
    }

    public void PlayOpeningCine()
    {
        if (Opening is null) return;
        Opening.SetActive(true);
        Opening.Get<Animator>()?.SetTrigger("Play");
    }

    public void EndOpeningCine()
    {
        Host.Preferences.SetInt(PrefKeys.FirstTimeGame, 1);
        Opening?.SetActive(false);
        HelpUI?.SetActive(true);
    }

    /// <summary>The help panel's button: the opening once more, then help again as after the first.</summary>
    public void WatchOpeningAgain()
    {
        HelpUI?.SetActive(false);
        PlayOpeningCine();
    }

    public void ShowHelp()
    {
        HelpUI?.SetActive(true);
        AudioManager.Instance?.Play(SoundCue.PanelOpen);
        InputController.DisableMovement();
    }

    public void CloseHelp()
    {
        HelpUI?.SetActive(false);
        AudioManager.Instance?.Play(SoundCue.PanelClose);
        InputController.EnableMovement();
    }

    public void ShowLog()
    {
        LogUI?.SetActive(true);
        AudioManager.Instance?.Play(SoundCue.PanelOpen);
        InputController.DisableMovement();
    }

    public void CloseLog()
    {
        LogUI?.SetActive(false);
        AudioManager.Instance?.Play(SoundCue.PanelClose);
        InputController.EnableMovement();
    }

    public void ShowEvents() => EventUI?.SetActive(true);

    public void ShowEnding()
    {
        // The story's end is not the place for a line left over from the last day.
        notice?.Entity.SetActive(false);
        EndingUI?.SetActive(true);
    }

    public void ShowSetting() => UIManager.Instance?.ShowSetting();

    public void HideAllUI()
    {
        descriptionPanelLeft?.Entity.SetActive(false);
        descriptionPanelMid?.Entity.SetActive(false);
        descriptionPanelRight?.Entity.SetActive(false);
    }
}
