namespace BugTown.Engine.Input;

[Flags]
public enum Modifiers { None = 0, Shift = 1, Alt = 2, Control = 4 }

/// <summary>One way to trigger an action: a key (with the modifiers it needs) or a gamepad button.</summary>
public readonly record struct Binding(Key Key, PadButton Pad, bool IsPad, Modifiers Modifiers)
{
    public static Binding Of(Key key, Modifiers modifiers = Modifiers.None) => new(key, default, false, modifiers);
    public static Binding Of(PadButton button) => new(Key.None, button, true, Modifiers.None);

    public override string ToString()
    {
        if (IsPad) return "pad " + Pad;
        string mods = (Modifiers.HasFlag(Modifiers.Control) ? "Ctrl+" : "") + (Modifiers.HasFlag(Modifiers.Alt) ? "Alt+" : "")
            + (Modifiers.HasFlag(Modifiers.Shift) ? "Shift+" : "");
        return mods + Key;
    }

    /// <summary>Reads back what <see cref="ToString"/> wrote ("Shift+Tab", "pad A"); false for anything else.</summary>
    public static bool TryParse(string? text, out Binding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text) || text.Length > 40) return false;
        if (text.StartsWith("pad ", StringComparison.Ordinal))
        {
            if (!Enum.TryParse(text[4..], ignoreCase: false, out PadButton button) || !Enum.IsDefined(button) || button == PadButton.Count
                || !char.IsLetter(text[4])) return false;
            binding = Of(button);
            return true;
        }
        var parts = text.Split('+');
        var modifiers = Modifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i] switch { "Ctrl" => Modifiers.Control, "Alt" => Modifiers.Alt, "Shift" => Modifiers.Shift, _ => Modifiers.None };
            if (m == Modifiers.None || modifiers.HasFlag(m)) return false;
            modifiers |= m;
        }
        string name = parts[^1];
        if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse(name, ignoreCase: false, out Key key)
            || !Enum.IsDefined(key) || key is Key.None or Key.Count || InputState.IsModifier(key)) return false;
        binding = Of(key, modifiers);
        return true;
    }
}

/// <summary>
/// Something the player does (confirm, back, walk left…), bound to its keys and buttons in one place.
/// <see cref="Pressed"/> holds for the one frame of a press; a press made while other modifiers are held
/// belongs to that chord, not to this action. A screen that has answered a press consumes it, so nothing
/// under or after it answers the same press again.
/// </summary>
public sealed class InputAction
{
    readonly List<Binding> bindings = new();

    public string Name { get; }
    public IReadOnlyList<Binding> Bindings => bindings;
    public bool Pressed { get; private set; }
    public bool Down { get; private set; }

    internal InputAction(string name) => Name = name;

    public InputAction Add(Key key, Modifiers modifiers = Modifiers.None)
    {
        bindings.Add(Binding.Of(key, modifiers));
        return this;
    }

    public InputAction Add(PadButton button)
    {
        bindings.Add(Binding.Of(button));
        return this;
    }

    /// <summary>Its bindings become these, in this order.</summary>
    public InputAction Set(IEnumerable<Binding> to)
    {
        var copy = to.ToList();
        bindings.Clear();
        bindings.AddRange(copy);
        return this;
    }

    /// <summary>Drops every binding, for the action to be bound anew.</summary>
    public InputAction Clear()
    {
        bindings.Clear();
        return this;
    }

    /// <summary>Takes the press for whoever answered it; later readers this frame see none.</summary>
    public bool Consume()
    {
        bool was = Pressed;
        Pressed = false;
        return was;
    }

