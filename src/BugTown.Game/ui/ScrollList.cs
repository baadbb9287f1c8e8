namespace BugTown.Game.UI;

/// <summary>Scrolls a list that shows only some of its rows (the ending history) with the wheel and the up and down
/// actions (arrows, d-pad), which its screen passes on, and shows where the visible rows sit on a bar beside it.</summary>
public sealed class ScrollList : Component
{
    public StackLayout? stack;
    public Entity? track;
    public Entity? thumb;

    protected override void OnEnable()
    {
        // A list opens on its newest rows; its screen hands it the up and down actions and the wheel.
        if (stack is not null) stack.Scroll = 0;
        if (Get<UIModal>() is { } screen) screen.Scrolled = Step;
    }

    void Step(int rows)
    {
        if (stack is not null) stack.Scroll = Math.Clamp(stack.Scroll + rows, 0, stack.MaxScroll);
    }

    protected override void LateUpdate() => ShowPosition();

    void ShowPosition()
    {
        if (track is null || thumb is null || stack is null) return;
        int rows = stack.Entity.Children.Count, shown = stack.MaxVisible;
        bool scrolls = shown > 0 && rows > shown;
        if (track.ActiveSelf != scrolls) track.SetActive(scrolls);
        if (!scrolls || track.Get<UIRect>() is not { } bar || thumb.Get<UIRect>() is not { } knob) return;
        float height = bar.Size.Y * shown / rows;
        int first = rows - shown - stack.Scroll;
        knob.Size = new Vector2(bar.Size.X, MathF.Round(height));
        knob.Pivot = Vector2.Zero;
        thumb.LocalPosition = new Vector3(0, MathF.Round(bar.Size.Y - height - bar.Size.Y * first / rows), 0);
    }
}
