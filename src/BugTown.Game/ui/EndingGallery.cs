namespace BugTown.Game.UI;

/// <summary>The seven endings above the history list: the ones reached by name, the others hidden.</summary>
public sealed class EndingGallery : Component
{
    public List<Label> slots = new();
    /// <summary>Each ending's small scene, beside its slot; shown only once the ending is reached.</summary>
    public List<Image> pictures = new();
    public IReadOnlyList<string> names = Array.Empty<string>();
    public string hidden = "？？？";
    public Color reachedColour = Color.Black;
    public Color hiddenColour = new(0.5f, 0.45f, 0.5f);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        for (int i = 0; i < slots.Count && i < names.Count; i++)
        {
            bool reached = History.histories.Exists(h => h.endname == names[i]);
            slots[i].Text = reached ? names[i] : hidden;
            slots[i].Color = reached ? reachedColour : hiddenColour;
            if (i < pictures.Count) pictures[i].Entity.SetActive(reached);
        }
    }
}
