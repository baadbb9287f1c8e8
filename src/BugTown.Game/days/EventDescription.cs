namespace BugTown.Game.Days;

/// <summary>One scripted event: its id, icon, sentence and the object states it needs.</summary>
public sealed class EventDescription
{
    public int id;
    public Sprite? icon;
    public string description;
    public Dictionary<int, int> objectid;

    public EventDescription(int id, Sprite? icon, string description, Dictionary<int, int> objectid)
    {
        this.id = id;
        this.icon = icon;
        this.description = description;
        this.objectid = objectid;
    }
}

/// <summary>One row of the event report.</summary>
public sealed class EventBar : Component
{
    public Image? image;
    public Label? text;

    public void SetEventBar(Sprite? sprite, string st)
    {
        if (image is not null) image.Sprite = sprite;
        if (text is not null) text.Text = st;
    }
}
