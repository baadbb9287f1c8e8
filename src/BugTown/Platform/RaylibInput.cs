using System.Numerics;
using BugTown.Engine.Input;
using BugTown.Rendering;
using Raylib_cs;

namespace BugTown.Platform;

/// <summary>
/// Reads the keyboard, mouse and first gamepad into the scene's input state once per frame. raylib's key state
/// misses a key pressed and released between two frames (a fast tap, xdotool's "key"), but its queue of pressed
/// keys keeps it: every queued press is latched. Clicks that come and go between two frames are caught by
/// <see cref="InstantClicks"/> where the window system allows.
/// </summary>
public sealed class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] Keys =
    {
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.H, KeyboardKey.H), (Key.N, KeyboardKey.N), (Key.L, KeyboardKey.L), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Backspace, KeyboardKey.Backspace),
    };

    static readonly Dictionary<int, Key> ByRaylib = Keys.ToDictionary(k => (int)k.raylib, k => k.key);

    static readonly (PadButton pad, GamepadButton raylib)[] Pad =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
    };

    Vector2 lastMouse = new(float.NaN);
    bool wasOnScreen;

    /// <summary>Maps window pixels to canvas pixels (y up) through the letterbox.</summary>
    public void Poll(InputState state, Letterbox box, InstantClicks? clicks = null)
    {
        foreach (var (key, raylib) in Keys) state.SetKey(key, Raylib.IsKeyDown(raylib));
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var key)) state.Tap(key);
        var m = Raylib.GetMousePosition();
        var canvas = box.ToCanvas(m);
        // The pointer's arrival in the window (at start, or coming in from outside) is not a move of the player's:
        // it would hide the focus ring of a player on the keys.
        bool onScreen = Raylib.IsCursorOnScreen();
        state.MouseMoved = onScreen && wasOnScreen && !float.IsNaN(lastMouse.X) && m != lastMouse;
        wasOnScreen = onScreen;
        lastMouse = m;
        state.MousePosition = canvas;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.SetMouseButton(down);
        if (clicks is not null && clicks.Lost(Raylib.IsMouseButtonPressed(MouseButton.Left), down)) state.TapMouse();
        state.MouseWheel = Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        if (!pad)
        {
            state.LeftStick = Vector2.Zero;
            for (int i = 0; i < Pad.Length; i++) state.SetPad(Pad[i].pad, false);
            return;
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        state.LeftStick = stick;
        foreach (var (p, raylib) in Pad) state.SetPad(p, Raylib.IsGamepadButtonDown(0, raylib));
        // A firm push of the stick also moves focus, like the d-pad.
        const float push = 0.6f;
        if (stick.X < -push) state.SetPad(PadButton.DPadLeft, true);
        if (stick.X > push) state.SetPad(PadButton.DPadRight, true);
        if (stick.Y > push) state.SetPad(PadButton.DPadUp, true);
        if (stick.Y < -push) state.SetPad(PadButton.DPadDown, true);
    }
}
