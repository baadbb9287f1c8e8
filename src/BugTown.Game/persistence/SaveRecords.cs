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

    /// <summary>Whether a restore can use this record: the shape a save of this game always has.</summary>
    public bool IsUsable()
    {
        if (currentDay < 1 || currentDay > 5) return false;
        // The budgets never exceed five (five nest slots, at most five eggs a day), and they drive loops on restore.
        if (!InRange(availableNest) || !InRange(availableInjects) || !InRange(nextRoundBugs)) return false;
        if (disaster < 0 || actions < 0) return false;
        if (BugStatelist is null || BugStatelist.Count != currentDay) return false;
        foreach (var row in BugStatelist)
        {
            if (row?.a is null || row.a.Count != TownRules.ObjectCount) return false;
            foreach (int v in row.a)
                if (v != 0 && v != 1) return false;
        }
        if (EventsHappened is null) return false;
        foreach (int id in EventsHappened)
            if (id < 1 || id > TownRules.EventCount) return false;
        return true;
    }

    static bool InRange(int v) => v >= 0 && v <= TownRules.NestSlots;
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
