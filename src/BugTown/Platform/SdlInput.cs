/*
 * Turns SDL's event queue into the scene's input state, once for each call of Poll. Poll drains
 * the queue through Handle, which either writes presses straight into the state or updates the
 * fields kept here (pointer, stick, pad buttons, window flags); Poll then copies pointer, stick
 * and pad buttons into the state. Those fields outlive a poll because SDL reports changes, not
 * what is still held. One pad at a time is active, chosen by Activate, and the input of the others
 * is dropped until one of them presses a mapped button. The window flags are read after Poll and
 * before the next one.
 */
using System.Numerics;
using BugTown.Engine.Input;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>
/// Feeds the scene's input state from the window's event queue. Every press arrives as an event of its own, so
/// one that comes and goes between two frames (a fast tap, a touchpad tap, an instant click) is latched and still
/// counts. Pads come and go while the game runs; the last one pressed names the buttons the prompts show.
/// </summary>
public sealed unsafe class SdlInput : IDisposable
{
    /// <summary>
    /// Scancodes name a key's place on the keyboard, not the letter the layout prints there, so W,
    /// A, S and D keep their shape on other layouts. Return and the keypad's Enter both become
    /// Key.Enter, so KeysRead yields that key twice.
    /// </summary>
    static readonly Dictionary<SDL_Scancode, Key> Keys = new()
    {
        [SDL_Scancode.SDL_SCANCODE_A] = Key.A, [SDL_Scancode.SDL_SCANCODE_D] = Key.D, [SDL_Scancode.SDL_SCANCODE_E] = Key.E,
        [SDL_Scancode.SDL_SCANCODE_W] = Key.W, [SDL_Scancode.SDL_SCANCODE_S] = Key.S, [SDL_Scancode.SDL_SCANCODE_H] = Key.H,
        [SDL_Scancode.SDL_SCANCODE_N] = Key.N, [SDL_Scancode.SDL_SCANCODE_L] = Key.L, [SDL_Scancode.SDL_SCANCODE_SPACE] = Key.Space,
        [SDL_Scancode.SDL_SCANCODE_RETURN] = Key.Enter, [SDL_Scancode.SDL_SCANCODE_KP_ENTER] = Key.Enter,
        [SDL_Scancode.SDL_SCANCODE_ESCAPE] = Key.Escape, [SDL_Scancode.SDL_SCANCODE_TAB] = Key.Tab,
        [SDL_Scancode.SDL_SCANCODE_LEFT] = Key.Left, [SDL_Scancode.SDL_SCANCODE_RIGHT] = Key.Right,
        [SDL_Scancode.SDL_SCANCODE_UP] = Key.Up, [SDL_Scancode.SDL_SCANCODE_DOWN] = Key.Down,
        [SDL_Scancode.SDL_SCANCODE_LSHIFT] = Key.LeftShift, [SDL_Scancode.SDL_SCANCODE_RSHIFT] = Key.RightShift,
        [SDL_Scancode.SDL_SCANCODE_LALT] = Key.LeftAlt, [SDL_Scancode.SDL_SCANCODE_RALT] = Key.RightAlt,
        [SDL_Scancode.SDL_SCANCODE_LCTRL] = Key.LeftControl, [SDL_Scancode.SDL_SCANCODE_RCTRL] = Key.RightControl,
        [SDL_Scancode.SDL_SCANCODE_F11] = Key.F11, [SDL_Scancode.SDL_SCANCODE_F12] = Key.F12,
        [SDL_Scancode.SDL_SCANCODE_BACKSPACE] = Key.Backspace,
        [SDL_Scancode.SDL_SCANCODE_B] = Key.B,
        [SDL_Scancode.SDL_SCANCODE_C] = Key.C,
        [SDL_Scancode.SDL_SCANCODE_F] = Key.F,
        [SDL_Scancode.SDL_SCANCODE_G] = Key.G,
        [SDL_Scancode.SDL_SCANCODE_I] = Key.I,
        [SDL_Scancode.SDL_SCANCODE_J] = Key.J,
        [SDL_Scancode.SDL_SCANCODE_K] = Key.K,
        [SDL_Scancode.SDL_SCANCODE_M] = Key.M,
        [SDL_Scancode.SDL_SCANCODE_O] = Key.O,
        [SDL_Scancode.SDL_SCANCODE_P] = Key.P,
        [SDL_Scancode.SDL_SCANCODE_Q] = Key.Q,
        [SDL_Scancode.SDL_SCANCODE_R] = Key.R,
        [SDL_Scancode.SDL_SCANCODE_T] = Key.T,
        [SDL_Scancode.SDL_SCANCODE_U] = Key.U,
        [SDL_Scancode.SDL_SCANCODE_V] = Key.V,
        [SDL_Scancode.SDL_SCANCODE_X] = Key.X,
        [SDL_Scancode.SDL_SCANCODE_Y] = Key.Y,
        [SDL_Scancode.SDL_SCANCODE_Z] = Key.Z,
        [SDL_Scancode.SDL_SCANCODE_0] = Key.D0,
        [SDL_Scancode.SDL_SCANCODE_1] = Key.D1,
        [SDL_Scancode.SDL_SCANCODE_2] = Key.D2,
        [SDL_Scancode.SDL_SCANCODE_3] = Key.D3,
        [SDL_Scancode.SDL_SCANCODE_4] = Key.D4,
        [SDL_Scancode.SDL_SCANCODE_5] = Key.D5,
        [SDL_Scancode.SDL_SCANCODE_6] = Key.D6,
        [SDL_Scancode.SDL_SCANCODE_7] = Key.D7,
        [SDL_Scancode.SDL_SCANCODE_8] = Key.D8,
        [SDL_Scancode.SDL_SCANCODE_9] = Key.D9,
        [SDL_Scancode.SDL_SCANCODE_F1] = Key.F1,
        [SDL_Scancode.SDL_SCANCODE_F2] = Key.F2,
        [SDL_Scancode.SDL_SCANCODE_F3] = Key.F3,
        [SDL_Scancode.SDL_SCANCODE_F4] = Key.F4,
        [SDL_Scancode.SDL_SCANCODE_F5] = Key.F5,
        [SDL_Scancode.SDL_SCANCODE_F6] = Key.F6,
        [SDL_Scancode.SDL_SCANCODE_F7] = Key.F7,
        [SDL_Scancode.SDL_SCANCODE_F8] = Key.F8,
        [SDL_Scancode.SDL_SCANCODE_F9] = Key.F9,
        [SDL_Scancode.SDL_SCANCODE_F10] = Key.F10,
        [SDL_Scancode.SDL_SCANCODE_INSERT] = Key.Insert,
        [SDL_Scancode.SDL_SCANCODE_DELETE] = Key.Delete,
        [SDL_Scancode.SDL_SCANCODE_HOME] = Key.Home,
        [SDL_Scancode.SDL_SCANCODE_END] = Key.End,
        [SDL_Scancode.SDL_SCANCODE_PAGEUP] = Key.PageUp,
        [SDL_Scancode.SDL_SCANCODE_PAGEDOWN] = Key.PageDown,
    };

