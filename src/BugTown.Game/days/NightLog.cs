namespace BugTown.Game.Days;

/// <summary>One night as its report showed it: the day that ended, the town as it stood then, the events shown (in
/// table order, disasters included) and the tokens left unspent that were lost at nightfall.</summary>
public sealed class NightRecord
{
    public int day;
    public List<int> row = new();
    public List<int> events = new();
    /// <summary>Tokens lost at nightfall; <see cref="Unknown"/> for a night rebuilt from a save alone.</summary>
    public int tokensLost = Unknown;

    public const int Unknown = -1;

    [System.Text.Json.Serialization.JsonIgnore]
    public int Disasters => events.Count(EventUI.IsDisaster);

    public bool SameNightAs(NightRecord other) =>
        day == other.day && row.SequenceEqual(other.row) && events.SequenceEqual(other.events);
}

/// <summary>The nights of a game, kept while it is played and rebuilt from a save: every night's events follow from
/// the row of its day and the one-off events remembered before it, so only the tokens lost need keeping apart.</summary>
public static class NightLog
{
    // The table with its conditions and no pictures, for nights that are only read again.
    static readonly List<EventDescription> table = BuildTable();

    static List<EventDescription> BuildTable()
    {
        var t = new List<EventDescription>();
        EventTable.Fill(t, new Resources());
        return t;
    }

    /// <summary>
    /// The nights before <paramref name="currentDay"/>, from the rows of every day and the one-off events remembered:
    /// a one-off event shows on the first night its condition holds, if the game remembers it; a disaster on every
    /// night its condition holds. A kept record of the same night (same day, row and events) gives its tokens lost.
    /// </summary>
    public static List<NightRecord> Rebuild(IReadOnlyList<List<int>> rows, int currentDay, IReadOnlyCollection<int> eventsHappened,
        IReadOnlyList<NightRecord>? kept = null)
    {
        var nights = new List<NightRecord>();
        var remembered = new HashSet<int>();
        for (int day = 1; day < currentDay && day <= rows.Count; day++)
        {
            var row = rows[day - 1];
            var night = new NightRecord { day = day, row = new List<int>(row) };
            foreach (var e in table)
            {
                if (!EventUI.Matches(e, row)) continue;
                if (EventUI.IsDisaster(e.id)) night.events.Add(e.id);
                else if (eventsHappened.Contains(e.id) && remembered.Add(e.id)) night.events.Add(e.id);
            }
            if (kept?.FirstOrDefault(k => k is not null && k.SameNightAs(night)) is { } same && same.tokensLost >= 0
                && same.tokensLost <= TownRules.MaxTokens(day))
                night.tokensLost = same.tokensLost;
            nights.Add(night);
        }
        return nights;
    }

    /// <summary>Whether the object's state in <paramref name="row"/> is one the player made: not the state the town
    /// began with.</summary>
    public static bool ChangedByPlayer(IReadOnlyList<int> row, int objectId) =>
        objectId >= 1 && objectId <= row.Count && row[objectId - 1] != TownRules.InitialRow[objectId - 1];
}
