using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>The settings screen: music and effect levels kept as slider positions and applied as decibels.</summary>
public sealed class SettingUI : Component, IRetold
{
    public AudioMixer? audioMixer;
    public Slider? BGMVolume;
    public Slider? SoundEffectVolume;
    /// <summary>Switches between a window and the whole screen; its label shows the current choice.</summary>
    public Button? fullscreenButton;
    /// <summary>Switches the calmer look of flickering and colour-cycling things.</summary>
    public Button? reduceFlashingButton;
    /// <summary>Switches the body text of the panels, the report and the help between its normal size and twice it.</summary>
    public Button? textSizeButton;
    /// <summary>Goes on to the next language; its label is the language in use, in its own words.</summary>
    public Button? languageButton;
    public TextId windowedText, fullscreenText, onText, offText, normalText, largeText;
    /// <summary>返回菜单: offered only over a game; over the menu it would only do what 确定 does.</summary>
    public Button? backButton;

    bool bound;
    Label? fullscreenLabel, reduceFlashingLabel, languageLabel, textSizeLabel;
    Action<string>? preferenceChanged;
    PreferenceStore? watched;

    protected override void Awake()
    {
        Bind();
        LoadSetting();
    }

    // The screen's sliders call the setters on every change of value.
    void Bind()
    {
        if (bound) return;
        bound = true;
        if (BGMVolume is not null) BGMVolume.ValueChanged += SetBGMVolume;
        if (SoundEffectVolume is not null) SoundEffectVolume.ValueChanged += SetSoundEffectVolume;
        if (fullscreenButton is not null) fullscreenButton.Clicked += () => Toggle(PrefKeys.Fullscreen);
        if (reduceFlashingButton is not null) reduceFlashingButton.Clicked += () => Toggle(PrefKeys.ReduceFlashing);
        if (textSizeButton is not null) textSizeButton.Clicked += () =>
            Host.Preferences.SetString(PrefKeys.TextSize, TextSizes.IsLarge(Host.Preferences) ? TextSizes.Normal : TextSizes.Large);
        if (languageButton is not null) languageButton.Clicked += NextLanguage;
        fullscreenLabel = fullscreenButton?.Entity.FindChild("Text")?.Get<Label>();
        textSizeLabel = textSizeButton?.Entity.FindChild("Text")?.Get<Label>();
        reduceFlashingLabel = reduceFlashingButton?.Entity.FindChild("Text")?.Get<Label>();
        languageLabel = languageButton?.Entity.FindChild("Text")?.Get<Label>();
    }

    // The choices show what the preferences say, whoever changes them while the screen is open (F11 does too).
    protected override void OnEnable()
    {
        backButton?.Entity.SetActive(UIManager.Instance?.MenuUI?.ActiveSelf != true);
        ShowChoices();
        watched = Host.Preferences;
        watched.Changed += preferenceChanged ??= key =>
        {
            if (key is PrefKeys.Fullscreen or PrefKeys.ReduceFlashing or PrefKeys.TextSize) ShowChoices();
        };
    }

    protected override void OnDisable()
    {
        if (watched is not null) watched.Changed -= preferenceChanged;
        watched = null;
    }

    static void Toggle(string key) => Host.Preferences.SetInt(key, Host.Preferences.GetInt(key) == 1 ? 0 : 1);

    // Round the languages in the settings' order; the screens follow the preference at once.
    static void NextLanguage()
    {
        var languages = Strings.Languages;
        int now = Math.Max(0, languages.ToList().IndexOf(Strings.Language));
        LanguageSwitch.Choose(Host.Preferences, languages[(now + 1) % languages.Count]);
    }

    public void Retell() => ShowChoices();

    void ShowChoices()
    {
        if (languageLabel is not null) languageLabel.Text = UiTexts.LanguageNames[Strings.Language];
        if (fullscreenLabel is not null) fullscreenLabel.Text = Host.Preferences.GetInt(PrefKeys.Fullscreen) == 1 ? fullscreenText : windowedText;
        if (textSizeLabel is not null) textSizeLabel.Text = TextSizes.IsLarge(Host.Preferences) ? largeText : normalText;
        if (reduceFlashingLabel is not null) reduceFlashingLabel.Text = Host.Preferences.GetInt(PrefKeys.ReduceFlashing) == 1 ? onText : offText;
    }

    public void LoadSetting()
    {
        Bind();
        Load(BGMVolume, PrefKeys.BGMVolume);
        Load(SoundEffectVolume, PrefKeys.SoundEffectVolume);
    }

    void Load(Slider? slider, string key)
    {
        var prefs = Host.Preferences;
        float level = prefs.HasKey(key) ? prefs.GetFloat(key) : 1f;
        if (slider is null) return;
        slider.Value = level;
        audioMixer?.SetFloat(key, Remap01ToDB(slider.Value));
    }

    public void SetBGMVolume(float volume) => Apply(PrefKeys.BGMVolume, volume);
    public void SetSoundEffectVolume(float volume) => Apply(PrefKeys.SoundEffectVolume, volume);

    void Apply(string key, float volume)
    {
        audioMixer?.SetFloat(key, Remap01ToDB(volume));
        Host.Preferences.SetFloat(key, volume);
    }

    /// <summary>Level 0..1 to decibels: 20·log10(x), with 0 and below as -80 dB.</summary>
    public static float Remap01ToDB(float x)
    {
        if (x <= 0f) x = 0.0001f;
        return 20f * MathF.Log10(x);
    }

    public void OnHistoryButtonClick() => UIManager.Instance?.ShowHistory();

    public void OnBackButtonClick()
    {
        MainGameManager.Instance?.QuitGame();
        UIManager.Instance?.ShowMenu();
    }

    public void OnConfirmButtonClick() => Entity.SetActive(false);
}
