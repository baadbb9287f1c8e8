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

    public const int PicturesPerLine = 5, IconsPerNight = 9, DecidingPerLine = 20;
    public const float PictureSize = 40, IconSize = 24;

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
        var changes = fixedIds.Select(id => (id, bugged: false)).Concat(buggedIds.Select(id => (id, bugged: true))).ToList();
        if (changes.Count == 0) UiKit.Text(Scene, column, "Nothing", UiTexts.NothingChanged, UiKit.Body, UiKit.PaperEdge);
        for (int start = 0; start < changes.Count; start += PicturesPerLine)
        {
            var line = UiKit.Row(Scene, column, "Changes", 4);
            foreach (var (id, bugged) in changes.Skip(start).Take(PicturesPerLine))
                ObjectPicture(line, id, bugged, bugged ? UiKit.Glitch : UiKit.Calm, decided.Contains(id));
        }
        if (day >= TownRules.LastDay)
        {
            UiKit.Text(Scene, column, "Night", UiTexts.LastNight, UiKit.Body, UiKit.Accent);
            return;
        }
        var night = road.Night(day);
        if (night is null) return;
        if (night.events.Count == 0) UiKit.Text(Scene, column, "Quiet", UiTexts.QuietNightBrief, UiKit.Body, UiKit.PaperEdge);
        var icons = UiKit.Row(Scene, column, "Icons", 1);
        bool more = night.events.Count > IconsPerNight;
        foreach (int id in night.events.Take(more ? IconsPerNight - 1 : IconsPerNight))
            UiKit.Picture(Scene, icons, $"Event{id}", EventTable.Icon(id), IconSize, IconSize);
        if (more) UiKit.Text(Scene, icons, "More", "+" + (night.events.Count - IconsPerNight + 1), UiKit.Body, UiKit.PaperEdge);
        foreach (string brief in Brief(night))
            UiKit.Text(Scene, column, "Brief", brief, UiKit.Body, UiKit.Name);
    }

    /// <summary>A night in brief beside its lines' icons: its disasters, the tokens lost.</summary>
    public static IEnumerable<string> Brief(NightRecord night)
    {
        if (night.Disasters > 0) yield return string.Format(UiTexts.DisasterBriefFormat, night.Disasters);
        if (night.tokensLost > 0) yield return string.Format(UiTexts.TokensLostBriefFormat, night.tokensLost);
    }

    Entity ObjectPicture(Entity parent, int id, bool bugged, Color underline, bool lit)
    {
        var slot = UiKit.Rect(Scene, parent, $"Object{id}", 0, 0, PictureSize, PictureSize);
        if (lit) slot.Add(new Image { Color = UiKit.Light, RaycastTarget = false });
        UiKit.Picture(Scene, slot, "Look", ObjectLooks.Clip(id, bugged), PictureSize, PictureSize - 4).At(0, 4);
        UiKit.Rect(Scene, slot, "Change", 2, 0, PictureSize - 4, 4).Add(new Image { Color = underline, RaycastTarget = false });
        return slot;
    }

    void FillDeciding(Entity column, EndingRoad road)
    {
        Clear(column);
        var final = road.rows.Count > 0 ? road.rows[^1] : new List<int>(TownRules.InitialRow);
        var line = UiKit.Row(Scene, column, "Objects", 4);
        UiKit.Text(Scene, line, "Label", road.deciding.Count > 0 ? UiTexts.DecidedBy : UiTexts.DecidedByNothing, UiKit.Body, UiKit.Accent);
        for (int i = 0; i < road.deciding.Count; i++)
        {
            if (i > 0 && i % DecidingPerLine == 0) line = UiKit.Row(Scene, column, "Objects", 4);
            int id = road.deciding[i];
            bool bugged = final[id - 1] == 1;
            ObjectPicture(line, id, bugged, bugged ? UiKit.Glitch : UiKit.Calm, lit: true);
        }
    }
}
