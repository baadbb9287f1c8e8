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
}
