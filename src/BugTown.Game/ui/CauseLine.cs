using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>One line of a night, beside its sentence: the objects its condition names as small pictures in the look
/// they had, those the player changed marked with a token or an egg, and a tag on a disaster. Choosing the line
/// (focus, hover, a click) has its screen's <see cref="CauseCaption"/> name them. Focus already names them, so confirm
/// on a focused line does what it does on the screen's own button (the report's 继续, the log's 关闭).</summary>
public sealed class CauseLine : Component
{
    public List<Image> pictures = new();
    public List<Image> marks = new();
    public Entity? disasterTag;
    public Button? button;

    /// <summary>The event shown, 0 for none.</summary>
    public int EventId { get; private set; }
    /// <summary>The objects it names, as the caption says them.</summary>
    public string Causes { get; private set; } = "";
    /// <summary>When the line was last clicked (unscaled seconds), for the caption to keep naming it.</summary>
    public double PickedAt { get; private set; } = double.NegativeInfinity;

    public IReadOnlyList<int> CauseIds => causeIds;
    List<int> causeIds = new();

    // A clone shares its template's lists: it takes its own pictures, found by name.
    protected override void OnCloned()
    {
        pictures = new();
        marks = new();
        for (int i = 1; Entity.FindChild($"Cause{i}") is { } picture; i++)
        {
            pictures.Add(picture.Get<Image>()!);
            if (picture.FindChild("Changed")?.Get<Image>() is { } mark) marks.Add(mark);
        }
        causeIds = new();
    }

    public void Show(int eventId, IReadOnlyList<int> row)
    {
        EventId = eventId;
        causeIds.Clear();
        var causes = EventTable.Causes(eventId);
        for (int i = 0; i < pictures.Count; i++)
        {
            bool shown = i < causes.Count;
            pictures[i].Entity.SetActive(shown);
            if (!shown) continue;
            int id = causes[i].objectId;
            causeIds.Add(id);
            bool bugged = row[id - 1] == 1;
            pictures[i].Sprite = new Sprite(ObjectLooks.Clip(id, bugged));
            if (i < marks.Count)
            {
                marks[i].Entity.SetActive(NightLog.ChangedByPlayer(row, id));
                marks[i].Sprite = new Sprite(ObjectLooks.ChangeMark(bugged));
            }
        }
        disasterTag?.SetActive(EventUI.IsDisaster(eventId));
        Causes = string.Format(UiTexts.CausesFormat, ObjectLooks.Names(causeIds, row));
        if (button is not null)
        {
            button.Clicked -= Pick;
            button.Clicked += Pick;
        }
    }

    void Pick()
    {
        bool byKeys = button is { Focused: true } && Scene.UI.ShowFocus && !Scene.Input.MouseReleased;
        if (byKeys && Screen()?.DefaultFocus is Button next && next != button) next.Click();
        else PickedAt = Time.UnscaledNow;
    }

    UIModal? Screen()
    {
        for (var e = Entity; e is not null; e = e.Parent)
            if (e.Get<UIModal>() is { } screen) return screen;
        return null;
    }
}

/// <summary>Names the causes of the line chosen on its screen: the focused one (on the keys or a pad), else the one
/// under the pointer, else the one clicked last while the pointer leads; a hint while none is.</summary>
public sealed class CauseCaption : Component
{
    public Entity? lines;
    public Label? label;
    public TextId hint;

    public CauseLine? Chosen { get; private set; }

    protected override void OnEnable() => Chosen = null;

    protected override void LateUpdate()
    {
        if (label is null || lines is null) return;
        CauseLine? focused = null, hovered = null, picked = null;
        bool any = false;
        // By index: a foreach over the read-only list would box its enumerator every frame where the compiler cannot see
        // the list behind it (the player builds compile without a profile).
        var rows = lines.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Get<CauseLine>() is not { EventId: > 0 } line) continue;
            any = true;
            if (!row.ActiveInHierarchy) continue;
            if (line.button is { } b && b.Focused && Scene.UI.ShowFocus) focused = line;
            if (line.button is { Hovered: true }) hovered = line;
            if (line.PickedAt > (picked?.PickedAt ?? double.NegativeInfinity)) picked = line;
        }
        // Once the keys move the focus off the lines, a line clicked before is no longer the chosen one.
        Chosen = focused ?? hovered ?? (Scene.UI.ShowFocus ? null : picked);
        // With no line to choose there is nothing to hint at.
        string text = Chosen?.Causes ?? (any ? hint.Text : "");
        if (label.Text != text) label.Text = text;
    }
}
