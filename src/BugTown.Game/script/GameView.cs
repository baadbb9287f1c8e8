using System.Globalization;

namespace BugTown.Game.Script;

/// <summary>What the player can see of the game, read from the screens as they stand. Never changes anything.</summary>
public static class GameView
{
    public static readonly string[] States = { "menu", "confirm", "opening", "help", "playing", "panel", "report", "ending", "settings", "history" };

    /// <summary>The screen the player is looking at: the top of the screen stack. "busy" is the town while a
    /// night is under way.</summary>
    public static string State(Scene scene)
    {
        var ui = UIManager.Instance;
        var top = scene.UI.TopModal?.Entity;
        if (ui is null || top is null) return "none";
        var hud = InGameUI.Instance;
        if (top == ui.HistoryUI) return "history";
        if (top == ui.SettingUI) return "settings";
        if (top == ui.MenuUI) return "menu";
        if (top == ui.MenuUI?.GetInChildren<MenuUI>(includeInactive: true)?.NewGameConfirm) return "confirm";
        if (hud is null) return "busy";
        if (top == hud.EndingUI) return "ending";
        if (top == hud.EventUI) return "report";
        if (top == hud.Opening) return "opening";
        if (top == hud.HelpUI) return "help";
        if (top == ui.InGameUI) return hud.Get<PlayerControls>()?.DayInPlay == true ? "playing" : "busy";
        return IsPanel(hud, top) ? "panel" : "busy";
    }

    // Asked every frame while a script waits for a screen, so it looks without allocating.
    static bool IsPanel(InGameUI hud, Entity top) =>
        top == hud.descriptionPanelLeft?.Entity || top == hud.descriptionPanelMid?.Entity || top == hud.descriptionPanelRight?.Entity
        || top == hud.dialogPanelLeft?.Entity || top == hud.dialogPanelMid?.Entity || top == hud.dialogPanelRight?.Entity;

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

    public static SceneObject? TownObject(int id)
    {
        var objects = MainGameManager.Instance?.interactiveObjects;
        if (objects is null || id < 1 || id > objects.Count) return null;
        return objects[id - 1];
    }

    /// <summary>What a script may expect the game to show, by name: the value as the script writes it, or null when
    /// it is not shown. "bug" takes an object id.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Scene, int, string?>> Values = new Dictionary<string, Func<Scene, int, string?>>
    {
        ["day"] = (_, _) => Number(MainGameManager.Instance?.currentDay),
        ["nest"] = (_, _) => Number(MainGameManager.Instance?.availableNest),
        ["tokens"] = (_, _) => Number(MainGameManager.Instance?.availableInjects),
        ["eggs"] = (_, _) => Number(MainGameManager.Instance?.nextRoundBugs),
        ["actions"] = (_, _) => Number(MainGameManager.Instance?.actions),
        ["disaster"] = (_, _) => Number(MainGameManager.Instance?.disaster),
        ["highlighted"] = (scene, _) => Number(Highlighted(scene)) ?? "none",
        ["screen"] = (scene, _) => State(scene),
        ["bug"] = (_, id) => TownObject(id) is { } o ? (o.hasBug ? "1" : "0") : null,
        // The inspect prompt beside the marker, written without its spaces as a script's one word: "按F查看".
        ["prompt"] = (scene, _) => scene.FindAll<InspectPrompt>(includeInactive: false).FirstOrDefault() is { bubble.ActiveInHierarchy: true, label: { } l }
            ? l.Text.Replace(" ", "") : null,
    };

    static string? Number(int? n) => n?.ToString(CultureInfo.InvariantCulture);

    public static int Tokens() => InGameUI.Instance?.BugPanel?.Children.Count ?? 0;
    public static int Eggs() => InGameUI.Instance?.BugNest?.Children.Count ?? 0;
}
