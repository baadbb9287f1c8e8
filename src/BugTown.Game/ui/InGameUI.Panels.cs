using BugTown.Game.Content;

namespace BugTown.Game.UI;

// Opening, filling and placing the information panels beside the inspected object.
public sealed partial class InGameUI
{
    /// <summary>Gap between the object's screen position and the panel's near edge, in pixels.</summary>
    public const float PanelGap = 50f;

    public void ShowDescriptionPanel(InteractiveObject sceneObject)
    {
        currentObject = sceneObject;
        if (!Project(sceneObject, out var p, out int w)) return;
        var panel = ChooseSide(p.X, w) switch
        {
            Side.Right => descriptionPanelRight,
            Side.Left => descriptionPanelLeft,
            _ => descriptionPanelMid,
        };
        if (panel is null) return;
        panel.Entity.SetActive(true);
        AudioManager.Instance?.Play(SoundCue.PanelOpen);
        panel.SetDescription(sceneObject);
        SetDescriptionBoxPosition(panel);
        currentObject.HideInteractionUI();
    }

    public void ShowDialogPanel(InteractiveObject sceneObject)
    {
        currentObject = sceneObject;
        if (sceneObject is not NPC npc || !Project(sceneObject, out var p, out int w)) return;
        var panel = ChooseSide(p.X, w) switch
        {
            Side.Right => dialogPanelRight,
            Side.Left => dialogPanelLeft,
            _ => dialogPanelMid,
        };
        if (panel is null) return;
        panel.Entity.SetActive(true);
        AudioManager.Instance?.Play(SoundCue.PanelOpen);
        panel.SetDescription(npc);
        SetDialogBoxPosition(panel);
        currentObject.HideInteractionUI();
    }

    void SetDescriptionBoxPosition(DescriptionUI descriptionUI) => Place(descriptionUI?.Entity);
    void SetDialogBoxPosition(DialogUI dialogUI) => Place(dialogUI?.Entity);

    enum Side { Right, Left, Mid }

    // Both tests are strict, in single precision from the integer width: an object on a boundary gets the middle.
    static Side ChooseSide(float x, int width)
    {
        if (x < width * 0.33f) return Side.Right;
        if (x > width * 0.66f) return Side.Left;
        return Side.Mid;
    }

    bool Project(InteractiveObject o, out Vector3 p, out int width)
    {
        width = Scene.ScreenWidth;
        p = default;
        var camera = Scene.MainCamera;
        if (camera is null) return false;
        p = camera.WorldToScreen(o.Entity.Position);
        return true;
    }

    void Place(Entity? panel)
    {
        if (panel is null || panel.IsDestroyed || currentObject is null || currentObject.Entity.IsDestroyed) return;
        if (!Project(currentObject, out var p, out int w)) return;
        var (pivot, offset) = ChooseSide(p.X, w) switch
        {
            Side.Right => (new Vector2(0, 0.5f), new Vector2(PanelGap, 0)),
            Side.Left => (new Vector2(1, 0.5f), new Vector2(-PanelGap, 0)),
            _ => (new Vector2(0.5f, 0), new Vector2(0, PanelGap)),
        };
        if (panel.Get<UIRect>() is { } rect) rect.Pivot = pivot;
        panel.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
    }
}
