namespace BugTown.Game.UI;

/// <summary>The main menu.</summary>
public sealed class MenuUI : Component
{
    public Button? StartButton;
    public Button? ContinueButton;
    public Button? SettingButton;
    public Button? QuitButton;
    public Animator? MenuStartAni;

    public void StartNewGame() { }
    public void ContinueGame() { }
    public void ShowSetting() { }
    public void ShowHistory() { }
    public void QuitGame() { }
}

/// <summary>Hook on the menu's start animation: entering the game when that state is left.</summary>
public sealed class MenuStartAniBeha : StateBehaviour
{
    public override void OnStateExit(Animator animator) { }
}
