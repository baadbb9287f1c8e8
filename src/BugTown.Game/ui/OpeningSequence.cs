namespace BugTown.Game.UI;

/// <summary>
/// The opening: a few illustrated panels with narration. Each waits for the player: confirm, the next-page key,
/// or a click turns one panel; the skip button (or the back action) ends it at once. It always ends with the HUD's
/// <see cref="InGameUI.EndOpeningCine"/>, and can be watched again from the help panel.
/// </summary>
public sealed class OpeningSequence : Component, IRetold
{
    public Image? picture;
    public Label? narration;
    public Label? pageLabel;
    public IReadOnlyList<string> panels = Array.Empty<string>();
    public IReadOnlyList<string> pictures = Array.Empty<string>();
    /// <summary>Seconds before a panel turns by itself; 0 waits for the player however long they read.</summary>
    public float secondsPerPanel;
    /// <summary>Back was pressed before the opening could hear it (while the menu left for a new game): the opening
    /// skips itself the first frame it is on top. Set and cleared by the menu; cleared when it skips.</summary>
    public bool skipWhenShown;
    /// <summary>Drawn over <see cref="picture"/>: the panel going away, fading out as the next one shows through.</summary>
    public Image? fadingPicture;
    public float crossFadeTime = 0.6f;

    float fadeLeft;

    UIModal? screen;
    int index;
    double shownAt;
    bool ended;

    protected override void Awake() => screen = Get<UIModal>();

    protected override void OnEnable()
    {
        index = 0;
        ended = false;
        Show();
    }

    protected override void Update()
    {
        if (screen is not null && Scene.UI.TopModal != screen) return;
        if (skipWhenShown)
        {
            skipWhenShown = false;
            Skip();
            return;
        }
        var controls = Controls.Of(Scene);
        bool next = controls.map.Confirm.Consume() | controls.NextPage.Consume() | Scene.UI.ClickedBackground;
        bool timeUp = secondsPerPanel > 0 && Time.UnscaledNow - shownAt >= secondsPerPanel;
        if (next || timeUp) Next();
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

    public void Retell()
    {
        panels = Content.OpeningText.Panels;
        if (Entity.ActiveInHierarchy) Show();
    }

    void Show()
    {
        CrossFadeFrom(picture?.Sprite);
        shownAt = Time.UnscaledNow;
        if (narration is not null) narration.Text = index < panels.Count ? panels[index] : "";
        if (picture is not null && index < pictures.Count) picture.Sprite = new Sprite(pictures[index]);
        if (pageLabel is not null) pageLabel.Text = Content.UiTexts.Page(index + 1, panels.Count);
    }
}
