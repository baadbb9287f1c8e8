namespace BugTown.Game.Days;

/// <summary>Carries the game from one day to the next: fade out, the report, fade in, the new tokens.</summary>
public sealed class DayNightSwitch : Component
{
    public Image? blackScreen;
    public float fadeTime = 2f;
    bool waitingForContinue;

    public void StartDayNight() { }
    public void StartEndingNight() { }
    public void OnContinueButtonClicked() { }
}
