using System.Numerics;
using BugTown.Engine.Input;

namespace BugTown.Engine.UI;

/// <summary>
/// Routes the mouse and the actions to the widgets, once per frame before any Update, and keeps the stack of
/// open screens: a <see cref="UIModal"/> pushes itself when it opens and pops itself when it closes. Only the
/// top screen's widgets take clicks and focus; an opaque top screen also keeps every click from what lies
/// under it. Later in the tree means drawn later, on top.
/// </summary>
public sealed class UISystem
{
    readonly Scene scene;
    readonly List<Component> walk = new();
    readonly List<Selectable> candidates = new();
    readonly List<UIModal> screens = new();
    UIModal? topModal;
    Selectable? pressed;
    // Whether the mouse, rather than a key or the gamepad, was the last thing the player used.
    bool pointerLast;
    // How far from the knob's middle the pointer took it.
    float grabOffset;
    // A held arrow on a focused slider: its direction and when it moves the slider next.
    int heldDirection;
    double nextRepeat;

    /// <summary>A held arrow moves a focused slider once, then after this long again every <see cref="RepeatEvery"/>.</summary>
    public const double RepeatDelay = 0.4, RepeatEvery = 0.08;

    public Selectable? Focused { get; private set; }
    public Selectable? Hovered { get; private set; }
    /// <summary>The open screens, in the order they were opened; the last is on top.</summary>
    public IReadOnlyList<UIModal> Screens => screens;
    public UIModal? TopModal => screens.Count > 0 ? screens[^1] : null;

    /// <summary>True once a key or the gamepad moved focus, until the mouse moves: draw focus rings then.</summary>
    public bool ShowFocus { get; private set; }
    /// <summary>The back action was answered by the top screen this frame.</summary>
    public bool CancelHandled { get; private set; }
    /// <summary>The confirm action pressed a focused widget this frame.</summary>
    public bool SubmitHandled { get; private set; }
    /// <summary>The mouse is over something that blocks clicks (a widget, a panel, an opaque screen).</summary>
    public bool PointerOverUI { get; private set; }
    /// <summary>A click began this frame on no widget at all (on a screen's backdrop, or the world).</summary>
    public bool ClickedBackground { get; private set; }

    internal UISystem(Scene scene) => this.scene = scene;

    /// <summary>A glyph's advance at a font size, in UI units. The host sets its font's; until then a pixel
    /// font's proportions (Latin half as wide as a Chinese character).</summary>
    public Func<int, float, float> Advance { get; set; } = (cp, size) => cp < 0x1100 ? size / 2 : size;
    /// <summary>The same for the display face; until the host sets it, the body font's.</summary>
    public Func<int, float, float>? DisplayAdvance { get; set; }
    /// <summary>The display face's kerning of a pair at a font size, in UI units (the body face, a bitmap one, has none).</summary>
    public Func<int, int, float, float>? DisplayKern { get; set; }
    /// <summary>Whether labels marked <see cref="Label.Display"/> are set in the display face; without it they are set
    /// in the body face, for a language the display face cannot write.</summary>
    public bool DisplayFace { get; set; } = true;

    /// <summary>The body face's word space, as a share of the face's own: the face is made for Chinese, whose few
    /// spaces stand wide, and a language that sets every word apart by one wants it narrower.</summary>
    public float WordSpace { get; set; } = 1;
    /// <summary>Whether a label is set in the display face.</summary>
    public bool InDisplayFace(Label label) => label.Display && DisplayFace && DisplayAdvance is not null;
    /// <summary>The words a line should not break inside, which the game knows from its texts.</summary>
    public Text.WordList? Words { get; set; }

    /// <summary>The size a label's text takes, wrapped at maxWidth (infinite: only at its own line breaks); for a label
    /// with <see cref="Label.Values"/>, the largest any of them takes, its own text included.</summary>
    public Vector2 MeasureText(Label label, float maxWidth)
    {
        var size = MeasureText(label, label.Text, maxWidth);
        if (label.Values is { } values)
            for (int i = 0; i < values.Count; i++) size = Vector2.Max(size, MeasureText(label, values[i], maxWidth));
        return size;
    }

