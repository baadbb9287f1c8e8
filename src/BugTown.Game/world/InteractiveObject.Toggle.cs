namespace BugTown.Game.World;

// The budget-guarded bug toggle: the one road by which a change reaches the game state.
public abstract partial class InteractiveObject
{
    public virtual void ToggleBugState(bool injectBug) { }
}
