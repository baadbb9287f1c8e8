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
        string key = b.Key switch
        {
            Key.Escape => "Esc",
            Key.Left => "←",
            Key.Right => "→",
            Key.Up => "↑",
            Key.Down => "↓",
            _ => b.Key.ToString(),
        };
        return (b.Modifiers.HasFlag(Modifiers.Control) ? "Ctrl+" : "") + (b.Modifiers.HasFlag(Modifiers.Alt) ? "Alt+" : "")
            + (b.Modifiers.HasFlag(Modifiers.Shift) ? "Shift+" : "") + key;
    }
}
