namespace BugTown.Game.UI;

/// <summary>The in-game HUD: day label, bug tokens, nest, next-day button and the overlays of play.</summary>
public sealed partial class InGameUI : Component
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
    public Label? dayText;
    /// <summary>The line that answers a refused action or reports a failed save.</summary>
    public HudNotice? notice;
    InteractiveObject? currentObject;

    protected override void Awake()
    {
        Singleton<InGameUI>.Claim(this);
        if (Instance == this) FileNotices.ShowIn(ShowNotice);
    }

    // A file trouble is told in the town: at once, or, met on the menu, once the town is back on screen.
    protected override void Update() => FileNotices.SayWaiting();

    protected override void OnDestroy() => Singleton<InGameUI>.Release(this);

    public void SetDayText(int day)
    {
        if (dayText is not null) dayText.Text = "第 " + day + " 天";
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
        for (int i = 0; i < num; i++)
        {
            AddClone(BugPref, BugPanel);
            yield return Wait.ForSeconds(TokenDelay);
        }
    }

    void AddClone(Entity? template, Entity? container)
    {
        if (template is null || container is null) return;
        Scene.Instantiate(template, container).SetActive(true);
    }

    public void DeleteBug()
    {
        if (BugPanel is null || BugPanel.Children.Count == 0) return;
        BugPanel.Children[^1].Destroy();
    }

    public void AddNestEgg() => AddClone(BugEggPref, BugNest);

    public void ClearBugs() => DestroyChildren(BugPanel);

    public void ClearNest()
    {
        DestroyChildren(BugNest);
        if (MainGameManager.Instance is { } game) game.availableNest = TownRules.NestSlots;
    }

    static void DestroyChildren(Entity? container)
    {
        if (container is null) return;
        foreach (var child in container.Children.ToArray()) child.Destroy();
    }

    public void HighlightNextDay() => nextDayButton?.Get<Animator>()?.SetBool("HighLight", true);

    public void CancelHighlightNextDay() => nextDayButton?.Get<Animator>()?.SetBool("HighLight", false);

    public void OnNextDayButton()
    {
        CancelHighlightNextDay();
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

    public void ShowHelp()
    {
        HelpUI?.SetActive(true);
        InputController.DisableMovement();
    }

    public void CloseHelp()
    {
        HelpUI?.SetActive(false);
        InputController.EnableMovement();
    }

    public void ShowEvents() => EventUI?.SetActive(true);

    public void ShowEnding() => EndingUI?.SetActive(true);

    public void ShowSetting() => UIManager.Instance?.ShowSetting();

    public void HideAllUI()
    {
        descriptionPanelLeft?.Entity.SetActive(false);
        descriptionPanelMid?.Entity.SetActive(false);
        descriptionPanelRight?.Entity.SetActive(false);
    }
}
