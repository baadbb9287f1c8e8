namespace BugTown.Game.Endings;

/// <summary>The five days that led to an ending: the town as each day ended, each night as its report showed it,
/// and the objects whose states decided the ending.</summary>
public sealed class EndingRoad
{
    public string endname = "";
    public string time = "";
    public List<List<int>> rows = new();
    public List<NightRecord> nights = new();
    public List<int> deciding = new();
    public int disaster;

    public bool IsUsable() =>
        endname is not null && time is not null && rows is not null && nights is not null && deciding is not null
        && rows.TrueForAll(r => r is not null && r.Count == TownRules.ObjectCount)
        && nights.TrueForAll(n => n?.events is not null && n.row is not null && n.events.TrueForAll(id => id >= 1 && id <= TownRules.EventCount))
        && deciding.TrueForAll(id => id >= 1 && id <= TownRules.ObjectCount);

    /// <summary>What the player changed on a day (1..5), as the day's row differs from the one before it (the town
    /// as it began, for the first day): the objects fixed and the objects bugged, in id order.</summary>
    public (List<int> fixedIds, List<int> buggedIds) Changes(int day) => ChangesOn(rows, day);

    public NightRecord? Night(int day) => nights.FirstOrDefault(n => n.day == day);

    public static (List<int> fixedIds, List<int> buggedIds) ChangesOn(IReadOnlyList<List<int>> rows, int day)
    {
        var fixedIds = new List<int>();
        var buggedIds = new List<int>();
        if (day < 1 || day > rows.Count) return (fixedIds, buggedIds);
        IReadOnlyList<int> before = day == 1 ? TownRules.InitialRow : rows[day - 2], after = rows[day - 1];
        for (int i = 0; i < after.Count && i < before.Count; i++)
        {
            if (before[i] == after[i]) continue;
            (after[i] == 1 ? buggedIds : fixedIds).Add(i + 1);
        }
        return (fixedIds, buggedIds);
    }

    /// <summary>
    /// The objects whose states decided the ending, by the test that chose it: none for the onlooker; the objects of
    /// the disasters that happened for ruin; the objects changed after the first day (all of them undone) for the
    /// town back where it started; for a town matching a pattern, the objects the player changed that the pattern
    /// asks for; for the quiet town, every object the player left changed.
    /// </summary>
    public static List<int> Deciding(string ending, IReadOnlyList<List<int>> rows, IEnumerable<NightRecord> nights,
        IReadOnlyList<int>? pattern)
    {
        var ids = new SortedSet<int>();
        var final = rows.Count > 0 ? rows[^1] : null;
        switch (ending)
        {
            case EndingUI.Onlooker:
                break;
            case EndingUI.GodOfRuin:
                foreach (var night in nights)
                    foreach (int id in night.events.Where(EventUI.IsDisaster))
                        foreach (var (objectId, _) in EventTable.Causes(id)) ids.Add(objectId);
                break;
            case EndingUI.BackToStart:
                for (int day = 2; day <= rows.Count; day++)
                {
                    var (f, b) = ChangesOn(rows, day);
                    ids.UnionWith(f);
                    ids.UnionWith(b);
                }
                if (ids.Count == 0 && rows.Count > 0)
                    for (int id = 1; id <= TownRules.ObjectCount; id++)
                        if (NightLog.ChangedByPlayer(rows[0], id)) ids.Add(id);
                break;
            default:
                if (final is null) break;
                for (int id = 1; id <= final.Count; id++)
                    if (NightLog.ChangedByPlayer(final, id) && (pattern is null || pattern[id - 1] != EndingUI.Either)) ids.Add(id);
                break;
        }
        return ids.ToList();
    }
}
