namespace BugTown.Game.UI;

/// <summary>
/// One short line over the town ("巢位已满", "存档失败"…): it shows at once, stays a moment, then fades.
/// A new line replaces the one showing and starts the clock again. A line answers the screen it was shown over:
/// another screen opening, or that one closing, takes it away.
/// </summary>
public sealed class HudNotice : Component
{
    /// <summary>Seconds at full strength, then seconds of fading.</summary>
    public const float HoldSeconds = 2f, FadeSeconds = 0.6f;

    public Label? text;
    public Image? backdrop;

    Color textColour, backdropColour;
    double shownAt;
    UIModal? shownOver;
    bool coloursKept;

    public string Text => text?.Text ?? "";

    public void Show(string line)
    {
        if (text is null) return;
        KeepColours();
        text.Text = line;
        shownAt = Time.UnscaledNow;
        shownOver = Scene.UI.TopModal;
        Entity.SetActive(true);
        Fade(1);
    }

    protected override void LateUpdate()
    {
        double age = Time.UnscaledNow - shownAt;
        if (age >= HoldSeconds + FadeSeconds || Scene.UI.TopModal != shownOver)
        {
            Entity.SetActive(false);
            return;
        }
        Fade(age <= HoldSeconds ? 1f : 1f - (float)(age - HoldSeconds) / FadeSeconds);
    }

    void KeepColours()
    {
        if (coloursKept) return;
        coloursKept = true;
        textColour = text?.Color ?? Color.White;
        backdropColour = backdrop?.Color ?? Color.Clear;
    }

    void Fade(float strength)
    {
        if (text is not null) text.Color = textColour.WithAlpha(textColour.A * strength);
        if (backdrop is not null) backdrop.Color = backdropColour.WithAlpha(backdropColour.A * strength);
    }
}
