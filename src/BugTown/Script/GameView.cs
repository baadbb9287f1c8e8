/*
 * Answers questions about the live game for a script: which screen is up, which button or panel
 * can be used, what stands in the town. Each call looks everything up afresh through the
 * UIManager, InGameUI and MainGameManager instances or the scene, so no answer is kept, and a
 * missing instance gives null, "none" or 0.
 */
using BugTown.Engine;
using BugTown.Engine.UI;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Script;

/// <summary>What the player can see of the game, read from the screens as they stand. Never changes anything.</summary>
public static class GameView
{
    /// <summary>
    /// The script's await command accepts just these words. State can also return "none" and
    /// "busy", which are left out here and so cannot be awaited.
    /// </summary>
    public static readonly string[] States = { "menu", "opening", "help", "playing", "report", "ending", "settings", "history" };

    static bool Active(Entity? e) => e is not null && e.ActiveInHierarchy;

    /// <summary>The screen the player is looking at: the topmost of the states a script can await.</summary>
    public static string State(Scene scene)
    {
        var ui = UIManager.Instance;
        if (ui is null) return "none";
        // History and settings are tested before the game's own screens, so either one wins while
        // a game is active beneath it.
        if (Active(ui.HistoryUI)) return "history";
        if (Active(ui.SettingUI)) return "settings";
        var hud = InGameUI.Instance;
        if (hud is not null && Active(ui.InGameUI))
        {
            if (Active(hud.EndingUI)) return "ending";
            if (Active(hud.EventUI)) return "report";
            if (Active(hud.Opening)) return "opening";
            if (Active(hud.HelpUI)) return "help";
            if (hud.Get<PlayerControls>()?.DayInPlay == true) return "playing";
            return "busy";
        }
        if (Active(ui.MenuUI)) return "menu";
        return "none";
    }

    /// <summary>
    /// Found even while the menu is inactive, so a caller must test IsLive before clicking. An
    /// unknown name gives null.
    /// </summary>
    public static Button? MenuButton(Scene scene, string which)
    {
        var menu = UIManager.Instance?.MenuUI?.GetInChildren<MenuUI>(includeInactive: true);
        return which switch
        {
            "new" => menu?.StartButton,
            "continue" => menu?.ContinueButton,
            "settings" => menu?.SettingButton,
            "quit" => menu?.QuitButton,
            "history" => UIManager.Instance?.MenuUI?.FindChild("HistoryButton")?.Get<Button>(),
            _ => null,
        };
    }

    public static DescriptionUI? OpenDescriptionPanel()
    {
        var hud = InGameUI.Instance;
        if (hud is null) return null;
        foreach (var p in new[] { hud.descriptionPanelLeft, hud.descriptionPanelMid, hud.descriptionPanelRight })
            if (p is not null && p.Entity.ActiveInHierarchy) return p;
        return null;
    }

    public static Character? Character(Scene scene) => scene.Find("character")?.Get<Character>();

    public static int? Highlighted(Scene scene) => Character(scene)?.CurrentInteractable is InteractiveObject o ? o.objectId : null;

    /// <summary>
    /// Ids count from 1: id 1 is objects[0], and an id of 0 or past the end gives null.
    /// </summary>
    public static SceneObject? TownObject(int id)
    {
        var objects = MainGameManager.Instance?.interactiveObjects;
        if (objects is null || id < 1 || id > objects.Count) return null;
        return objects[id - 1];
    }

    public static int Tokens() => InGameUI.Instance?.BugPanel?.Children.Count ?? 0;
    public static int Eggs() => InGameUI.Instance?.BugNest?.Children.Count ?? 0;
}