    /// <summary>The game's keys the keyboard's events are read into.</summary>
    internal static IEnumerable<Key> KeysRead => Keys.Values;

    // By place, as the bindings are: the bottom face button is A whatever it is called.
    static readonly Dictionary<SDL_GamepadButton, PadButton> Pad = new()
    {
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH] = PadButton.A, [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST] = PadButton.B,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST] = PadButton.X, [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH] = PadButton.Y,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START] = PadButton.Start, [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK] = PadButton.Back,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT] = PadButton.DPadLeft, [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT] = PadButton.DPadRight,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP] = PadButton.DPadUp, [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN] = PadButton.DPadDown,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER] = PadButton.LeftBumper, [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER] = PadButton.RightBumper,
    };

    /// <summary>
    /// Open pads by SDL's id. The handles are owned here: opened when a pad is added, closed when
    /// it is removed or in Dispose. They are held as nint because a pointer type cannot be a
    /// generic argument.
    /// </summary>
    readonly Dictionary<SDL_JoystickID, nint> pads = new();
    // The pad buttons as their events left them; a firm push of the stick adds the d-pad on top.
    readonly bool[] padDown = new bool[(int)PadButton.Count];
    /// <summary>
    /// The pad whose buttons and stick count. It keeps its old id after the last pad is gone; the
    /// next pad to be added is then the first in the table and replaces it.
    /// </summary>
    SDL_JoystickID activePad;
    /// <summary>
    /// The active pad's left stick, y up, about -1 to 1 on each axis. It is kept between polls
    /// because a stick held still sends no events.
    /// </summary>
    Vector2 stick;
    Vector2 pointer;
    /// <summary>
    /// Set by the window's enter and leave events, and by motion when the poll began with the
    /// pointer outside.
    /// </summary>
    bool pointerInside;

    /// <summary>The window asked to close (its close button, the system's quit).</summary>
    public bool CloseRequested { get; private set; }
    public bool Focused { get; private set; } = true;
    public bool Minimised { get; private set; }
    /// <summary>Since the last poll the window needs its picture again (exposed, resized, focus, renderer reset).</summary>
    public bool WindowChanged { get; private set; }
    /// <summary>Since the last poll the renderer's targets lost their pixels.</summary>
    public bool TargetsLost { get; private set; }
    /// <summary>A pad is open (its events are read by polling).</summary>
    public bool PadsOpen => pads.Count > 0;

    /// <summary>Drains the queue into the state. Window pixels (y down) become canvas pixels (y up) through the letterbox.</summary>
    public void Poll(InputState state, Letterbox box)
    {
        // Both are taken before the queue is drained, so the move is judged over the whole poll:
        // several motions that end where they began are no move.
        bool wasInside = pointerInside;
        var before = pointer;
        // These two speak for one poll and are lost at the next. CloseRequested is not cleared:
        // once set it stays.
        WindowChanged = TargetsLost = false;
        SDL_Event e;
        // Events are handled in the order they came. A key pressed and released within one poll
        // ends with SetKey false, but its Tap has been latched in between.
        while (SDL_PollEvent(&e))
        {
            // Rewrites the event's pointer position from window to renderer coordinates, so this
            // must come before Handle stores it. Until the renderer is ready the position is
            // stored as it came.
            if (Gpu.Ready) SDL_ConvertEventToRenderCoordinates(Gpu.Renderer, &e);
            Handle(state, e, wasInside);
        }
        // The pointer's arrival in the window (at start, or coming in from outside) is not a move of the player's:
        // it would hide the focus ring of a player on the keys.
        state.MouseMoved = wasInside && pointerInside && pointer != before;
        if (state.MouseMoved) state.PadInUse = false;
        // Converted at every poll, not just after a motion, so a changed letterbox moves the
        // canvas position under a pointer that stands still.
        state.MousePosition = box.ToCanvas(pointer);
        state.GamepadConnected = pads.Count > 0;
        state.LeftStick = pads.Count > 0 ? stick : Vector2.Zero;
        // Every button is written each time, which also takes back a d-pad press the stick added
        // in the last poll. With the stick at 0.7 the d-pad's right is down; back at 0.5, this
        // loop lets it go, since padDown never held it.
        for (int i = 0; i < padDown.Length; i++) state.SetPad((PadButton)i, pads.Count > 0 && padDown[i]);
        // A firm push of the stick also moves focus, like the d-pad.
        const float push = 0.6f;
        // The limit itself does not count: a raw 19661 gives 0.60002 and pushes, 19660 gives
        // 0.59999 and does not. A diagonal can press two directions. There is no check for an open
        // pad here, so the stick must be zeroed when the active pad goes.
        if (stick.X < -push) state.SetPad(PadButton.DPadLeft, true);
        if (stick.X > push) state.SetPad(PadButton.DPadRight, true);
        if (stick.Y > push) state.SetPad(PadButton.DPadUp, true);
        if (stick.Y < -push) state.SetPad(PadButton.DPadDown, true);
    }

    /// <summary>
    /// Applies one event. wasInside is where the pointer was when the poll began, the same for all
    /// its events, whatever enter or leave came since.
    /// </summary>
    void Handle(InputState state, in SDL_Event e, bool wasInside)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_SHOWN or SDL_EventType.SDL_EVENT_WINDOW_RESIZED
                or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED
                or SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN or SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN
                or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                WindowChanged = true;
                break;
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                // Lost targets mean the window's picture must be made again too, so both flags are
                // raised.
                WindowChanged = TargetsLost = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                Focused = true;
                WindowChanged = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                Focused = false;
                WindowChanged = true;
                // Keys let go while another window has the focus never send their release here.
                state.ReleaseAll();
                // The state's release does not reach this copy. Left as it was, it would press the
                // held buttons again when Poll writes padDown at its end.
                Array.Clear(padDown);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED: Minimised = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                Minimised = false;
                WindowChanged = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_ENTER: pointerInside = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE: pointerInside = false; break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                if (!Keys.TryGetValue(e.key.scancode, out var key)) break;
                // The held state follows every event, repeats included, while a tap is latched for
                // the first press alone: a key held down is one tap, however many repeats the
                // system sends.
                state.SetKey(key, e.key.down);
                if (e.key.down && !e.key.repeat)
                {
                    state.Tap(key);
                    state.PadInUse = false;
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                pointer = new Vector2(e.motion.x, e.motion.y);
                // Covers a pointer that moves in the window with no enter event seen. Having begun
                // the poll inside, a motion does not undo a leave handled earlier in the same
                // poll.
                if (!wasInside) pointerInside = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.button != SDL_BUTTON_LEFT) break;
                // The press carries its own position, so a click with no motion before it lands
                // where it was made.
                pointer = new Vector2(e.button.x, e.button.y);
                state.SetMouseButton(e.button.down);
                if (e.button.down)
                {
                    state.TapMouse();
                    state.PadInUse = false;
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // Several wheel events in one poll add up. A flipped wheel reports the opposite
                // sign, so -1 from it counts as 1.
                state.MouseWheel += e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                // A pad already in the table is not opened again, as its one entry can be closed
                // just once. A pad that fails to open is left out.
                if (!pads.ContainsKey(e.gdevice.which) && SDL_OpenGamepad(e.gdevice.which) is var opened && opened != null)
                {
                    pads[e.gdevice.which] = (nint)opened;
                    // The first pad is active without a press, so its button style is known at
                    // once. Later ones wait for a press.
                    if (pads.Count == 1) Activate(state, e.gdevice.which);
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (pads.Remove(e.gdevice.which, out nint gone))
                {
                    SDL_CloseGamepad((SDL_Gamepad*)gone);
                    if (activePad == e.gdevice.which)
                    {
                        // A pad that is gone sends no releases, so what it held is let go here
                        // before another open pad, if there is one, takes over.
                        Array.Clear(padDown);
                        stick = Vector2.Zero;
                        if (pads.Count > 0) Activate(state, pads.Keys.First());
                    }
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                if (!Pad.TryGetValue((SDL_GamepadButton)e.gbutton.button, out var button)) break;
                // A press takes over from the active pad; a release does not. If pad 1 holds A and
                // pad 2 presses B, Activate clears A before B is set, and pad 1's later release of
                // A is dropped by the next line.
                if (e.gbutton.down && e.gbutton.which != activePad) Activate(state, e.gbutton.which);
                if (e.gbutton.which != activePad) break;
                padDown[(int)button] = e.gbutton.down;
                if (e.gbutton.down)
                {
                    state.Tap(button);
                    state.PadInUse = true;
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                // Moving a stick does not make its pad active, so one that drifts cannot take over
                // from the pad in use.
                if (e.gaxis.which != activePad) break;
                // Raw values run from -32768 to 32767, so the far negative end comes out a hair
                // beyond -1. SDL's y grows downwards and is negated below.
                float v = e.gaxis.value / 32767f;
                if (e.gaxis.axis == (byte)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX) stick.X = v;
                else if (e.gaxis.axis == (byte)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY) stick.Y = -v;
                break;
        }
    }

    /// <summary>
    /// Makes a pad the active one and takes its button style for the prompts. The stick starts from
    /// zero, so one already held over counts from its next axis event. For an id that is not open,
    /// the style stays as it was.
    /// </summary>
    void Activate(InputState state, SDL_JoystickID id)
    {
        if (activePad != id) Array.Clear(padDown);
        activePad = id;
        stick = Vector2.Zero;
        if (pads.TryGetValue(id, out nint pad))
        {
            var gamepad = (SDL_Gamepad*)pad;
            state.PadStyle = StyleOf(SDL_GetGamepadType(gamepad), SDL_GetGamepadButtonLabel(gamepad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH));
        }
    }

    /// <summary>Whose buttons a pad has, by its type, else by the name of its bottom face button.</summary>
    public static PadStyle StyleOf(SDL_GamepadType type, SDL_GamepadButtonLabel south) => type switch
    {
        SDL_GamepadType.SDL_GAMEPAD_TYPE_PS3 or SDL_GamepadType.SDL_GAMEPAD_TYPE_PS4 or SDL_GamepadType.SDL_GAMEPAD_TYPE_PS5 => PadStyle.PlayStation,
        SDL_GamepadType.SDL_GAMEPAD_TYPE_NINTENDO_SWITCH_PRO or SDL_GamepadType.SDL_GAMEPAD_TYPE_NINTENDO_SWITCH_JOYCON_LEFT
            or SDL_GamepadType.SDL_GAMEPAD_TYPE_NINTENDO_SWITCH_JOYCON_RIGHT or SDL_GamepadType.SDL_GAMEPAD_TYPE_NINTENDO_SWITCH_JOYCON_PAIR => PadStyle.Nintendo,
        SDL_GamepadType.SDL_GAMEPAD_TYPE_XBOX360 or SDL_GamepadType.SDL_GAMEPAD_TYPE_XBOXONE => PadStyle.Xbox,
        _ => south switch
        {
            SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS => PadStyle.PlayStation,
            SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B => PadStyle.Nintendo,
            _ => PadStyle.Xbox,
        },
    };

    /// <summary>
    /// Emptying the table after closing the handles makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (nint pad in pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        pads.Clear();
    }
}
