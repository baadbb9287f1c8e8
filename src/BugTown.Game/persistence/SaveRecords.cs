namespace BugTown.Game.Persistence;

/// <summary>The body of the save file.</summary>
public sealed class SaveData
{
    public string saveTime = "";
    public int currentDay;
    public int availableNest;
    public int availableInjects;
    public int nextRoundBugs;
    public int disaster;
    public int actions;
    public List<Data> BugStatelist = new();
    public List<int> EventsHappened = new();

    /// <summary>Why this save cannot be played, or null when it can. Only what no game could have written is
    /// refused: a wrong shape, a negative count, a count far beyond any play, a day that is not one of the five.
    /// Everything else is brought to the nearest state the town's rules allow by <see cref="Settle"/>.</summary>
    public string? Refusal()
    {
        if (!TownRules.IsDay(currentDay)) return $"currentDay {currentDay} is not a day of the game (1 to {TownRules.LastDay})";
        foreach (var (field, count) in Counts())
        {
            if (count < 0) return $"{field} {count} is negative";
            if (count > TownRules.CountCeiling) return $"{field} {count} is beyond any play (at most {TownRules.CountCeiling})";
        }
        if (BugStatelist is null) return "BugStatelist is missing";
        if (BugStatelist.Count > currentDay) return $"BugStatelist holds {BugStatelist.Count} rows for day {currentDay}";
        for (int i = 0; i < BugStatelist.Count; i++)
        {
            var row = BugStatelist[i]?.a;
            if (row is null) return $"BugStatelist row {i + 1} is missing";
            if (row.Count != TownRules.ObjectCount) return $"BugStatelist row {i + 1} holds {row.Count} states for {TownRules.ObjectCount} objects";
        }
        if (EventsHappened is null) return "EventsHappened is missing";
        return null;
    }

    /// <summary>Brings a save that <see cref="Refusal"/> accepts to the nearest state the town's rules allow, and
    /// says what it changed, one line a field. With <paramref name="apply"/> false it only says.</summary>
    public List<string> Settle(bool apply = true)
    {
        var changes = new List<string>();
        int eggs = Math.Min(nextRoundBugs, TownRules.NestSlots);
        Bound("nextRoundBugs", ref nextRoundBugs, eggs, $"a nest holds {TownRules.NestSlots} eggs");
        // The eggs are the day's fixes: they stand, and the nest keeps the slots they leave.
        Bound("availableNest", ref availableNest, TownRules.NestLeft(eggs), $"{eggs} eggs leave {TownRules.NestLeft(eggs)} slots");
        int tokens = Math.Min(availableInjects, TownRules.MaxTokens(currentDay));
        Bound("availableInjects", ref availableInjects, tokens, $"day {currentDay} holds at most {TownRules.MaxTokens(currentDay)} tokens");
        Bound("disaster", ref disaster, Math.Min(disaster, TownRules.MaxDisasters(currentDay)), $"the nights before day {currentDay} count at most {TownRules.MaxDisasters(currentDay)}");
        int nest = TownRules.NestLeft(eggs);
        int mostActions = Math.Max(0, TownRules.MaxActions(currentDay) - tokens - nest);
        // A game that changed the town keeps at least one action: none means the onlooker's ending.
        if (actions > 0) mostActions = Math.Max(1, mostActions);
        Bound("actions", ref actions, Math.Min(actions, mostActions), $"the days so far allow {mostActions} with today's budgets left");

        for (int i = 0; i < BugStatelist.Count; i++)
        {
            var row = BugStatelist[i].a;
            for (int k = 0; k < row.Count; k++)
            {
                if (row[k] == TownRules.Normal || TownRules.IsBugged(row[k])) continue;
                changes.Add($"BugStatelist row {i + 1} object {k + 1}: {row[k]} is no state, taken as normal");
                if (apply) row[k] = TownRules.Normal;
            }
        }
        if (BugStatelist.Count < currentDay)
        {
            // A day starts as a copy of the day before; the first day, as a new game's.
            changes.Add($"BugStatelist: {BugStatelist.Count} rows for day {currentDay}, the missing days copy the day before");
            if (apply)
                while (BugStatelist.Count < currentDay)
                    BugStatelist.Add(new Data { a = new List<int>(BugStatelist.Count == 0 ? TownRules.InitialRow : BugStatelist[^1].a) });
        }

        var kept = new List<int>();
        var seen = new HashSet<int>();
        foreach (int id in EventsHappened)
        {
            // Disasters are counted, never remembered; every other event happens once.
            string? why = id < 1 || id > TownRules.EventCount ? "is no event"
                : EventUI.IsDisaster(id) ? "is a disaster, counted and never remembered"
                : !seen.Add(id) ? "is remembered twice" : null;
            if (why is null) kept.Add(id);
            else changes.Add($"EventsHappened {id} {why}: dropped");
        }
        if (apply && kept.Count != EventsHappened.Count) EventsHappened = kept;
        return changes;

        void Bound(string field, ref int value, int to, string because)
        {
            if (value == to) return;
            changes.Add($"{field} {value} taken as {to}: {because}");
            if (apply) value = to;
        }
    }

