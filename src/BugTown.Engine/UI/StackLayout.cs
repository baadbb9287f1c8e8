using System.Numerics;

namespace BugTown.Engine.UI;

/// <summary>Places its children one after another from an origin by a fixed step, after every update.
/// With <see cref="MaxVisible"/> set, only that many children are shown: the last ones, or earlier ones as far
/// back as <see cref="Scroll"/> says.</summary>
public sealed class StackLayout : Component
{
    public Vector2 Origin;
    public Vector2 Step = new(0, -40);
    public int MaxVisible;
    /// <summary>Rows scrolled back from the end; kept within what the children allow.</summary>
    public int Scroll;

    /// <summary>How far back the list can scroll.</summary>
    public int MaxScroll => MaxVisible > 0 ? Math.Max(0, Entity.Children.Count - MaxVisible) : 0;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var kids = Entity.Children;
        Scroll = Math.Clamp(Scroll, 0, MaxScroll);
        int first = MaxVisible > 0 ? Math.Max(0, kids.Count - MaxVisible - Scroll) : 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            bool visible = i >= first && (MaxVisible <= 0 || i < first + MaxVisible);
            if (child.ActiveSelf != visible) child.SetActive(visible);
            if (!visible) continue;
            var p = Origin + Step * (i - first);
            child.LocalPosition = new Vector3(p.X, p.Y, child.LocalPosition.Z);
        }
    }
}
