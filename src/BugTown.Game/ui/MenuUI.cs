namespace BugTown.Game.UI;

/// <summary>The main menu: new game, continue (only with a usable save), settings, history, quit.</summary>
public sealed class MenuUI : Component
{
    public Button? StartButton;
    public Button? ContinueButton;
    public Button? SettingButton;
    public Button? QuitButton;
    public Animator? MenuStartAni;

    protected override void OnEnable()
    {
        Log.Write($"save exists: {SaveManager.Instance.HasSave()}");
        if (ContinueButton is not null) ContinueButton.Interactable = SaveManager.Instance.HasSave();
    }

    public void StartNewGame() => Leave(0);
    public void ContinueGame() => Leave(1);

    void Leave(int continuing)
    {
        Host.Preferences.SetInt(PrefKeys.Continue, continuing);
        MenuStartAni?.SetTrigger("Start");
    }

    public void ShowSetting() => UIManager.Instance?.ShowSetting();
    public void ShowHistory() => UIManager.Instance?.ShowHistory();
    public void QuitGame() => Host.Quit();
}

/// <summary>Hook on the menu's start animation: the game is entered when that state is left.</summary>
public sealed class MenuStartAniBeha : StateBehaviour
{
    public override void OnStateExit(Animator animator) => UIManager.Instance?.EnterGame();
}
