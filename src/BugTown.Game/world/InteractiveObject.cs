namespace BugTown.Game.World;

/// <summary>Anything in the town the character can walk up to and inspect: its marker, its outline and its bug toggle.</summary>
public abstract partial class InteractiveObject : Component
{
    public const string OutlineMaterialPath = "Shader/PixelOutline";
    /// <summary>How far above the object's screen position the marker's bottom edge sits, in pixels, for an object
    /// whose picture's size is not known.</summary>
    public const float MarkerLift = 100f;
    /// <summary>Space between the top of the object's picture and the marker's bottom edge.</summary>
    public const float MarkerGap = 8f;

    public int objectId;
    public bool hasBug;
    public Entity? interactionUI;
    protected Entity? uiAnchor;
    protected Material? defaultMaterial;

    protected SpriteRenderer? sprite;
    Footprint? footprint;

    protected override void Awake()
    {
        sprite = Get<SpriteRenderer>();
        footprint = Get<Footprint>();
        defaultMaterial = sprite?.Material;
        uiAnchor = Entity;
    }

    public virtual void ShowInteractionUI()
    {
        if (interactionUI is null) return;
        interactionUI.SetActive(true);
        if (sprite is not null)
            sprite.Material = Scene.Resources.Load<Material>(OutlineMaterialPath) ?? sprite.Material;
        UpdateUIPosition();
    }

    public virtual void HideInteractionUI()
    {
        interactionUI?.SetActive(false);
    }

    public virtual void HideOutline()
    {
        if (sprite is not null && defaultMaterial is not null) sprite.Material = defaultMaterial;
    }

    public abstract void Interact();

    public virtual void UpdateUIPosition()
    {
        if (uiAnchor is null || interactionUI is null) return;
        var camera = Scene.MainCamera;
        if (camera is null) return;
        var p = camera.WorldToScreen(uiAnchor.Position);
        if (interactionUI.Get<UIRect>() is { } rect) rect.Pivot = new Vector2(0.5f, 0f);
        // Just above the picture's own top when its size is known; a fixed lift otherwise.
        float y = footprint is not null ? footprint.OnScreen(camera, hasBug).max.Y + MarkerGap : p.Y + MarkerLift;
        // A picture that reaches into the HUD keeps its marker inside the markers' layer, below the HUD.
        if (interactionUI.Parent?.Get<UIRect>() is { } layer && interactionUI.Get<UIRect>() is { } own)
            y = MathF.Min(y, layer.Max.Y - own.Size.Y);
        interactionUI.Position = new Vector3(p.X, y, p.Z);
    }

    public abstract void OnBugStateChanged();
}

/// <summary>A town object that can carry a bug; its animation shows which state it is in.</summary>
public sealed class SceneObject : InteractiveObject
{
    Animator? animator;

    protected override void Awake()
    {
        base.Awake();
        animator = Get<Animator>();
    }

    protected override void Start() => UpdateVisuals();

    public override void Interact() => InGameUI.Instance?.ShowDescriptionPanel(this);

    public override void OnBugStateChanged() => UpdateVisuals();

    protected override void OnToggled(bool injected) => Get<ChangeEffect>()?.Play(injected);

    void UpdateVisuals()
    {
        animator?.SetBool("HasBug", hasBug);
        // It can be reached along all of the picture it shows (the bird grown big, not only at its feet).
        if (Get<Footprint>() is { } f && Get<Collider2D>() is { } reach) reach.Size = new Vector2(f.Reach(hasBug), reach.Size.Y);
    }
}

/// <summary>A townsperson, who only talks.</summary>
public sealed class NPC : InteractiveObject
{
    public string NPCname = "";
    public string dialog = "";

    public override void Interact() => InGameUI.Instance?.ShowDialogPanel(this);

    public override void OnBugStateChanged() { }
}
