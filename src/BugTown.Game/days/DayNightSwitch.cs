namespace BugTown.Game.Days;

/// <summary>Carries the game from one day to the next: fade out, the report, fade in, the new tokens.</summary>
public sealed class DayNightSwitch : Component
{
    public Image? blackScreen;
    public float fadeTime = 2f;
    bool waitingForContinue;

    /// <summary>A night or the ending night is under way.</summary>
    public bool Running => false;

    public void StartDayNight() { }
    public void StartEndingNight() { }
    public void OnContinueButtonClicked() { }
}
