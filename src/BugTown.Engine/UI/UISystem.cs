using System.Numerics;
using BugTown.Engine.Input;

namespace BugTown.Engine.UI;

/// <summary>
/// Routes the mouse, keyboard and gamepad to the widgets, once per frame before any Update.
/// Later in the tree means drawn later, on top. While a <see cref="UIModal"/> is open, the topmost one
/// takes every click and all focus: nothing reaches what lies under it.
/// </summary>
public sealed class UISystem
{
    readonly Scene scene;
    readonly List<Component> walk = new();
    readonly List<Selectable> candidates = new();
    UIModal? topModal;
    Selectable? pressed;

    public Selectable? Focused { get; private set; }
    public Selectable? Hovered { get; private set; }
    public UIModal? TopModal => topModal;
    /// <summary>True once a key or the gamepad moved focus, until the mouse moves: draw focus rings then.</summary>
    public bool ShowFocus { get; private set; }
    /// <summary>Esc or B was used by a modal this frame; the game should not act on it again.</summary>
    public bool CancelHandled { get; private set; }
    /// <summary>Enter or A clicked a focused widget this frame.</summary>
    public bool SubmitHandled { get; private set; }
    /// <summary>The mouse is over something that blocks clicks (a widget or a panel).</summary>
    public bool PointerOverUI { get; private set; }

    internal UISystem(Scene scene) => this.scene = scene;

    public void Focus(Selectable? s)
    {
        Focused = s;
    }

    internal void Process()
    {
        CancelHandled = false;
        SubmitHandled = false;
        var input = scene.Input;
        Gather();

        if (Focused is not null && (!Focused.IsLive || !candidates.Contains(Focused))) Focused = null;
        // A screen's default button takes Enter at once; other focus waits for a key or a gamepad.
        if (Focused is null && topModal?.DefaultFocus is { } d && d.IsLive && d.Interactable && candidates.Contains(d))
            Focused = d;
        if (Focused is null && topModal is not null && (ShowFocus || input.GamepadConnected))
            Focused = FirstFocus();

        HandleMouse(input);
        HandleKeys(input);
    }

    void Gather()
    {
        walk.Clear();
        candidates.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        UIModal? top = null;
        for (int i = 0; i < walk.Count; i++)
            if (walk[i] is UIModal m) top = m;
        if (top != topModal)
        {
            // A new top screen starts without focus; Process gives it its first focus.
            topModal = top;
            if (Focused is not null && (top is null || !IsUnder(Focused.Entity, top.Entity))) Focused = null;
        }
        for (int i = 0; i < walk.Count; i++)
            if (walk[i] is Selectable s && (top is null || IsUnder(s.Entity, top.Entity)))
                candidates.Add(s);
    }

    void Collect(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsLive && comps[i] is UIRect or Selectable or UIModal or Image) walk.Add(comps[i]);
        var kids = e.ChildList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    static bool IsUnder(Entity e, Entity ancestor)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    Selectable? FirstFocus()
    {
        if (topModal?.DefaultFocus is { } d && d.IsLive && d.Interactable && candidates.Contains(d)) return d;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].Interactable) return candidates[i];
        return candidates.Count > 0 ? candidates[0] : null;
    }

    // The topmost thing under the pointer that blocks clicks, limited to the top modal.
    Selectable? HitTest(Vector2 point, out bool overUI)
    {
        overUI = false;
        for (int i = walk.Count - 1; i >= 0; i--)
        {
            var c = walk[i];
            if (c is not UIRect rect || !rect.Contains(point)) continue;
            var sel = c.Entity.Get<Selectable>();
            var img = c.Entity.Get<Image>();
            bool blocks = (sel is not null && sel.IsLive) || (img is not null && img.IsLive && img.RaycastTarget);
            // A bare rectangle or a see-through picture (a notice line, a label) lets the click through.
            if (!blocks) continue;
            if (topModal is not null && !IsUnder(c.Entity, topModal.Entity))
            {
                // A modal blocks the whole screen beneath it.
                overUI = true;
                return null;
            }
            overUI = true;
            return sel is not null && sel.IsLive ? sel : null;
        }
        if (topModal is not null) overUI = true;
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
            pressed = hit is { Interactable: true } ? hit : null;
            if (pressed is not null)
            {
                pressed.Pressed = true;
                if (pressed is Slider) Focused = pressed;
            }
        }
        if (pressed is Slider slider && input.MouseDown && slider.Rect is { } r && r.Size.X > 0)
            slider.Value = (input.MousePosition.X - r.Min.X) / r.Size.X;
        if (input.MouseReleased && pressed is not null)
        {
            var was = pressed;
            was.Pressed = false;
            pressed = null;
            if (was == hit && was is Button b) b.Click();
        }
        if (pressed is not null && !pressed.IsLive) { pressed.Pressed = false; pressed = null; }
    }

    void HandleKeys(InputState input)
    {
        bool modal = topModal is not null;
        if (input.Pressed(Key.Tab))
        {
            ShowFocus = true;
            MoveFocusInOrder(input.ShiftDown ? -1 : 1);
        }
        bool slider = Focused is Slider;
        if (modal)
        {
            if (Pressed(input, Key.Up, PadButton.DPadUp)) MoveFocus(new Vector2(0, 1));
            if (Pressed(input, Key.Down, PadButton.DPadDown)) MoveFocus(new Vector2(0, -1));
            if (!slider)
            {
                if (Pressed(input, Key.Left, PadButton.DPadLeft)) MoveFocus(new Vector2(-1, 0));
                if (Pressed(input, Key.Right, PadButton.DPadRight)) MoveFocus(new Vector2(1, 0));
            }
        }
        if (Focused is Slider s && s.Interactable && (modal || ShowFocus))
        {
            if (Pressed(input, Key.Left, PadButton.DPadLeft)) { ShowFocus = true; s.Value = MathF.Round((s.Value - s.Step) * 100) / 100; }
            if (Pressed(input, Key.Right, PadButton.DPadRight)) { ShowFocus = true; s.Value = MathF.Round((s.Value + s.Step) * 100) / 100; }
        }
        bool submit = input.Pressed(Key.Enter) || (modal && input.Pressed(PadButton.A));
        if (submit && Focused is Button fb && fb.IsLive)
        {
            fb.Click();
            SubmitHandled = true;
        }
        if (modal && (input.Pressed(Key.Escape) || input.Pressed(PadButton.B)) && topModal!.CancelButton is { } cancel)
        {
            cancel.Click();
            CancelHandled = true;
        }
    }

    bool Pressed(InputState input, Key key, PadButton pad)
    {
        if (!input.Pressed(key) && !input.Pressed(pad)) return false;
        ShowFocus = true;
        return true;
    }

    void MoveFocusInOrder(int direction)
    {
        if (candidates.Count == 0) return;
        int start = Focused is null ? (direction > 0 ? -1 : candidates.Count) : candidates.IndexOf(Focused);
        for (int n = 0; n < candidates.Count; n++)
        {
            int i = ((start + direction * (n + 1)) % candidates.Count + candidates.Count) % candidates.Count;
            if (candidates[i].Interactable) { Focused = candidates[i]; return; }
        }
    }

    void MoveFocus(Vector2 direction)
    {
        if (Focused is null) { Focused = FirstFocus(); return; }
        var from = Focused.Rect?.Centre ?? Vector2.Zero;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == Focused || !c.Interactable || c.Rect is null) continue;
            var d = c.Rect.Centre - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            float score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Focused = best;
        else if (direction.Y != 0) MoveFocusInOrder(direction.Y < 0 ? 1 : -1);
    }
}
