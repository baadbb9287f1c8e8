namespace BugTown.Game.UI;

/// <summary>Scrolls a list that shows only some of its rows (the ending history) with the wheel, the arrow keys and
/// the d-pad, and shows where the visible rows sit on a bar beside it.</summary>
public sealed class ScrollList : Component
{
    public StackLayout? stack;
    public Entity? track;
    public Entity? thumb;

    protected override void OnEnable()
    {
        // A list opens on its newest rows.
        if (stack is not null) stack.Scroll = 0;
    }

    protected override void Update()
    {
        if (stack is null) return;
        int step = ReadStep(Scene.Input);
        if (step != 0) stack.Scroll = Math.Clamp(stack.Scroll + step, 0, stack.MaxScroll);
        ShowPosition();
    }

    /// <summary>Rows to scroll back (+) or forward (−) this frame: all of the list's input is read here.</summary>
    static int ReadStep(Engine.Input.InputState input)
    {
        int step = 0;
        if (input.MouseWheel > 0) step++;
        if (input.MouseWheel < 0) step--;
        if (input.Pressed(Engine.Input.Key.Up) || input.Pressed(Engine.Input.Key.W) || input.Pressed(Engine.Input.PadButton.DPadUp)) step++;
        if (input.Pressed(Engine.Input.Key.Down) || input.Pressed(Engine.Input.Key.S) || input.Pressed(Engine.Input.PadButton.DPadDown)) step--;
        return step;
    }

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
