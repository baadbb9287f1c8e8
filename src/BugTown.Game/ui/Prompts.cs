using BugTown.Engine.Input;

namespace BugTown.Game.UI;

/// <summary>A label that names controls (the help, a hint): its text is made from the map of actions for the device in
/// use, again whenever it is shown or the player turns from the keys to the pad or back. It is sized for the text of
/// every device, so it keeps its box when the player changes hands; the player binding a control anew makes them again.</summary>
public sealed class PromptLabel : Component, IRetold
{
    public Label? label;
    public Func<InputState, string>? text;
    (bool pad, PadStyle style)? shownFor;
    int filledAt = -1;

    protected override void OnEnable()
    {
        Fill();
        Refresh();
    }

    /// <summary>Makes the texts of every device now, and shows the keys' until the label is first shown.</summary>
    public PromptLabel Fill()
    {
        shownFor = null;
        if (label is null || text is null) return this;
        filledAt = Controls.Of(Scene).Revision;
        label.Values = [.. Devices().Select(text)];
        label.Text = label.Values[0];
        return this;
    }

    protected override void LateUpdate() => Refresh();

    public void Retell()
    {
        Fill();
        if (Entity.ActiveInHierarchy) Refresh();
    }

    void Refresh()
    {
        if (label is null || text is null) return;
        if (Controls.Of(Scene).Revision != filledAt) Fill();
        var input = Scene.Input;
        var device = (input.PadInUse, input.PadStyle);
        if (device == shownFor) return;
        shownFor = device;
        label.Text = text(input);
    }

    /// <summary>The keys, and each style of pad.</summary>
    public static IEnumerable<InputState> Devices()
    {
        yield return new InputState();
        foreach (var style in Enum.GetValues<PadStyle>()) yield return new InputState { PadInUse = true, PadStyle = style };
    }
}

/// <summary>
/// "按 E 查看" beside the marker of the nearest thing, the first few times: until the player has inspected something
/// <see cref="ShownUntil"/> times. The key is the inspect action's first, for the device in use.
/// </summary>
public sealed class InspectPrompt : Component, IRetold
{
    public const int ShownUntil = 3;
    /// <summary>Room between the marker and the prompt.</summary>
    public const float Gap = 8f;

    public Character? character;
    public PlayerControls? controls;
    /// <summary>The prompt's bubble, a child of this one, shown and placed each frame.</summary>
    public Entity? bubble;
    public Label? label;
    (bool pad, PadStyle style, int revision)? shownFor;

    public void Retell() => shownFor = null;

    protected override void LateUpdate()
    {
        if (bubble is null || label is null) return;
        var marker = character?.CurrentInteractable?.interactionUI;
        bool show = marker is { ActiveInHierarchy: true } && character!.Interactions < ShownUntil && controls?.DayInPlay != false;
        if (bubble.ActiveSelf != show) bubble.SetActive(show);
        if (!show) return;

        var input = Scene.Input;
        var device = (input.PadInUse, input.PadStyle, Controls.Of(Scene).Revision);
        if (device != shownFor)
        {
            shownFor = device;
            label.Text = Content.UiTexts.WithKey(Content.UiTexts.InspectHint, Controls.Prompt(Controls.Of(Scene).Inspect, input));
            bubble.Get<Layout>()?.Arrange();
        }
        // Beside the marker, on the side with room.
        if (marker!.Get<UIRect>() is not { } m || bubble.Get<UIRect>() is not { } own) return;
        float right = m.Max.X + Gap, y = m.Min.Y + m.Size.Y / 2;
        bool fits = right + own.Size.X <= Scene.ScreenWidth - Gap;
        own.Pivot = new Vector2(fits ? 0 : 1, 0.5f);
        bubble.Position = new Vector3(fits ? right : m.Min.X - Gap, y, 0);
    }
}
