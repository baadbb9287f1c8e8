using BugTown.Game.Content;

namespace BugTown.Game.UI;

/// <summary>
/// The five days as a strip: for each day what the player changed (fixed and bugged objects, by picture), then its
/// night in brief (its lines' icons, the disasters and tokens lost); under it, the objects whose states decided the
/// ending, marked. The objects that decided it are marked in the days too.
/// </summary>
public sealed class RoadView : Component
{
    /// <summary>One column a day, built empty; <see cref="Show"/> fills them.</summary>
    public List<Entity> days = new();
    public Entity? deciding;
    /// <summary>Shown instead of the strip when no road was kept.</summary>
    public Label? missing;
    public Entity? strip;
    /// <summary>When set, the strip waits until this holds (the ending's words are in).</summary>
    public Func<bool>? showWhen;

    public const int PicturesPerLine = 4, IconsPerNight = 8, DecidingPerLine = 22;
    public const float PictureSize = 36, IconSize = 24;

    /// <summary>The road shown, or null.</summary>
    public EndingRoad? Road { get; private set; }

    public void Show(EndingRoad? road)
    {
        Road = road;
        missing?.Entity.SetActive(road is null);
        if (road is not null)
        {
            var decided = new HashSet<int>(road.deciding);
            for (int i = 0; i < days.Count; i++) FillDay(days[i], road, i + 1, decided);
            if (deciding is not null) FillDeciding(deciding, road);
            foreach (var e in days.Append(deciding))
                if (e?.Parent?.Get<Layout>() is { } outer) outer.Arrange();
                else e?.Get<Layout>()?.Arrange();
        }
        ShowStrip();
    }

    void ShowStrip()
    {
        bool shown = Road is not null && (showWhen is null || showWhen());
        if (strip is not null && strip.ActiveSelf != shown) strip.SetActive(shown);
    }

    protected override void LateUpdate() => ShowStrip();

    void Clear(Entity e)
    {
        foreach (var child in e.Children.ToArray()) child.Destroy();
    }

    void FillDay(Entity column, EndingRoad road, int day, HashSet<int> decided)
    {
        Clear(column);
        UiKit.Text(Scene, column, "Day", string.Format(UiTexts.DayFormat, day), UiKit.Body, UiKit.Name);
        var (fixedIds, buggedIds) = road.Changes(day);
        if (fixedIds.Count == 0 && buggedIds.Count == 0)
            UiKit.Text(Scene, column, "Nothing", UiTexts.NothingChanged, UiKit.Body, UiKit.PaperEdge);
        Pictures(column, UiTexts.Fix, fixedIds, bugged: false, decided, UiKit.Calm);
        Pictures(column, UiTexts.Inject, buggedIds, bugged: true, decided, UiKit.Glitch);
        if (day >= TownRules.LastDay)
        {
            UiKit.Text(Scene, column, "Night", UiTexts.LastNight, UiKit.Body, UiKit.Accent);
            return;
        }
        var night = road.Night(day);
        if (night is null) return;
        var icons = UiKit.Row(Scene, column, "Icons", 2);
        foreach (int id in night.events.Take(IconsPerNight))
            UiKit.Picture(Scene, icons, $"Event{id}", EventTable.Icon(id), IconSize, IconSize);
        UiKit.Text(Scene, column, "Brief", Brief(night), UiKit.Body, night.Disasters > 0 ? UiKit.Name : UiKit.Ink);
    }

    /// <summary>A night in brief: how many lines, how many of them disasters, the tokens lost.</summary>
    public static string Brief(NightRecord night)
    {
        string text = string.Format(UiTexts.NightBriefFormat, night.events.Count);
        if (night.Disasters > 0) text += "，" + string.Format(UiTexts.NightDisastersFormat, night.Disasters);
        if (night.tokensLost > 0) text += "\n" + string.Format(UiTexts.TokensLostBriefFormat, night.tokensLost);
        return text;
    }

    // A label, then the objects in lines of a few, each underlined in the colour of its change and lit when it
    // decided the ending.
    void Pictures(Entity column, string label, List<int> ids, bool bugged, HashSet<int> decided, Color colour)
    {
        for (int start = 0; start < ids.Count; start += PicturesPerLine)
        {
            var line = UiKit.Row(Scene, column, "Changes", 4);
            UiKit.TextBox(Scene, line, "Label", start == 0 ? label : "", 0, 0, 64, PictureSize, UiKit.Body, colour, TextAlign.Left, TextVAlign.Middle);
            foreach (int id in ids.Skip(start).Take(PicturesPerLine))
                ObjectPicture(line, id, bugged, colour, decided.Contains(id));
        }
    }

    Entity ObjectPicture(Entity parent, int id, bool bugged, Color underline, bool lit)
    {
        var slot = UiKit.Rect(Scene, parent, $"Object{id}", 0, 0, PictureSize, PictureSize + 4);
        if (lit) slot.Add(new Image { Color = UiKit.Light, RaycastTarget = false });
        UiKit.Picture(Scene, slot, "Look", ObjectLooks.Clip(id, bugged), PictureSize, PictureSize).At(0, 4);
        UiKit.Rect(Scene, slot, "Change", 2, 0, PictureSize - 4, 4).Add(new Image { Color = underline, RaycastTarget = false });
        return slot;
    }

    void FillDeciding(Entity line, EndingRoad road)
    {
        Clear(line);
        var final = road.rows.Count > 0 ? road.rows[^1] : new List<int>(TownRules.InitialRow);
        var head = UiKit.Row(Scene, line, "Head", 8);
        UiKit.Text(Scene, head, "Label", road.deciding.Count > 0 ? UiTexts.DecidedBy : UiTexts.DecidedByNothing, UiKit.Body, UiKit.Accent);
        for (int start = 0; start < road.deciding.Count; start += DecidingPerLine)
        {
            var pictures = UiKit.Row(Scene, line, "Objects", 4);
            foreach (int id in road.deciding.Skip(start).Take(DecidingPerLine))
            {
                bool bugged = final[id - 1] == 1;
                ObjectPicture(pictures, id, bugged, bugged ? UiKit.Glitch : UiKit.Calm, lit: true);
            }
        }
    }
}
