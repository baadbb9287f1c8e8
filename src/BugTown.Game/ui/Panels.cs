namespace BugTown.Game.UI;

/// <summary>The information panel of a town object, with its fix and inject buttons.</summary>
public sealed class DescriptionUI : Component
{
    public Label? objectNameText;
    public Label? objectDescriptionText;
    public Button? fixBugButton;
    public Button? injectBugButton;
    InteractiveObject? currentObject;

    public void SetDescription(InteractiveObject sceneObject) { }
    public void OnFixBugButton() { }
    public void OnInjectBugButton() { }
    public void HideDescription() { }
}

/// <summary>The information panel of a townsperson: a name and one line.</summary>
public sealed class DialogUI : Component
{
    public Label? objectNameText;
    public Label? objectDescriptionText;
    NPC? currentObject;

    public void SetDescription(NPC npc) { }
    public void HideDescription() { }
}
