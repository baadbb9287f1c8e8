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

    /// <summary>The one rule of what a save may hold, used by the loader and by the saver alike: exactly the
    /// states play can reach, bounded so that no counter can overflow. Whatever is accepted, playing on from it
    /// only reaches states that are accepted too.</summary>
    public bool IsUsable()
    {
        if (currentDay < 1 || currentDay > TownRules.LastDay) return false;
        // Every fix turns a nest slot into an egg; the night gives the slots back and the eggs become tokens.
        if (availableNest < 0 || nextRoundBugs < 0 || availableNest + nextRoundBugs != TownRules.NestSlots) return false;
        if (availableInjects < 0 || availableInjects > MaxTokens(currentDay)) return false;
        if (disaster < 0 || disaster > MaxDisasters(currentDay)) return false;
        // The actions taken plus those today's budgets still allow never pass what the days so far allowed.
        if (actions < 0 || (long)actions + availableInjects + availableNest > MaxActions(currentDay)) return false;
        if (BugStatelist is null || BugStatelist.Count != currentDay) return false;
        foreach (var row in BugStatelist)
        {
            if (row?.a is null || row.a.Count != TownRules.ObjectCount) return false;
            foreach (int v in row.a)
                if (v != 0 && v != 1) return false;
        }
        if (EventsHappened is null) return false;
        var seen = new HashSet<int>();
        foreach (int id in EventsHappened)
            if (id < 1 || id > TownRules.EventCount || EventUI.IsDisaster(id) || !seen.Add(id)) return false;
        return true;
    }

    /// <summary>Tokens a day can start with: the first day's, then at most a full nest of eggs.</summary>
    public static int MaxTokens(int day) => day <= 1 ? TownRules.StartingTokens : TownRules.NestSlots;

    /// <summary>Every disaster event can happen once a night.</summary>
    public static int MaxDisasters(int day) => DisasterEvents * (day - 1);

    /// <summary>Each day allows one action per token and per nest slot.</summary>
    public static int MaxActions(int day) => TownRules.StartingTokens + TownRules.NestSlots + (day - 1) * 2 * TownRules.NestSlots;

    static readonly int DisasterEvents = Enumerable.Range(1, TownRules.EventCount).Count(EventUI.IsDisaster);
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

    public bool IsUsable() => entries >= 0 && endname is not null && time is not null;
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

    public bool IsUsable()
    {
        if (histories is null) return false;
        foreach (var h in histories)
            if (h?.endname is null || h.time is null) return false;
        return true;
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
}
