namespace BugTown.Game.Persistence;

/// <summary>Whole-file JSON reading and writing in the data directory.</summary>
public static class SaveSystem
{
    public static void SaveByJson(string fileName, object data) { }
    public static T? ReadFromJson<T>(string fileName) where T : class => null;
    public static void DeleteSaveFile(string fileName) { }
}

/// <summary>The single owner of the records read from the save and history files.</summary>
public sealed class SaveManager
{
    public static int saveVersion = 1;
    public static SaveManager Instance { get; } = new();

    public SaveData? sett = new();
    public HistorySaveData? historysave = new();

    public void LoadData() { }
    public void LoadHistory() { }
    public bool HasSave() => false;
    public void DeleteSave() { }
    public void SaveGameset() { }
}
