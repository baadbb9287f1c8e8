using System.Numerics;
using BugTown.Engine.Text;

namespace BugTown.Engine.UI;

public enum LayoutAxis { Column, Row }
/// <summary>Where children sit across the layout's axis (or along it, when the layout is longer than they are).</summary>
public enum LayoutAlign { Start, Centre, End, Stretch }

/// <summary>Space kept free inside a layout's rectangle, in UI units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
    public static Padding Sides(float x, float y) => new(x, x, y, y);
    public float X => Left + Right;
    public float Y => Top + Bottom;
}

/// <summary>
/// Places its active children one after another, top to bottom (a column) or left to right (a row), with padding
/// and spacing, and can take its own size from them. A child keeps its own rectangle's size, unless it is a layout
/// that fits its content, a label that fits its text (wrapped to the room it has), or stretched across the axis.
/// A layout arranges itself when it is shown and, after the frame's updates, when a text or a child below it
/// changed; <see cref="Arrange"/> does it at once, for a caller that needs the new size in the same frame.
/// </summary>
public sealed class Layout : Component
{
    public LayoutAxis Axis = LayoutAxis.Column;
    public Padding Padding;
    public float Spacing;
    public LayoutAlign Cross = LayoutAlign.Start;
    public LayoutAlign Along = LayoutAlign.Start;
    public bool FitWidth, FitHeight;
    public float MinWidth, MaxWidth = float.PositiveInfinity;

    // Set on the outermost layout of a nest (the one that arranges the rest) when something below it changed.
    bool changed;

    protected internal override void OnEnable() => Outermost().Arrange();

    protected internal override void LateUpdate()
    {
        if (changed) Arrange();
    }

    /// <summary>A text, or the children, of <paramref name="e"/> changed: every layout it sits in arranges again.</summary>
    internal static void Changed(Entity? e)
    {
        for (; e is not null; e = e.Parent)
            if (e.Get<Layout>() is { } layout && e.Parent?.Get<Layout>() is null) layout.changed = true;
    }

    Layout Outermost()
    {
        var top = this;
        for (var e = Entity.Parent; e is not null && e.Get<Layout>() is { } l; e = e.Parent) top = l;
        return top;
    }

    /// <summary>Measures and places the whole tree under this layout now.</summary>
    public void Arrange()
    {
        changed = false;
        var rect = Get<UIRect>();
        if (rect is null) return;
        var size = Measure(rect.Size.X);
        if (FitWidth) rect.Size.X = size.X;
        if (FitHeight) rect.Size.Y = size.Y;
        Place(rect.Size);
    }

    // What Measure found for each child, and the room it measured them in: Place takes these rather than
    // measuring again, unless it has other room to give (a stretched or fitted width).
    readonly List<Vector2> measured = new();
    float measuredRoom = float.NaN;

    /// <summary>The size this layout wants, given the width it would have if it does not fit its own.</summary>
    Vector2 Measure(float ownWidth)
    {
        float room = (FitWidth ? MaxWidth : ownWidth) - Padding.X;
        measuredRoom = Axis == LayoutAxis.Column ? room : float.PositiveInfinity;
        measured.Clear();
        float main = 0, cross = 0;
        foreach (var child in Entity.ChildList)
        {
            if (!child.ActiveSelf || child.Get<UIRect>() is not { } r) continue;
            var s = ChildSize(child, r, measuredRoom);
            measured.Add(s);
            main += Axis == LayoutAxis.Column ? s.Y : s.X;
            cross = MathF.Max(cross, Axis == LayoutAxis.Column ? s.X : s.Y);
        }
        if (measured.Count > 1) main += Spacing * (measured.Count - 1);
        var content = Axis == LayoutAxis.Column ? new Vector2(cross, main) : new Vector2(main, cross);
        float w = Math.Clamp(content.X + Padding.X, MinWidth, MathF.Max(MinWidth, MaxWidth));
        return new Vector2(w, content.Y + Padding.Y);
    }

    static Vector2 ChildSize(Entity child, UIRect r, float room)
    {
        if (child.Get<Layout>() is { } inner)
        {
            var s = inner.Measure(inner.FitWidth ? MathF.Min(inner.MaxWidth, room) : r.Size.X);
            if (inner.FitWidth && room < float.PositiveInfinity) s.X = MathF.Min(s.X, MathF.Max(room, inner.MinWidth));
            return new Vector2(inner.FitWidth ? s.X : r.Size.X, inner.FitHeight ? s.Y : r.Size.Y);
        }
        if (child.Get<Label>() is { Fit: true } label)
            return child.Scene.UI.MeasureText(label, room);
        return r.Size;
    }

    void Place(Vector2 size)
    {
        bool column = Axis == LayoutAxis.Column;
        float innerW = size.X - Padding.X, innerH = size.Y - Padding.Y;
        float room = column ? innerW : float.PositiveInfinity;
        bool remeasure = room != measuredRoom;
        // Sizes first, then positions: the main axis may be aligned as a whole.
        float total = 0;
        int n = 0;
        foreach (var child in Entity.ChildList)
        {
            if (!child.ActiveSelf || child.Get<UIRect>() is not { } r) continue;
            var s = remeasure ? ChildSize(child, r, room) : measured[n];
            if (Cross == LayoutAlign.Stretch) { if (column) s.X = innerW; else s.Y = innerH; }
            r.Size = s;
            total += column ? s.Y : s.X;
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        float free = (column ? innerH : innerW) - total;
        float offset = Along switch { LayoutAlign.Centre => free / 2, LayoutAlign.End => free, _ => 0 };
        // Columns run from the top down; y grows up.
        float cursor = column ? size.Y - Padding.Top - offset : Padding.Left + offset;
        foreach (var child in Entity.ChildList)
        {
            if (!child.ActiveSelf || child.Get<UIRect>() is not { } r) continue;
            var s = r.Size;
            float crossRoom = column ? innerW : innerH, crossSize = column ? s.X : s.Y;
            float c = Cross switch { LayoutAlign.Centre => (crossRoom - crossSize) / 2, LayoutAlign.End => crossRoom - crossSize, _ => 0 };
            Vector2 min = column
                ? new Vector2(Padding.Left + c, cursor - s.Y)
                : new Vector2(cursor, Padding.Bottom + (innerH - s.Y) - c);
            if (column) cursor -= s.Y + Spacing; else cursor += s.X + Spacing;
            child.LocalPosition = new Vector3(MathF.Round(min.X + r.Pivot.X * s.X), MathF.Round(min.Y + r.Pivot.Y * s.Y), child.LocalPosition.Z);
            if (child.Get<Layout>() is { } inner) inner.Place(s);
        }
    }
}
