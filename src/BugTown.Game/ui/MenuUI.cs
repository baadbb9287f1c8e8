namespace BugTown.Game.UI;

/// <summary>The main menu: new game, continue (only with a usable save), settings, history, quit.
/// With a save, focus starts on continue, and a new game asks first before it is written over the save.</summary>
public sealed class MenuUI : Component, IRetold
{
    public Button? StartButton;
    public Button? ContinueButton;
    public Button? SettingButton;
    public Button? QuitButton;
    public Animator? MenuStartAni;
    /// <summary>The small question asked before a new game replaces a save; its safe choice has the focus.</summary>
    public Entity? NewGameConfirm;
    /// <summary>The continue button's caption: it names the saved day and when it was saved.</summary>
    public Label? ContinueCaption;
    /// <summary>The question's text, which names the save it would replace.</summary>
    public Label? OverwriteText;
    /// <summary>The opening a new game shows, told of a back press made while the menu leaves.</summary>
    public OpeningSequence? Opening;
    // Set while the start animation plays: a second press must not leave a "Start" waiting in the animator,
    // which would enter the game by itself the next time the menu is shown.
    bool leaving;
    int leavingFor;

    protected override void OnEnable()
    {
        leaving = false;
        if (Opening is not null) Opening.skipWhenShown = false;
        var saved = SaveManager.Instance.PeekSave();
        bool save = saved is not null;
        Log.Write($"save exists: {save}");
        ShowSaved(saved);
        if (ContinueButton is not null) ContinueButton.Interactable = save;
        NewGameConfirm?.SetActive(false);
        if (Get<UIModal>() is { } screen) screen.DefaultFocus = save ? ContinueButton : StartButton;
    }

    UIModal? screen;

    // A file set aside at start-up, or a save that failed on the way here, is told over the menu.
    protected override void Update()
    {
        screen ??= Get<UIModal>();
        if (screen is not null && Scene.UI.TopModal == screen) FileNotices.SayWaiting();
        // Back while the menu leaves for a new game is the player skipping the opening ahead of it: it is kept for
        // the opening, and the animation is left alone (a second "Start" would wait in it for the next menu).
        if (leaving && leavingFor == 0 && Opening is not null && Controls.Of(Scene).map.Back.Consume()) Opening.skipWhenShown = true;
    }

    /// <summary>Why continue cannot be pressed: no save, or the one there was set aside.</summary>
    public static string NoSaveReason() =>
        FileNotices.WasSetAside(SaveManager.SaveFileName) ? FileNotices.SetAsideText(SaveManager.SaveFileName) : Content.UiTexts.NoSave;

    public void StartNewGame()
    {
        if (leaving) return;
        if (NewGameConfirm is not null && SaveManager.Instance.PeekSave() is { } saved)
        {
            ShowSaved(saved);
            NewGameConfirm.SetActive(true);
            return;
        }
        Leave(0);
    }

    public void Retell()
    {
        if (Entity.ActiveInHierarchy) ShowSaved(SaveManager.Instance.PeekSave());
    }

    void ShowSaved(SaveData? saved)
    {
        string? which = saved is null ? null : Content.UiTexts.SavedGame(saved.currentDay, saved.saveTime);
        if (ContinueCaption is not null) ContinueCaption.Text = which is null ? Content.UiTexts.Continue : Content.UiTexts.Continue + "\n" + which;
        if (OverwriteText is not null)
            OverwriteText.Text = which is null ? Content.UiTexts.OverwriteQuestion : string.Format(Content.UiTexts.OverwriteQuestionFormat, which);
    }

    public void ContinueGame()
    {
        if (!leaving) Leave(1);
    }

    /// <summary>The question's answer: yes, start over.</summary>
    public void ConfirmNewGame()
    {
        NewGameConfirm?.SetActive(false);
        Leave(0);
    }

    /// <summary>The question's safe answer: keep the save, stay on the menu.</summary>
    public void CancelNewGame() => NewGameConfirm?.SetActive(false);

    void Leave(int continuing)
    {
        leaving = true;
        leavingFor = continuing;
        Host.Preferences.SetInt(PrefKeys.Continue, continuing);
        MenuStartAni?.SetTrigger("Start");
    }

    public void ShowSetting()
    {
        if (!leaving) UIManager.Instance?.ShowSetting();
    }

    public void ShowHistory()
    {
        if (!leaving) UIManager.Instance?.ShowHistory();
    }

    public void QuitGame() => Host.Quit();
}

/// <summary>Hook on the menu's start animation: the game is entered when that state is left.</summary>
public sealed class MenuStartAniBeha : StateBehaviour
{
    public override void OnStateExit(Animator animator) => UIManager.Instance?.EnterGame();
}