    /// <summary>The size a text takes in a label's face and size.</summary>
    public Vector2 MeasureText(Label label, string text, float maxWidth)
    {
        float size = label.FontSize;
        measuredFace = InDisplayFace(label) ? DisplayAdvance! : Advance;
        measuredSize = size;
        var advance = measuredAdvance ??= MeasuredAdvance;
        var kern = InDisplayFace(label) && DisplayKern is not null ? measuredKern ??= MeasuredKern : null;
        float width = 0;
        int count;
        if (label.Wrap && !float.IsPositiveInfinity(maxWidth))
        {
            var lines = Text.LineBreaker.Wrap(text, maxWidth, advance, Words);
            foreach (var line in lines) width = MathF.Max(width, Text.LineBreaker.Measure(line, advance, kern));
            count = Math.Max(1, lines.Count);
        }
        else
        {
            // Unwrapped, the text is measured whole (the widest of its lines): a layout arranging a row of
            // labels, as the HUD's does each time a token comes or goes, allocates nothing.
            width = Text.LineBreaker.Measure(text, advance, kern);
            count = text.AsSpan().Count('\n') + 1;
        }
        return new Vector2(MathF.Ceiling(width), (count - 1) * size * label.LineSpacing + size);
    }

    /// <summary>Puts text in the label on one line no wider than width: whole when it fits, else cut at a character
    /// and ended with "…". For texts that come from a file rather than the game's own words.</summary>
    public void SetOneLine(Label label, string text, float width)
    {
        label.Wrap = false;
        text = (text ?? "").ReplaceLineEndings(" ");
        label.Text = text;
        if (MeasureText(label, float.PositiveInfinity).X <= width) return;
        var runes = text.EnumerateRunes().ToArray();
        int lo = 0, hi = runes.Length;
        // The longest cut that fits, with its mark.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            label.Text = string.Concat(runes.Take(mid).Select(r => r.ToString())) + "…";
            if (MeasureText(label, float.PositiveInfinity).X <= width) lo = mid; else hi = mid - 1;
        }
        label.Text = string.Concat(runes.Take(lo).Select(r => r.ToString())) + "…";
    }

    // The face and size of the label being measured, behind one delegate made once.
    Func<int, float, float> measuredFace = null!;
    float measuredSize;
    Func<int, float>? measuredAdvance;
    float MeasuredAdvance(int codepoint) => measuredFace(codepoint, measuredSize);
    Func<int, int, float>? measuredKern;
    float MeasuredKern(int first, int second) => DisplayKern!(first, second, measuredSize);

    public void Focus(Selectable? s)
    {
        Focused = s;
    }

    internal void Push(UIModal screen)
    {
        screens.Remove(screen);
        screens.Add(screen);
    }

    internal void Pop(UIModal screen) => screens.Remove(screen);

    internal void Process()
    {
        CancelHandled = false;
        SubmitHandled = false;
        ClickedBackground = false;
        var input = scene.Input;
        var actions = scene.Actions;
        if (input.MouseMoved || input.MousePressed) pointerLast = true;
        else if (actions.Confirm.Pressed || actions.Back.Pressed || actions.FocusNext.Pressed || actions.FocusPrevious.Pressed
            || actions.Up.Pressed || actions.Down.Pressed || actions.Left.Pressed || actions.Right.Pressed) pointerLast = false;
        Gather();

        if (Focused is not null && (!Focused.IsLive || !candidates.Contains(Focused))) Focused = null;
        // A screen's default button takes Enter at once, and shows its ring to a player on the keys;
        // other focus waits for a key or a gamepad.
        if (Focused is null && topModal?.DefaultFocus is { } d && d.IsLive && d.Interactable && candidates.Contains(d))
        {
            Focused = d;
            if (!pointerLast) ShowFocus = true;
        }
        if (Focused is null && topModal is { Opaque: true, AutoFocus: true } && (ShowFocus || input.GamepadConnected))
            Focused = FirstFocus();

        HandleMouse(input);
        HandleActions(scene.Actions);
    }

    // The widgets in tree order, and those of the top screen, gathered again only after the tree or the top screen
    // changed.
    void Gather()
    {
        bool walked = walkedAt != scene.Structure;
        if (walked)
        {
            walkedAt = scene.Structure;
            walk.Clear();
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        }
        var top = TopModal;
        if (top != topModal)
        {
            // A new top screen starts without focus; Process gives it its first focus.
            topModal = top;
            if (Focused is not null && (top is null || !IsUnder(Focused.Entity, top.Entity))) Focused = null;
        }
        if (!walked && candidatesTop == top) return;
        candidatesTop = top;
        candidates.Clear();
        for (int i = 0; i < walk.Count; i++)
            if (walk[i] is Selectable s && (top is null || IsUnder(s.Entity, top.Entity)))
                candidates.Add(s);
    }

    int walkedAt = -1;
    UIModal? candidatesTop;

    void Collect(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsLive && comps[i] is UIRect or Selectable or Image) walk.Add(comps[i]);
        var kids = e.ChildList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    static bool IsUnder(Entity e, Entity ancestor)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // What a click on this entity presses: its own widget, or the widget it is drawn as part of (a caption).
    static Selectable? OwnerWidget(Entity e)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p.Get<Selectable>() is { IsLive: true } s) return s;
        return null;
    }

    Selectable? FirstFocus()
    {
        if (topModal?.DefaultFocus is { } d && d.IsLive && d.Interactable && candidates.Contains(d)) return d;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].Interactable) return candidates[i];
        return candidates.Count > 0 ? candidates[0] : null;
    }

    // The topmost thing under the pointer that blocks clicks, limited to the top screen.
    Selectable? HitTest(Vector2 point, out bool overUI)
    {
        overUI = false;
        for (int i = walk.Count - 1; i >= 0; i--)
        {
            var c = walk[i];
            if (c is not UIRect rect || !(c.Entity.Get<Slider>() is { } knob ? knob.Contains(point) : rect.Contains(point))) continue;
            var img = c.Entity.Get<Image>();
            var owner = OwnerWidget(c.Entity);
            bool blocks = owner is not null || (img is not null && img.IsLive && img.RaycastTarget);
            // A bare rectangle or a see-through picture (a notice line, a label) lets the click through.
            if (!blocks) continue;
            if (topModal is not null && !IsUnder(c.Entity, topModal.Entity))
            {
                // An opaque screen blocks the whole screen beneath it; a see-through one only its own widgets.
                if (!topModal.Opaque) continue;
                overUI = true;
                return null;
            }
            overUI = true;
            return owner;
        }
        if (topModal is { Opaque: true }) overUI = true;
        return null;
    }

    void HandleMouse(InputState input)
    {
        var hit = HitTest(input.MousePosition, out bool overUI);
        PointerOverUI = overUI;
        if (input.MouseMoved) ShowFocus = false;
        if (Hovered is not null && Hovered != hit) Hovered.Hovered = false;
        Hovered = hit;
        if (hit is not null) hit.Hovered = true;

        if (input.MousePressed)
        {
            // A button that cannot be pressed still takes the press, to say why on release.
            pressed = hit is Button || hit is { Interactable: true } ? hit : null;
            ClickedBackground = hit is null;
            if (pressed is not null)
            {
                pressed.Pressed = true;
                if (pressed is Slider grabbed && grabbed.Rect is { } track)
                {
                    Focused = pressed;
                    // Taken by its knob, the slider keeps the knob where it was under the pointer; elsewhere on the
                    // track the knob jumps to the pointer.
                    float fromKnob = input.MousePosition.X - grabbed.KnobCentre(track.Min.X, track.Size.X);
                    grabOffset = MathF.Abs(fromKnob) <= grabbed.KnobSize / 2 ? fromKnob : 0;
                }
            }
        }
        if (pressed is Slider slider && input.MouseDown && slider.Rect is { } r && r.Size.X > 0)
            slider.Value = (input.MousePosition.X - grabOffset - r.Min.X) / r.Size.X;
        if (input.MouseReleased && pressed is not null)
        {
            var was = pressed;
            was.Pressed = false;
            pressed = null;
            if (was == hit && was is Button b) b.Click();
        }
        if (pressed is not null && !pressed.IsLive) { pressed.Pressed = false; pressed = null; }
    }

    void HandleActions(ActionMap actions)
    {
        // Arrows and the gamepad move focus on an opaque screen; over the town they walk.
        bool opaque = topModal is { Opaque: true };
        if (actions.FocusNext.Consume()) { ShowFocus = true; MoveFocusInOrder(1); }
        if (actions.FocusPrevious.Consume()) { ShowFocus = true; MoveFocusInOrder(-1); }
        bool slider = Focused is Slider;
        if (opaque && topModal!.Scrolled is { } scroll)
        {
            // A screen that scrolls takes up and down, and the wheel, for its list.
            if (actions.Up.Consume()) scroll(1);
            if (actions.Down.Consume()) scroll(-1);
            if (scene.Input.MouseWheel > 0) scroll(1);
            if (scene.Input.MouseWheel < 0) scroll(-1);
        }
        else if (opaque)
        {
            if (Pressed(actions.Up)) MoveFocus(new Vector2(0, 1));
            if (Pressed(actions.Down)) MoveFocus(new Vector2(0, -1));
            if (!slider)
            {
                if (Pressed(actions.Left)) MoveFocus(new Vector2(-1, 0));
                if (Pressed(actions.Right)) MoveFocus(new Vector2(1, 0));
            }
        }
        if (Focused is Slider s && s.Interactable && (opaque || ShowFocus))
        {
            double now = scene.Time.UnscaledNow;
            int step = 0;
            if (Pressed(actions.Left)) step = -1;
            else if (Pressed(actions.Right)) step = 1;
            if (step != 0)
            {
                heldDirection = step;
                nextRepeat = now + RepeatDelay;
            }
            else if (heldDirection != 0 && (heldDirection < 0 ? actions.Left : actions.Right).Down && now >= nextRepeat)
            {
                step = heldDirection;
                // After a long frame, one step, not a burst of the steps it missed.
                nextRepeat += RepeatEvery;
                if (nextRepeat <= now) nextRepeat = now + RepeatEvery;
            }
            else if (!(heldDirection < 0 ? actions.Left : actions.Right).Down) heldDirection = 0;
            if (step != 0) s.Value = MathF.Round((s.Value + step * s.Step) * 100) / 100;
        }
        else heldDirection = 0;
        // Over the town, confirm presses a HUD button only once the player has moved focus onto it.
        if ((opaque || ShowFocus) && Focused is Button fb && fb.IsLive && actions.Confirm.Consume())
        {
            fb.Click();
            SubmitHandled = true;
        }
        if (topModal?.CancelButton is { } cancel && (actions.Back.Pressed || topModal.ToggleAction?.Pressed == true))
        {
            actions.Back.Consume();
            topModal.ToggleAction?.Consume();
            cancel.Click();
            CancelHandled = true;
        }
    }

    bool Pressed(InputAction action)
    {
        if (!action.Consume()) return false;
        ShowFocus = true;
        return true;
    }

    // A button that cannot be pressed takes focus too, and says why the moment a key or the pad brings it there:
    // a player without a mouse must learn it as a click would.
    void MoveFocusTo(Selectable s)
    {
        if (s == Focused) return;
        Focused = s;
        if (s is Button { Interactable: false } b) b.Refuse();
    }

    void MoveFocusInOrder(int direction)
    {
        if (candidates.Count == 0) return;
        int start = Focused is null ? (direction > 0 ? -1 : candidates.Count) : candidates.IndexOf(Focused);
        for (int n = 0; n < candidates.Count; n++)
        {
            int i = ((start + direction * (n + 1)) % candidates.Count + candidates.Count) % candidates.Count;
            if (Focusable(candidates[i])) { MoveFocusTo(candidates[i]); return; }
        }
    }

    /// <summary>Buttons take focus whether or not they can be pressed; a slider that cannot be moved does not.</summary>
    /// <summary>Whether the arrow from <paramref name="at"/> in <paramref name="direction"/> goes to <paramref name="a"/>
    /// rather than <paramref name="b"/>.</summary>
    static bool Better(UIRect at, UIRect a, UIRect b, Vector2 direction)
    {
        bool aInBeam = Across(at, a, direction) == 0, bInBeam = Across(at, b, direction) == 0;
        if (aInBeam != bInBeam)
        {
            var (inBeam, aside) = aInBeam ? (a, b) : (b, a);
            bool asideWhollyNearer = Edges(at, aside, direction).far < Edges(at, inBeam, direction).near;
            return aInBeam != asideWhollyNearer;
        }
        float da = Distance(at, a, direction), db = Distance(at, b, direction);
        if (MathF.Abs(da - db) > 0.5f) return da < db;
        // As near as each other (the two of a row under a wide button): the first in reading order, top to bottom,
        // left to right.
        return a.Centre.Y != b.Centre.Y ? a.Centre.Y > b.Centre.Y : a.Centre.X < b.Centre.X;
    }

    static float Distance(UIRect at, UIRect c, Vector2 direction) =>
        Vector2.Dot(c.Centre - at.Centre, direction) + Across(at, c, direction) * 2
        + MathF.Abs(direction.X != 0 ? c.Centre.Y - at.Centre.Y : c.Centre.X - at.Centre.X) * 0.01f;

    /// <summary>How far a rectangle lies off the focused one's beam, 0 where it overlaps it.</summary>
    static float Across(UIRect at, UIRect c, Vector2 direction) => direction.X != 0
        ? Gap(at.Min.Y, at.Max.Y, c.Min.Y, c.Max.Y)
        : Gap(at.Min.X, at.Max.X, c.Min.X, c.Max.X);

    /// <summary>How far past the focused rectangle's leading edge a rectangle's near and far edges are.</summary>
    static (float near, float far) Edges(UIRect at, UIRect c, Vector2 direction)
    {
        float lead = Vector2.Dot(direction.X + direction.Y > 0 ? at.Max : at.Min, direction);
        float a = Vector2.Dot(c.Min, direction) - lead, b = Vector2.Dot(c.Max, direction) - lead;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>How far apart two spans are, 0 where they overlap.</summary>
    static float Gap(float min, float max, float otherMin, float otherMax) => MathF.Max(0, MathF.Max(otherMin - max, min - otherMax));

    static bool Focusable(Selectable s) => s.Interactable || s is Button;

    void MoveFocus(Vector2 direction)
    {
        if (Focused is null) { if (FirstFocus() is { } first) MoveFocusTo(first); return; }
        if (Focused.Rect is not { } at) return;
        // As the browsers' and Android's arrow keys go: a button in the focused one's beam (overlapping it across the
        // direction) comes before one off to the side, unless that one lies wholly nearer; then the nearest wins,
        // counting sideways distance double. So a row of two under a wide button is the next step down from it.
        Selectable? best = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == Focused || !Focusable(c) || c.Rect is null) continue;
            if (Vector2.Dot(c.Rect.Centre - at.Centre, direction) <= 0.5f) continue;
            if (best is null || Better(at, c.Rect, best.Rect!, direction)) best = c;
        }
        // The arrows stop at a screen's edge, on every screen and in every direction; the focus keys go round.
        if (best is not null) MoveFocusTo(best);
    }
}
