using BugTown.Game.Content;
using HudComponent = BugTown.Game.UI.InGameUI;

namespace BugTown.Game.UI;

/// <summary>Decides which top-level screen is visible and gives every button its click sound.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance => Singleton<UIManager>.Instance;
    public Entity? MenuUI;
    public Entity? SettingUI;
    public Entity? PauseUI;
    public Entity? HistoryUI;
    public Entity? TutorialUI;
    public Entity? InGameUI;
    public Entity? InGameScene;

    protected override void Awake() => Singleton<UIManager>.Claim(this);

    protected override void OnDestroy() => Singleton<UIManager>.Release(this);

    protected override void OnEnable() => Scene.Loaded += OnSceneLoaded;
    protected override void OnDisable() => Scene.Loaded -= OnSceneLoaded;

    protected override void Start()
    {
        SettingUI?.GetInChildren<SettingUI>(includeInactive: true)?.LoadSetting();
        Initialize();
    }

    public void Initialize()
    {
        MenuUI?.SetActive(true);
        SettingUI?.SetActive(false);
        PauseUI?.SetActive(false);
        HistoryUI?.SetActive(false);
        TutorialUI?.SetActive(false);
        InGameUI?.SetActive(false);
        InGameScene?.SetActive(false);
        AudioManager.Instance?.PlayMusic(MusicTheme.Menu);
    }

    public void ShowMenu()
    {
        Initialize();
        InputController.DisableMovement();
        // A game is over or left: what it used goes back to the system while the menu shows, so game after game
        // the program stays its size.
        MemoryRelease.Now();
    }

    public void ShowSetting() => SettingUI?.SetActive(true);
    public void ShowHistory() => HistoryUI?.SetActive(true);

    public void ShowInGame()
    {
        InGameUI?.SetActive(true);
        InGameScene?.SetActive(true);
    }

    public void EnterGame()
    {
        MenuUI?.SetActive(false);
        var prefs = Host.Preferences;
        bool seenOpening = prefs.HasKey(PrefKeys.FirstTimeGame);
        ShowInGame();
        AudioManager.Instance?.PlayMusic(MusicTheme.Town);
        var game = MainGameManager.Instance;
        if (game is null) return;
        if (seenOpening)
        {
            InputController.EnableMovement();
            if (prefs.HasKey(PrefKeys.Continue) && prefs.GetInt(PrefKeys.Continue) == 1) game.LoadData();
            else game.InitGameState();
        }
        else
        {
            // The opening has not been seen (or the preference file was lost). The player who chose continue
            // still gets the saved game back rather than a new one written over it; the opening plays either way.
            bool continuing = prefs.HasKey(PrefKeys.Continue) && prefs.GetInt(PrefKeys.Continue) == 1 && SaveManager.Instance.HasSave();
            if (continuing) game.LoadData();
            else game.InitGameState();
            game.PlayOpeningCine();
        }
    }

    void OnSceneLoaded() => SetupButtonSounds();

    void SetupButtonSounds()
    {
        foreach (var button in Scene.FindAll<Button>(includeInactive: true))
        {
            // Remove, then add: one click sound per button however often the scene reports itself loaded.
            button.Clicked -= OnButtonClicked;
            button.Clicked += OnButtonClicked;
            button.Refused -= OnButtonRefused;
            button.Refused += OnButtonRefused;
        }
    }

    void OnButtonClicked() => AudioManager.Instance?.Play(SoundCue.Click);

    void OnButtonRefused() => AudioManager.Instance?.Play(SoundCue.Refused);
}
