namespace BugTown.Game.UI;

/// <summary>The settings screen: music and effect levels, history, back to the menu, confirm.</summary>
public sealed class SettingUI : Component
{
    public AudioMixer? audioMixer;
    public Slider? BGMVolume;
    public Slider? SoundEffectVolume;

    public void LoadSetting() { }
    public void SetBGMVolume(float volume) { }
    public void SetSoundEffectVolume(float volume) { }
    public static float Remap01ToDB(float x) => 0f;
    public void OnHistoryButtonClick() { }
    public void OnBackButtonClick() { }
    public void OnConfirmButtonClick() { }
}
