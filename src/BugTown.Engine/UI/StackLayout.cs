using System.Numerics;

namespace BugTown.Engine.UI;

/// <summary>Places its children one after another from an origin by a fixed step, after every update.
/// With <see cref="MaxVisible"/> set, only the last that many children are shown.</summary>
public sealed class StackLayout : Component
{
    public Vector2 Origin;
    public Vector2 Step = new(0, -40);
    public int MaxVisible;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var kids = Entity.Children;
        int first = MaxVisible > 0 ? Math.Max(0, kids.Count - MaxVisible) : 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            bool visible = i >= first;
            if (child.ActiveSelf != visible) child.SetActive(visible);
            if (!visible) continue;
            var p = Origin + Step * (i - first);
            child.LocalPosition = new Vector3(p.X, p.Y, child.LocalPosition.Z);
        }
    }
}
