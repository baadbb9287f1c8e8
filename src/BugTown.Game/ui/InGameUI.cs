namespace BugTown.Game.UI;

/// <summary>The in-game HUD: day label, bug tokens, nest, next-day button and the overlays of play.</summary>
public sealed partial class InGameUI : Component
{
    public static InGameUI? Instance { get; private set; }
    public DescriptionUI? descriptionPanelLeft;
    public DescriptionUI? descriptionPanelMid;
    public DescriptionUI? descriptionPanelRight;
    public DialogUI? dialogPanelLeft;
    public DialogUI? dialogPanelMid;
    public DialogUI? dialogPanelRight;
    public Button? nextDayButton;
    public Entity? BugPref;
    public Entity? BugPanel;
    public Entity? BugNest;
    public Entity? BugEggPref;
    public Entity? EventUI;
    public Entity? EndingUI;
    public Entity? Opening;
    public Entity? HelpUI;
    public Label? dayText;
    InteractiveObject? currentObject;

    public void SetDayText(int day) { }
    public void InitBugs(int num) { }
    public void DeleteBug() { }
    public void AddNestEgg() { }
    public void ClearBugs() { }
    public void ClearNest() { }
    public void HighlightNextDay() { }
    public void CancelHighlightNextDay() { }
    public void OnNextDayButton() { }
    public void PlayOpeningCine() { }
    public void EndOpeningCine() { }
    public void ShowHelp() { }
    public void CloseHelp() { }
    public void ShowEvents() { }
    public void ShowEnding() { }
    public void ShowSetting() { }
    public void HideAllUI() { }
}
