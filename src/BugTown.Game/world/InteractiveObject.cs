namespace BugTown.Game.World;

/// <summary>Anything in the town the character can walk up to and inspect.</summary>
public abstract partial class InteractiveObject : Component
{
    public int objectId;
    public bool hasBug;
    public Entity? interactionUI;
    protected Entity? uiAnchor;
    protected Material? defaultMaterial;

    public virtual void ShowInteractionUI() { }
    public virtual void HideInteractionUI() { }
    public virtual void HideOutline() { }
    public abstract void Interact();
    public virtual void UpdateUIPosition() { }
    public abstract void OnBugStateChanged();
}

/// <summary>A town object that can carry a bug.</summary>
public sealed class SceneObject : InteractiveObject
{
    Animator? animator;

    public override void Interact() { }
    public override void OnBugStateChanged() { }
}

/// <summary>A townsperson, who only talks.</summary>
public sealed class NPC : InteractiveObject
{
    public string NPCname = "";
    public string dialog = "";

    public override void Interact() { }
    public override void OnBugStateChanged() { }
}