    internal void Evaluate(InputState? input, Modifiers held, ActionMap map)
    {
        bool pressed = false, down = false;
        if (input is null)
        {
            Pressed = Down = false;
            return;
        }
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.IsPad)
            {
                down |= input.IsDown(b.Pad);
                pressed |= input.Pressed(b.Pad);
                continue;
            }
            if (map.IsClaimed(b.Key)) continue;
            bool modifiersDown = (held & b.Modifiers) == b.Modifiers;
            down |= input.IsDown(b.Key) && modifiersDown;
            if (input.Pressed(b.Key) && held == b.Modifiers)
            {
                pressed = true;
                // Alt and Ctrl chords (the window's) keep their key; Shift+Tab may be tapped over and over.
                if ((b.Modifiers & (Modifiers.Alt | Modifiers.Control)) != 0) map.Claim(b.Key);
            }
        }
        Pressed = pressed;
        Down = down;
    }
}

/// <summary>
/// Every action of the game, each bound once. The engine's widgets and walk read the actions named here;
/// the game binds their keys and adds its own. A key pressed as part of a chord (Alt+Enter) stays the chord's
/// until it has been let go for a moment, so a key held through the chord's release presses nothing, nor does a
/// window that re-reports the held key after it changes size.
/// </summary>
public sealed class ActionMap
{
    /// <summary>How long a chord's key must stay up before it is a key of its own again.</summary>
    public const double ClaimGrace = 0.1;

    readonly InputState input;
    readonly List<InputAction> all = new();
    readonly bool[] claimed = new bool[(int)Key.Count];
    readonly double[] upSince = new double[(int)Key.Count];

    // Read by the UI widgets.
    public InputAction Confirm { get; }
    public InputAction Back { get; }
    public InputAction FocusNext { get; }
    public InputAction FocusPrevious { get; }
    public InputAction Up { get; }
    public InputAction Down { get; }
    public InputAction Left { get; }
    public InputAction Right { get; }
    // Read by the walk.
    public InputAction WalkLeft { get; }
    public InputAction WalkRight { get; }
    // Asked for by the window.
    public InputAction Fullscreen { get; }
    public InputAction Screenshot { get; }

    public IReadOnlyList<InputAction> All => all;

    /// <summary>While set, no action is pressed or down: the player is choosing a new binding, and the key they press
    /// is the binding, not whatever it does today. The raw presses stay readable on the input state.</summary>
    public bool Listening { get; set; }

    internal ActionMap(InputState input)
    {
        this.input = input;
        Confirm = Add("confirm");
        Back = Add("back");
        FocusNext = Add("focus next");
        FocusPrevious = Add("focus previous");
        Up = Add("up");
        Down = Add("down");
        Left = Add("left");
        Right = Add("right");
        WalkLeft = Add("walk left");
        WalkRight = Add("walk right");
        Fullscreen = Add("fullscreen");
        Screenshot = Add("screenshot");
    }

    /// <summary>A new action of the game's own.</summary>
    public InputAction Add(string name)
    {
        if (Find(name) is not null) throw new ArgumentException($"the action '{name}' exists already", nameof(name));
        var action = new InputAction(name);
        all.Add(action);
        return action;
    }

    public InputAction? Find(string name) => all.Find(a => a.Name == name);

    internal bool IsClaimed(Key key) => claimed[(int)key];

    internal void Claim(Key key)
    {
        claimed[(int)key] = true;
        upSince[(int)key] = double.NaN;
    }

    internal void Evaluate(double now)
    {
        for (int k = 0; k < claimed.Length; k++)
        {
            if (!claimed[k]) continue;
            var key = (Key)k;
            if (input.IsDown(key) || input.Pressed(key)) upSince[k] = double.NaN;
            else if (double.IsNaN(upSince[k])) upSince[k] = now;
            else if (now - upSince[k] >= ClaimGrace) claimed[k] = false;
        }
        if (Listening)
        {
            for (int i = 0; i < all.Count; i++) all[i].Evaluate(null, 0, this);
            return;
        }
        var held = (input.ShiftDown ? Modifiers.Shift : 0) | (input.AltDown ? Modifiers.Alt : 0) | (input.ControlDown ? Modifiers.Control : 0);
        for (int i = 0; i < all.Count; i++) all[i].Evaluate(input, held, this);
    }
}
