using System.Runtime.CompilerServices;
using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>
/// The one map of the game's controls: every action and the keys and gamepad buttons that do it, bound here
/// and nowhere else. Screens ask the actions (<c>controls.Help.Pressed</c>), never the keys.
/// </summary>
public sealed class Controls
{
    static readonly ConditionalWeakTable<ActionMap, Controls> bound = new();

    public readonly ActionMap map;
    public readonly InputAction Inspect;
    public readonly InputAction NextPage;
    public readonly InputAction Help;
    public readonly InputAction Settings;
    public readonly InputAction NextDay;
    public readonly InputAction Log;

    /// <summary>The controls of a scene, bound the first time they are asked for.</summary>
    public static Controls Of(Scene scene) => bound.GetValue(scene.Actions, map => new Controls(map));

    Controls(ActionMap map)
    {
        this.map = map;
        map.Confirm.Add(Key.Enter).Add(PadButton.A);
        map.Back.Add(Key.Escape).Add(PadButton.B);
        map.FocusNext.Add(Key.Tab).Add(PadButton.RightBumper);
        map.FocusPrevious.Add(Key.Tab, Modifiers.Shift).Add(PadButton.LeftBumper);
        map.Up.Add(Key.Up).Add(PadButton.DPadUp);
        map.Down.Add(Key.Down).Add(PadButton.DPadDown);
        map.Left.Add(Key.Left).Add(PadButton.DPadLeft);
        map.Right.Add(Key.Right).Add(PadButton.DPadRight);
        map.WalkLeft.Add(Key.A).Add(Key.Left).Add(PadButton.DPadLeft);
        map.WalkRight.Add(Key.D).Add(Key.Right).Add(PadButton.DPadRight);
        map.Fullscreen.Add(Key.F11).Add(Key.Enter, Modifiers.Alt);
        map.Screenshot.Add(Key.F12);
        Inspect = map.Add("inspect").Add(Key.E).Add(Key.Space).Add(PadButton.A);
        NextPage = map.Add("next page").Add(Key.Space).Add(Key.Right);
        Help = map.Add("help").Add(Key.H).Add(PadButton.Y);
        Settings = map.Add("settings").Add(PadButton.Start);
        NextDay = map.Add("next day").Add(Key.N).Add(PadButton.X);
        Log = map.Add("log").Add(Key.L).Add(PadButton.Back);
    }

    /// <summary>Whether the body font draws the PlayStation pad's ✕ ○ □ △; without all four, the buttons are named.</summary>
    public const bool PlayStationGlyphs = false;

    /// <summary>What a prompt on screen calls the action: the short label of its first binding on the device in use
    /// (a key, or the pad's button as the pad's own style prints it), else of its first binding at all.</summary>
    public static string Prompt(InputAction action, InputState input)
    {
        foreach (var b in action.Bindings)
            if (b.IsPad == input.PadInUse) return Label(b, input.PadStyle);
        return action.Bindings.Count > 0 ? Label(action.Bindings[0], input.PadStyle) : "";
    }

    /// <summary>The prompt for the first of these actions that the device in use has a binding for (the opening's
    /// pages turn by the next-page key, or by confirm on a pad).</summary>
    public static string Prompt(InputState input, params InputAction[] actions)
    {
        foreach (var action in actions)
            foreach (var b in action.Bindings)
                if (b.IsPad == input.PadInUse) return Label(b, input.PadStyle);
        return actions.Length > 0 ? Prompt(actions[0], input) : "";
    }

    /// <summary>The short label of a binding on screen: "E", "Esc", "空格", "Shift+Tab"; a pad's button by its style:
    /// the bottom face button is A on an Xbox pad, Cross on a PlayStation pad and B on a Nintendo pad.</summary>
    public static string Label(Binding b, PadStyle style = PadStyle.Xbox)
    {
        if (b.IsPad) return PadLabel(b.Pad, style);
        return KeyName(b, space: Content.UiTexts.SpaceKey);
    }

    /// <summary>A key with the modifiers it needs, "Shift+Tab"; the space bar as <paramref name="space"/> calls it.</summary>
    static string KeyName(Binding b, string space)
    {
        string key = b.Key switch
        {
            Key.Escape => "Esc",
            Key.Space => space,
            Key.Left => "←",
            Key.Right => "→",
            Key.Up => "↑",
            Key.Down => "↓",
            _ => b.Key.ToString(),
        };
        return (b.Modifiers.HasFlag(Modifiers.Control) ? "Ctrl+" : "") + (b.Modifiers.HasFlag(Modifiers.Alt) ? "Alt+" : "")
            + (b.Modifiers.HasFlag(Modifiers.Shift) ? "Shift+" : "") + key;
    }

    static string PadLabel(PadButton button, PadStyle style) => (button, style) switch
    {
        (PadButton.A, PadStyle.PlayStation) => PlayStationGlyphs ? "✕" : "Cross",
        (PadButton.B, PadStyle.PlayStation) => PlayStationGlyphs ? "○" : "Circle",
        (PadButton.X, PadStyle.PlayStation) => PlayStationGlyphs ? "□" : "Square",
        (PadButton.Y, PadStyle.PlayStation) => PlayStationGlyphs ? "△" : "Triangle",
        // The same places, lettered the other way round.
        (PadButton.A, PadStyle.Nintendo) => "B",
        (PadButton.B, PadStyle.Nintendo) => "A",
        (PadButton.X, PadStyle.Nintendo) => "Y",
        (PadButton.Y, PadStyle.Nintendo) => "X",
        (PadButton.Start, PadStyle.PlayStation) => "Options",
        (PadButton.Start, PadStyle.Nintendo) => "+",
        (PadButton.Back, PadStyle.PlayStation) => "Share",
        (PadButton.Back, PadStyle.Nintendo) => "−",
        (PadButton.LeftBumper, PadStyle.PlayStation) => "L1",
        (PadButton.RightBumper, PadStyle.PlayStation) => "R1",
        (PadButton.LeftBumper, PadStyle.Nintendo) => "L",
        (PadButton.RightBumper, PadStyle.Nintendo) => "R",
        (PadButton.LeftBumper, _) => "LB",
        (PadButton.RightBumper, _) => "RB",
        (PadButton.DPadLeft, _) => "←",
        (PadButton.DPadRight, _) => "→",
        (PadButton.DPadUp, _) => "↑",
        (PadButton.DPadDown, _) => "↓",
        _ => button.ToString(),
    };

    /// <summary>Every label a prompt can show, for the glyph atlas.</summary>
    public static IEnumerable<string> EveryLabel()
    {
        for (var k = Key.None + 1; k < Key.Count; k++) yield return Label(Binding.Of(k, Modifiers.Control | Modifiers.Alt | Modifiers.Shift));
        foreach (var style in Enum.GetValues<PadStyle>())
            for (var p = PadButton.A; p < PadButton.Count; p++) yield return PadLabel(p, style);
    }

    /// <summary>How the README and the help name a binding: "Esc", "Shift+Tab", "←", "pad A".</summary>
    public static string Describe(Binding b)
    {
        if (b.IsPad)
            return b.Pad switch
            {
                PadButton.DPadLeft => "d-pad ←",
                PadButton.DPadRight => "d-pad →",
                PadButton.DPadUp => "d-pad ↑",
                PadButton.DPadDown => "d-pad ↓",
                PadButton.LeftBumper => "LB",
                PadButton.RightBumper => "RB",
                _ => b.Pad.ToString(),
            };
        return KeyName(b, space: "Space");
    }
}
