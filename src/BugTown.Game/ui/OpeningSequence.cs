namespace BugTown.Game.UI;

/// <summary>
/// The opening: a few illustrated panels with narration. Each shows for a while or until the player moves on
/// (a click or Space); the skip button (focused, so Enter skips) ends it at once. It always ends with the HUD's
/// <see cref="InGameUI.EndOpeningCine"/>.
/// </summary>
public sealed class OpeningSequence : Component
{
    public Image? picture;
    public Label? narration;
    public Label? pageLabel;
    public IReadOnlyList<string> panels = Array.Empty<string>();
    public IReadOnlyList<string> pictures = Array.Empty<string>();
    public float secondsPerPanel = 5f;
    /// <summary>Drawn over <see cref="picture"/>: the panel going away, fading out as the next one shows through.</summary>
    public Image? fadingPicture;
    public float crossFadeTime = 0.6f;

    float fadeLeft;

    int index;
    double shownAt;
    bool ended;

    protected override void OnEnable()
    {
        index = 0;
        ended = false;
        Show();
    }

    protected override void Update()
    {
        var input = Scene.Input;
        bool next = input.Pressed(BugTown.Engine.Input.Key.Space) || input.Pressed(BugTown.Engine.Input.Key.Right)
            || (input.MousePressed && Scene.UI.Hovered is null);
        if (next || Time.UnscaledNow - shownAt >= secondsPerPanel) Next();
    }

    public void Next()
    {
        if (index + 1 < panels.Count)
        {
            index++;
            Show();
        }
        else Skip();
    }

    public void Skip()
    {
        if (ended) return;
        ended = true;
        InGameUI.Instance?.EndOpeningCine();
    }

    // The panels cross-fade: the old picture lies over the new one and fades, on unscaled time like the rest of the opening.
    protected override void LateUpdate()
    {
        if (fadingPicture is null || fadeLeft <= 0f) return;
        fadeLeft = MathF.Max(0f, fadeLeft - Time.UnscaledDeltaTime);
        float a = crossFadeTime > 0f ? Ease.InOut(fadeLeft / crossFadeTime) : 0f;
        fadingPicture.Color = fadingPicture.Color.WithAlpha(a);
        if (fadeLeft <= 0f) fadingPicture.Entity.SetActive(false);
    }

    void CrossFadeFrom(Sprite? old)
    {
        if (fadingPicture is null) return;
        bool fading = old is not null && index > 0 && crossFadeTime > 0f;
        fadingPicture.Entity.SetActive(fading);
        if (!fading) { fadeLeft = 0f; return; }
        fadingPicture.Sprite = old;
        fadingPicture.Color = fadingPicture.Color.WithAlpha(1f);
        fadeLeft = crossFadeTime;
    }

    void Show()
    {
        CrossFadeFrom(picture?.Sprite);
        shownAt = Time.UnscaledNow;
        if (narration is not null) narration.Text = index < panels.Count ? panels[index] : "";
        if (picture is not null && index < pictures.Count) picture.Sprite = new Sprite(pictures[index]);
        if (pageLabel is not null) pageLabel.Text = $"{index + 1}/{panels.Count}";
    }
}
