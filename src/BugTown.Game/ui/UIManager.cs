namespace BugTown.Game.UI;

/// <summary>Decides which top-level screen is visible.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance { get; private set; }
    public Entity? MenuUI;
    public Entity? SettingUI;
    public Entity? PauseUI;
    public Entity? HistoryUI;
    public Entity? TutorialUI;
    public Entity? InGameUI;
    public Entity? InGameScene;

    public void Initialize() { }
    public void ShowMenu() { }
    public void ShowSetting() { }
    public void ShowHistory() { }
    public void ShowInGame() { }
    public void EnterGame() { }
}

/// <summary>The holder of the two sound sources.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance { get; private set; }
    public AudioSource? Click;
    public AudioSource? MainBGM;
}
