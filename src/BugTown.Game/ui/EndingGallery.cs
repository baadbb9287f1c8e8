using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>The seven endings above the history list: the ones reached by name, the others hidden.</summary>
public sealed class EndingGallery : Component, IRetold
{
    public List<Label> slots = new();
    /// <summary>Each ending's small scene, beside its slot; shown only once the ending is reached.</summary>
    public List<Image> pictures = new();
    /// <summary>Each slot as a button: a reached ending opens again in <see cref="replay"/>.</summary>
    public List<Button> buttons = new();
    public EndingReplay? replay;
    public IReadOnlyList<string> names = Array.Empty<string>();
    public TextId hidden = UiTexts.HiddenEnding;
    public Color reachedColour = Color.Black;
    public Color hiddenColour = new(0.5f, 0.45f, 0.5f);

    protected override void Awake()
    {
        for (int i = 0; i < buttons.Count && i < names.Count; i++)
        {
            string name = names[i];
            buttons[i].Clicked += () => replay?.Show(name);
        }
    }

    protected override void OnEnable() => Refresh();

    public void Retell() => Refresh();

    public void Refresh()
    {
        for (int i = 0; i < slots.Count && i < names.Count; i++)
        {
            bool reached = History.histories.Exists(h => h.endname == names[i]);
            slots[i].Text = reached ? EndingTexts.Title(names[i]) : hidden;
            slots[i].Color = reached ? reachedColour : hiddenColour;
            if (i < pictures.Count) pictures[i].Entity.SetActive(reached);
            if (i < buttons.Count) buttons[i].Interactable = reached;
        }
    }
}

/// <summary>A reached ending told again: its scene, name and story, and the five days of the last game that reached
/// it when they were kept.</summary>
public sealed class EndingReplay : Component, IRetold
{
    public Image? picture;
    public Label? name;
    public Label? story;
    public RoadView? road;

    public string? Shown { get; private set; }

    public void Show(string ending)
    {
        Shown = ending;
        if (picture is not null) picture.Sprite = new Sprite(Content.EndingTexts.Scene(ending));
        Tell();
        Entity.SetActive(true);
        road?.Show(NightFiles.RoadTo(ending));
        AudioManager.Instance?.Play(SoundCue.PanelOpen);
    }

    void Tell()
    {
        if (Shown is null) return;
        if (name is not null) name.Text = EndingTexts.Title(Shown);
        if (story is not null) story.Text = EndingTexts.Story(Shown);
    }

    public void Retell()
    {
        Tell();
        if (Entity.ActiveSelf) road?.Show(road.Road);
    }
}