    /// <summary>The first reason a restore would refuse this save or change it; null when it plays as it stands.
    /// The game never writes a save that has one.</summary>
    public string? Unsettled() => Refusal() ?? Settle(apply: false).FirstOrDefault();

    IEnumerable<(string, int)> Counts() =>
    [
        ("availableNest", availableNest), ("availableInjects", availableInjects), ("nextRoundBugs", nextRoundBugs),
        ("disaster", disaster), ("actions", actions),
    ];
}

/// <summary>Written while an ending is recorded: the history entry, at index <see cref="entries"/>, that records it,
/// and the finished game it belongs to: the stamps (<see cref="SaveManager.Stamp"/>) of the save file and of its
/// backup as they stood when the ending was reached, so that finishing the record removes that game and never one
/// started after it. A record from a build that wrote no stamps has null there.</summary>
public sealed class PendingEnding
{
    public int entries;
    public string endname = "";
    public string time = "";
    public string? save;
    public string? backup;

    public string? Refusal() => entries < 0 ? $"entries {entries} is negative" : endname is null ? "endname is missing" : time is null ? "time is missing" : null;
}

/// <summary>One bug-state row on disk.</summary>
public sealed class Data
{
    public List<int> a = new();
}

/// <summary>The body of the history file.</summary>
public sealed class HistorySaveData
{
    public List<HistoryEnding> histories = new();

    public string? Refusal()
    {
        if (histories is null) return "histories is missing";
        for (int i = 0; i < histories.Count; i++)
            if (histories[i]?.endname is null || histories[i].time is null) return $"histories entry {i + 1} has no endname or no time";
        return null;
    }
}

/// <summary>Kept for the flow flags; the first-time test goes through the preference key of the same name.</summary>
public static class TutorialFlags
{
    public static bool firstTimeGame;
}

/// <summary>The preference keys the game keeps.</summary>
public static class PrefKeys
{
    public const string FirstTimeGame = "firstTimeGame";
    public const string Continue = "Continue";
    public const string BGMVolume = "BGMVolume";
    public const string SoundEffectVolume = "SoundEffectVolume";
    /// <summary>1: the game fills the screen; the desktop program follows this key and F11 writes it.</summary>
    public const string Fullscreen = "Fullscreen";
    /// <summary>1: flickering and colour-cycling looks are calmed below three flashes a second.</summary>
    public const string ReduceFlashing = "ReduceFlashing";
    /// <summary>The language the game speaks: 0 Simplified Chinese, 1 Traditional Chinese, 2 English; without it, the
    /// system's language.</summary>
    public const string Language = "language";
    /// <summary>The player's own keys and pad buttons, as <c>Controls.Saved</c> writes them (only the actions bound
    /// otherwise than at the start).</summary>
    public const string Bindings = "bindings";
    /// <summary><see cref="TextSizes.Normal"/> or <see cref="TextSizes.Large"/>: the size of the body text of the panels,
    /// the report and the help.</summary>
    public const string TextSize = "text_size";
}

/// <summary>The values of <see cref="PrefKeys.TextSize"/>; anything else reads as normal.</summary>
public static class TextSizes
{
    public const string Normal = "normal", Large = "large";

    public static bool IsLarge(PreferenceStore prefs) => prefs.GetString(PrefKeys.TextSize) == Large;
}
