using BugTown.Game.Content;

namespace BugTown.Game.World;

// The budget-guarded bug toggle: the one road by which a change reaches the game state.
public abstract partial class InteractiveObject
{
    public virtual void ToggleBugState(bool injectBug)
    {
        var game = MainGameManager.Instance;
        if (game is null) return;
        if (injectBug ? !game.CanInject : !game.CanFix)
        {
            AudioManager.Instance?.Play(SoundCue.Refused);
            return;
        }
        int day = game.currentDay - 1;
        // Without a live row for this object there is nothing to change.
        if (day < 0 || day >= game.BugStatelist.Count) return;
        var row = game.BugStatelist[day];
        if (objectId < 1 || objectId > row.Count) return;

        hasBug = injectBug;
        OnBugStateChanged();
        row[objectId - 1] = hasBug ? 1 : 0;
        if (injectBug) game.MakeBug();
        else game.FixBug();
        game.actions += 1;
        AudioManager.Instance?.Play(injectBug ? SoundCue.Inject : SoundCue.Fix);
        OnToggled(injectBug);
    }

    /// <summary>After a change went through: where the object shows its change happening.</summary>
    protected virtual void OnToggled(bool injected) { }
}
