namespace BugTown.Game.World;

/// <summary>Finds the nearest interactable every frame, keeps it highlighted and starts interactions.</summary>
public sealed class Character : Component
{
    public float interactionRange = 1f;
    public int interactableLayer;
    InteractiveObject? currentInteractable;
    public Animator? animator;

    public InteractiveObject? CurrentInteractable => currentInteractable;

    public void TryInteract() { }
    public void SetIsMove(bool IsMove) { }
    public void SetIsThink(bool IsThink) { }
}

/// <summary>Turns the move input into the character's walk, and owns the movement-enabled flag.</summary>
public sealed class InputController : Component
{
    public float moveSpeed = 5f;
    Vector2 movementInput;
    Rigidbody2D? rb;
    public Character? character;
    public SpriteRenderer? characterSprite;
    static bool movementEnabled = true;

    public static bool MovementEnabled => movementEnabled;

    public void OnMove(Vector2 value) { }
    public static void EnableMovement() => movementEnabled = true;
    public static void DisableMovement() => movementEnabled = false;
}
