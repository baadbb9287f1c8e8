namespace BugTown.Game.UI;

// Opening, filling and placing the information panels beside the inspected object.
public sealed partial class InGameUI
{
    public void ShowDescriptionPanel(InteractiveObject sceneObject) { }
    public void ShowDialogPanel(InteractiveObject sceneObject) { }
}
