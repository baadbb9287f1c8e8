using System.Numerics;
using BugTown.Engine.Rendering;

namespace BugTown.Engine.UI;

/// <summary>A rectangle on the UI canvas (pixels, x right, y up from the bottom-left corner).
/// The entity's position is the pivot point; the pivot is a fraction of the size from the lower-left corner.</summary>
public sealed class UIRect : Component
{
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Lower-left corner.</summary>
    public Vector2 Min
    {
        get
        {
            var p = Entity.Position;
            return new Vector2(p.X - Pivot.X * Size.X, p.Y - Pivot.Y * Size.Y);
        }
    }

    public Vector2 Max => Min + Size;
    public Vector2 Centre => Min + Size * 0.5f;

    public bool Contains(Vector2 point)
    {
        var min = Min;
        return point.X >= min.X && point.Y >= min.Y && point.X < min.X + Size.X && point.Y < min.Y + Size.Y;
    }
}

/// <summary>A filled rectangle, or a sprite in its <see cref="UIRect"/>: a picture at the largest whole scale that
/// fits, a strip repeated across, or a frame whose middle stretches (nine-slice).</summary>
public sealed class Image : Component
{
    /// <summary>The fill, or the tint of a sprite.</summary>
    public Color Color = Color.White;
    public Sprite? Sprite;
    /// <summary>Above zero, the sprite is a frame: this many of its pixels on each side keep their size (corners and
    /// edges), the middle stretches to fill the rectangle.</summary>
    public int Slice;
    /// <summary>The sprite repeats side by side across the rectangle's width.</summary>
    public bool Tile;
    /// <summary>Whether the image stops clicks from reaching what lies under it.</summary>
    public bool RaycastTarget = true;
}

public enum TextAlign { Left, Centre, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>Text drawn inside its <see cref="UIRect"/>, wrapped to its width.</summary>
public sealed class Label : Component
{
    string text = "";
    public string Text
    {
        get => text;
        set
        {
            if (ReferenceEquals(value, text)) return;
            text = value ?? "";
            if (Entity is not null) Layout.Changed(Entity);
        }
    }
    /// <summary>In a <see cref="Layout"/>, the label's rectangle is its text's size, wrapped to the room it has.</summary>
    public bool Fit;
    /// <summary>Every text the label can show (a day, a count, a page…): a fitted label is sized for the widest and
    /// tallest of them, so its box keeps one size whatever it shows and no value breaks onto a line of its own.</summary>
    public IReadOnlyList<string>? Values;
    /// <summary>Set in the display face, for titles and names, rather than the body font.</summary>
    public bool Display;
    /// <summary>Height in UI units; whole multiples of 32 put one font pixel on one pixel of the screen's grid.</summary>
    public float FontSize = 32;
    public Color Color = Color.Black;
    public TextAlign Align = TextAlign.Left;
    public TextVAlign VAlign = TextVAlign.Top;
    public bool Wrap = true;
    public float LineSpacing = 1.25f;
}

/// <summary>Something the player can press or move: buttons and sliders. Keyboard and gamepad focus moves between these.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    public bool Focused => Scene.UI.Focused == this;

    public UIRect? Rect => Get<UIRect>();
}

public sealed class Button : Selectable
{
    /// <summary>Raised when the button is clicked while interactable.</summary>
    public event Action? Clicked;
    /// <summary>Raised when the player presses the button while it cannot be pressed, or brings the focus to it by a key
    /// or the pad, so the game can say why.</summary>
    public event Action? Refused;

    /// <summary>Clicks the button as a player would: nothing happens unless it is live and interactable;
    /// a live button that cannot be pressed raises <see cref="Refused"/> instead.</summary>
    public bool Click()
    {
        if (!IsLive) return false;
        if (!Interactable)
        {
            Refuse();
            return false;
        }
        Clicked?.Invoke();
        return true;
    }

    /// <summary>Says why the button cannot be pressed, to whoever listens.</summary>
    public void Refuse() => Refused?.Invoke();

    public int HandlerCount => Clicked?.GetInvocationList().Length ?? 0;

    protected internal override void OnCloned()
    {
        Clicked = null;
        Refused = null;
    }
}

/// <summary>A value from 0 to 1.</summary>
public sealed class Slider : Selectable
{
    float value;
    /// <summary>How far one key press moves the slider; a held key moves it on by as much, again and again.</summary>
    public float Step = 0.1f;
    /// <summary>The knob's width (and height) in UI units. It is centred on the value, so at either end it hangs
    /// half over the track's edge; all of it can be grabbed.</summary>
    public float KnobSize = 56;

    /// <summary>Where the knob's middle is, for this value, along a track from <paramref name="min"/> of this width.</summary>
    public float KnobCentre(float min, float width) => min + width * value;

    /// <summary>Whether a point is on the slider: on its track or anywhere on its knob.</summary>
    public bool Contains(Vector2 point)
    {
        if (Rect is not { } r) return false;
        if (r.Contains(point)) return true;
        float half = KnobSize / 2, cx = KnobCentre(r.Min.X, r.Size.X), cy = r.Min.Y + r.Size.Y / 2;
        return MathF.Abs(point.X - cx) <= half && MathF.Abs(point.Y - cy) <= half;
    }

    /// <summary>Raised with the new value whenever <see cref="Value"/> changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            float v = Clamp(value);
            if (v == this.value || float.IsNaN(v)) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        v = Clamp(v);
        if (!float.IsNaN(v)) value = v;
    }

    static float Clamp(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    protected internal override void OnCloned() => ValueChanged = null;
}

/// <summary>
/// A screen or panel. Opening it (making it active) pushes it on the scene's screen stack and closing it pops it,
/// wherever it sits in the tree; the screen on top alone takes input.
/// </summary>
public sealed class UIModal : Component
{
    /// <summary>Clicked by the back action (Esc, the gamepad's B) while this screen is on top.</summary>
    public Button? CancelButton;
    /// <summary>Focused first when the screen comes to the top.</summary>
    public Selectable? DefaultFocus;
    /// <summary>An opaque screen blocks every click to what lies under it and its arrows and gamepad move focus.
    /// A see-through one (the HUD over the town) lets clicks past its widgets reach the world, and keeps the
    /// arrows and the gamepad for the world; it takes focus only from the focus keys.</summary>
    public bool Opaque = true;
    /// <summary>Whether the screen gives a player on the keys or the gamepad a focused widget at once when it has no
    /// default one; without it, focus comes only from the focus keys.</summary>
    public bool AutoFocus = true;
    /// <summary>The action that opened this screen; pressed again on top, it closes it through <see cref="CancelButton"/>.</summary>
    public Input.InputAction? ToggleAction;
    /// <summary>Set by a screen with a list to scroll: up and down (and the wheel) scroll it by this many rows
    /// (+1 back, −1 on) instead of moving the focus.</summary>
    public Action<int>? Scrolled;

    protected internal override void OnEnable() => Scene.UI.Push(this);
    protected internal override void OnDisable() => Scene.UI.Pop(this);
}
