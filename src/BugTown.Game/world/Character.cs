namespace BugTown.Game.World;

/// <summary>Finds the nearest interactable every frame, keeps exactly that one highlighted and starts interactions.</summary>
public sealed class Character : Component
{
    public float interactionRange = 1f;
    public int interactableLayer;
    InteractiveObject? currentInteractable;
    public Animator? animator;

    readonly List<Collider2D> hits = new();

    public InteractiveObject? CurrentInteractable => currentInteractable;
    /// <summary>How many times the player has inspected something since the program started.</summary>
    public int Interactions { get; private set; }

    protected override void Awake() => animator ??= Get<Animator>();

    protected override void Update() => CheckForInteractables();

    // Leaving the town (to the menu) takes the highlight along: on the way back nothing of the old place is near.
    protected override void OnDisable() => LeavePlace();

    /// <summary>Forgets what was near the character's old place (its highlight, marker and outline), so that the
    /// nearest thing is found again where it stands now. Called when it is placed anew and when the town goes.</summary>
    public void LeavePlace()
    {
        if (currentInteractable is not null && !currentInteractable.Entity.IsDestroyed)
        {
            currentInteractable.HideInteractionUI();
            currentInteractable.HideOutline();
        }
        currentInteractable = null;
        SetIsThink(false);
    }

    void CheckForInteractables()
    {
        var here = Entity.Position;
        var centre = new Vector2(here.X, here.Y);
        Scene.Physics.OverlapCircle(centre, interactionRange, interactableLayer, hits);
        InteractiveObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < hits.Count; i++)
        {
            var candidate = hits[i].Entity.Get<InteractiveObject>();
            if (candidate is null) continue;
            var p = hits[i].Entity.Position;
            float dx = centre.X - p.X, dy = centre.Y - p.Y;
            float distance = MathF.Sqrt(dx * dx + dy * dy);
            // Strictly less: on a tie the collider returned first keeps its place.
            if (distance < best)
            {
                best = distance;
                nearest = candidate;
            }
        }
        if (nearest != currentInteractable)
        {
            if (currentInteractable is not null)
            {
                currentInteractable.HideInteractionUI();
                currentInteractable.HideOutline();
                SetIsThink(false);
            }
            currentInteractable = nearest;
            nearest?.ShowInteractionUI();
        }
        else
        {
            currentInteractable?.UpdateUIPosition();
        }
    }

    public void TryInteract()
    {
        if (currentInteractable is null) return;
        if (currentInteractable is NPC) StepAsideFrom(currentInteractable);
        currentInteractable.Interact();
        Interactions++;
        SetIsThink(true);
        BringForward(currentInteractable);
        InputController.DisableMovement();
    }

    /// <summary>Talking, the character stands beside the townsperson, not on them: it steps back the way it came until
    /// the two pictures no longer overlap.</summary>
    void StepAsideFrom(InteractiveObject other)
    {
        var mine = Get<Footprint>();
        var theirs = other.Get<Footprint>();
        if (mine is null || theirs is null) return;
        float apart = (mine.normal.X + theirs.normal.X) / 2 / mine.pixelsPerUnit;
        var here = Entity.Position;
        float dx = here.X - other.Entity.Position.X;
        if (MathF.Abs(dx) >= apart) return;
        float x = other.Entity.Position.X + (dx < 0 ? -apart : apart);
        if (Get<Rigidbody2D>() is { } body) x = Math.Clamp(x, body.MinX, body.MaxX);
        Entity.Position = new Vector3(x, here.Y, here.Z);
    }

    /// <summary>A thing being inspected that is no taller than this many times the character is drawn in front of it,
    /// so the character never hides what the panel is about (a townsperson, a bush); a house stays behind.</summary>
    public const float InFrontUpTo = 1.5f;

    SpriteRenderer? broughtForward;
    int broughtFromLayer;

    /// <summary>The sprite drawn in front of the character while it is inspected, if any.</summary>
    public SpriteRenderer? InFront => broughtForward;

    void BringForward(InteractiveObject inspected)
    {
        PutBack();
        var theirs = inspected.Get<SpriteRenderer>();
        var mine = Get<SpriteRenderer>();
        if (theirs is null || mine is null || theirs.Layer > mine.Layer) return;
        if (Get<Footprint>() is { } own && inspected.Get<Footprint>() is { } other && other.Size(inspected.hasBug).Y > own.normal.Y * InFrontUpTo)
            return;
        broughtForward = theirs;
        broughtFromLayer = theirs.Layer;
        theirs.Layer = mine.Layer + 1;
    }

    void PutBack()
    {
        if (broughtForward is null) return;
        broughtForward.Layer = broughtFromLayer;
        broughtForward = null;
    }

    public void SetIsMove(bool IsMove) => animator?.SetBool("IsMove", IsMove);

    public void SetIsThink(bool IsThink)
    {
        animator?.SetBool("IsThink", IsThink);
        // The inspection is over: what was brought forward goes back to its place in the street.
        if (!IsThink) PutBack();
    }
}

/// <summary>Turns the move input into the character's walk at each fixed step, and owns the movement-enabled flag.</summary>
public sealed class InputController : Component
{
    // The single-precision product 0.00001 × 0.00001: inputs this small count as none.
    const float MoveThreshold = 9.9999994e-11f;

    public float moveSpeed = 5f;
    Vector2 movementInput;
    Rigidbody2D? rb;
    public Character? character;
    public SpriteRenderer? characterSprite;
    static bool movementEnabled = true;

    public static bool MovementEnabled => movementEnabled;

    protected override void Awake()
    {
        rb = Get<Rigidbody2D>();
        character = Get<Character>();
    }

    protected override void OnEnable() => Scene.Move.Changed += OnMove;
    protected override void OnDisable() => Scene.Move.Changed -= OnMove;

    /// <summary>The move action's new value; while movement is off it is recorded as none.</summary>
    public void OnMove(Vector2 value) => movementInput = movementEnabled ? value : Vector2.Zero;

    protected override void FixedUpdate()
    {
        bool moves = MainGameManager.Instance?.currentState == 1
            && movementEnabled
            && movementInput.LengthSquared() >= MoveThreshold;
        if (moves)
        {
            if (characterSprite is not null) characterSprite.FlipX = movementInput.X < 0;
            if (rb is not null) rb.Velocity = new Vector2(moveSpeed * movementInput.X, 0);
            character?.SetIsMove(true);
        }
        else
        {
            if (rb is not null) rb.Velocity = Vector2.Zero;
            character?.SetIsMove(false);
        }
    }

    public static void EnableMovement() => movementEnabled = true;
    public static void DisableMovement() => movementEnabled = false;
}
