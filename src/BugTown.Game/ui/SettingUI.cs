namespace BugTown.Game.UI;

/// <summary>The settings screen: music and effect levels kept as slider positions and applied as decibels.</summary>
public sealed class SettingUI : Component
{
    public AudioMixer? audioMixer;
    public Slider? BGMVolume;
    public Slider? SoundEffectVolume;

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
