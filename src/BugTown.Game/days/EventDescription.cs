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

/// <summary>The 30 scripted events in evaluation order: id, icon number ("Event/N") and object conditions (id, state).</summary>
public static class EventTable
{
    public static readonly (int id, int icon, (int objectId, int state)[] conditions)[] Rows =
    [
        (1, 0, [(3, 0)]),
        (2, 0, [(3, 0), (17, 0)]),
        (3, 0, [(3, 0), (17, 1), (6, 0)]),
        (4, 1, [(16, 1)]),
        (5, 1, [(16, 1), (12, 1)]),
        (6, 1, [(16, 1), (12, 0), (11, 1)]),
        (7, 2, [(7, 1)]),
        (8, 2, [(24, 1)]),
        (9, 2, [(19, 0)]),
        (10, 3, [(8, 0)]),
        (11, 3, [(8, 0), (20, 0)]),
        (12, 3, [(12, 1), (8, 1)]),
        (13, 4, [(18, 0)]),
        (14, 4, [(27, 1)]),
        (15, 4, [(10, 1)]),
        (16, 6, [(29, 1)]),
        (17, 6, [(15, 1), (25, 1)]),
        (18, 6, [(6, 0), (25, 0), (26, 0)]),
        (19, 5, [(5, 1)]),
        (20, 5, [(20, 1)]),
        (21, 5, [(28, 0)]),
        (22, 7, [(1, 1), (16, 1)]),
        (23, 7, [(1, 1), (24, 1)]),
        (24, 7, [(1, 0), (16, 0), (24, 0)]),
        (25, 8, [(4, 1)]),
        (26, 8, [(14, 1)]),
        (27, 8, [(23, 1)]),
        (28, 9, [(9, 1)]),
        (29, 9, [(2, 0), (8, 0), (20, 0)]),
        (30, 9, [(2, 1), (8, 1), (9, 0)]),
    ];

    public static void Fill(List<EventDescription> table, Resources resources)
    {
        foreach (var (id, icon, conditions) in Rows)
        {
            var map = new Dictionary<int, int>();
            foreach (var (objectId, state) in conditions) map.Add(objectId, state);
            table.Add(new EventDescription(id, resources.Load<Sprite>("Event/" + icon), Content.EventTexts.Sentence(id), map));
        }
    }

    /// <summary>The row of an event id, 1..30.</summary>
    public static (int id, int icon, (int objectId, int state)[] conditions) Row(int id) => Rows[id - 1];

    /// <summary>The picture of an event's line.</summary>
    public static string Icon(int id) => "Event/" + Row(id).icon;

    /// <summary>The objects whose states an event's condition names, in the order it names them: what causes it.</summary>
    public static IReadOnlyList<(int objectId, int state)> Causes(int id) => Row(id).conditions;
}
