namespace BugTown.Game.Endings;

/// <summary>The ending screen: chooses, records and shows one of the seven endings.</summary>
public sealed class EndingUI : Component
{
    public Label? EndingName;
    public Label? EndingStory;
    public DayNightSwitch? dayNightSwitch;

    public bool CheckEnding(List<int>? currentState, List<int> targetEnding) => false;
    public void OnNextClick() { }
}
