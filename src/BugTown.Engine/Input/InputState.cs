using System.Numerics;

namespace BugTown.Engine.Input;

public enum Key
{
    None, A, D, E, W, S, Space, Enter, Escape, Tab, Left, Right, Up, Down, LeftShift, RightShift,
    LeftAlt, RightAlt, LeftControl, RightControl, F11, F12, Backspace, H, N, L,
    // The rest of the keyboard a player may bind an action to.
    B, C, F, G, I, J, K, M, O, P, Q, R, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    Insert, Delete, Home, End, PageUp, PageDown, Count
}

/// <summary>Gamepad buttons by position, named as on an Xbox pad: A is the bottom face button, B the right, X the left,
/// Y the top.</summary>
public enum PadButton { A, B, X, Y, Start, Back, DPadLeft, DPadRight, DPadUp, DPadDown, LeftBumper, RightBumper, Count }

/// <summary>Whose labels the pad in use prints on its buttons.</summary>
public enum PadStyle { Xbox, PlayStation, Nintendo }

/// <summary>
/// The state of keyboard, mouse and gamepad for the current frame, written by the host (a real device
/// or a script) before the frame and aged at its end. Mouse positions are UI units (see PictureUnits), y up.
/// A press the host saw come and go between two frames (a fast tap, an instant click) is latched with
/// <see cref="Tap(Key)"/>: it reads as pressed for one frame although the key is never seen down.
/// </summary>
public sealed class InputState
{
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] previousKeys = new bool[(int)Key.Count];
    readonly bool[] tappedKeys = new bool[(int)Key.Count];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    readonly bool[] previousPad = new bool[(int)PadButton.Count];
    readonly bool[] tappedPad = new bool[(int)PadButton.Count];
    bool mouseDown, previousMouseDown, mouseTapped;

    public Vector2 MousePosition;
    /// <summary>True when the mouse moved this frame; hover follows the mouse only then.</summary>
    public bool MouseMoved;
    /// <summary>Wheel turn this frame: positive away from the player (scroll up).</summary>
    public float MouseWheel;
    public Vector2 LeftStick;
    public bool GamepadConnected;
    /// <summary>The style of the pad in use, for the labels of its buttons (Xbox until the host knows better).</summary>
    public PadStyle PadStyle;
    /// <summary>True once the last press came from a pad; false after a key, a click or a mouse move. Prompts name the
    /// pad's buttons while it is set, the keys otherwise.</summary>
    public bool PadInUse;

    public void SetKey(Key key, bool down)
    {
        if (down && !keys[(int)key]) PadInUse = false;
        keys[(int)key] = down;
    }

    public void SetPad(PadButton button, bool down)
    {
        if (down && !pad[(int)button]) PadInUse = true;
        pad[(int)button] = down;
    }

    public void SetMouseButton(bool down)
    {
        if (down) PadInUse = false;
        mouseDown = down;
    }

    /// <summary>A press that happened since the last frame, whether or not the key is still down.</summary>
    public void Tap(Key key)
    {
        tappedKeys[(int)key] = true;
        PadInUse = false;
    }

    public void Tap(PadButton button)
    {
        tappedPad[(int)button] = true;
        PadInUse = true;
    }

    /// <summary>A click that happened since the last frame: pressed and, unless the button is still down, released.</summary>
    public void TapMouse()
    {
        mouseTapped = true;
        PadInUse = false;
    }

    public bool IsDown(Key key) => keys[(int)key];
    public bool Pressed(Key key) => (keys[(int)key] && !previousKeys[(int)key]) || tappedKeys[(int)key];
    public bool Released(Key key) => !keys[(int)key] && (previousKeys[(int)key] || tappedKeys[(int)key]);

    /// <summary>Whether the key only modifies others (Shift, Alt, Ctrl): it is never a binding by itself.</summary>
    public static bool IsModifier(Key key) => key is Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt or Key.LeftControl or Key.RightControl;

    /// <summary>The first key (with the modifiers held) or pad button pressed this frame, for a binding the player is
    /// choosing; null when nothing but modifiers was pressed.</summary>
    public Binding? FirstPress()
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (!IsModifier(k) && Pressed(k))
                return Binding.Of(k, (ShiftDown ? Modifiers.Shift : 0) | (AltDown ? Modifiers.Alt : 0) | (ControlDown ? Modifiers.Control : 0));
        for (var b = PadButton.A; b < PadButton.Count; b++)
            if (Pressed(b)) return Binding.Of(b);
        return null;
    }

    public bool IsDown(PadButton b) => pad[(int)b];
    public bool Pressed(PadButton b) => (pad[(int)b] && !previousPad[(int)b]) || tappedPad[(int)b];

    public bool MouseDown => mouseDown;
    public bool MousePressed => (mouseDown && !previousMouseDown) || mouseTapped;
    public bool MouseReleased => !mouseDown && (previousMouseDown || mouseTapped);

    // A modifier counts as held if it was down at any moment since the last frame: down now, tapped, or down at the
    // last frame and let go since. A chord typed faster than a frame (Alt down, Enter down and up, Alt up) arrives as
    // taps, or straddles two frames with Alt already up, and its Enter must still belong to the chord.
    public bool ShiftDown => Held(Key.LeftShift) || Held(Key.RightShift);
    public bool AltDown => Held(Key.LeftAlt) || Held(Key.RightAlt);
    public bool ControlDown => Held(Key.LeftControl) || Held(Key.RightControl);
    bool Held(Key key) => keys[(int)key] || tappedKeys[(int)key] || previousKeys[(int)key];

    /// <summary>Everything pressed this frame becomes "held" for the next.</summary>
    public void EndFrame()
    {
        if (MouseMoved) PadInUse = false;
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(pad, previousPad, pad.Length);
        Array.Clear(tappedKeys);
        Array.Clear(tappedPad);
        previousMouseDown = mouseDown;
        mouseTapped = false;
        MouseMoved = false;
        MouseWheel = 0;
    }

    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(pad);
        Array.Clear(tappedKeys);
        Array.Clear(tappedPad);
        mouseDown = false;
        mouseTapped = false;
        LeftStick = Vector2.Zero;
    }

    public static bool TryParseKey(string name, out Key key)
    {
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "left": key = Key.Left; return true;
            case "right": key = Key.Right; return true;
            case "up": key = Key.Up; return true;
            case "down": key = Key.Down; return true;
            case "shift": key = Key.LeftShift; return true;
            case "alt": key = Key.LeftAlt; return true;
            case "ctrl": key = Key.LeftControl; return true;
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        // A number is no key's name ("1" is the digit above, never the enum's first key).
        key = Key.None;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && key is not Key.None and not Key.Count;
    }
}
