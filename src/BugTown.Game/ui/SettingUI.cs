namespace BugTown.Game.UI;

/// <summary>The settings screen: music and effect levels kept as slider positions and applied as decibels.</summary>
public sealed class SettingUI : Component
{
    public AudioMixer? audioMixer;
    public Slider? BGMVolume;
    public Slider? SoundEffectVolume;
    /// <summary>Switches between a window and the whole screen; its label shows the current choice.</summary>
    public Button? fullscreenButton;
    /// <summary>Switches the calmer look of flickering and colour-cycling things.</summary>
    public Button? reduceFlashingButton;
    public string windowedText = "", fullscreenText = "", onText = "", offText = "";

    bool bound;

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
    }

    protected override void OnEnable() => ShowChoices();

    // F11 may change the window while the screen is open.
    protected override void Update() => ShowChoices();

    static void Toggle(string key) => Host.Preferences.SetInt(key, Host.Preferences.GetInt(key) == 1 ? 0 : 1);

    void ShowChoices()
    {
        SetLabel(fullscreenButton, Host.Preferences.GetInt(PrefKeys.Fullscreen) == 1 ? fullscreenText : windowedText);
        SetLabel(reduceFlashingButton, Host.Preferences.GetInt(PrefKeys.ReduceFlashing) == 1 ? onText : offText);
    }

    static void SetLabel(Button? button, string text)
    {
        var label = button?.Entity.FindChild("Text")?.Get<Label>();
        if (label is not null && label.Text != text) label.Text = text;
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
