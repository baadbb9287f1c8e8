using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BugTown.Game.Persistence;

/// <summary>Whole-file JSON reading and writing in the data directory. Nothing here throws to the game.</summary>
public static class SaveSystem
{
    /// <summary>Anything larger was not written by this game.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void SaveByJson(string fileName, object data)
    {
        string path = Host.DataPath(fileName);
        try
        {
            string json = JsonSerializer.Serialize(data, data.GetType(), SaveJson.Files);
            Directory.CreateDirectory(Host.DataDirectory);
            AtomicFile.WriteAllText(path, json);
            Log.Write(json);
        }
        catch (Exception e)
        {
            Log.Write($"could not write {path}: {e}");
        }
    }

    /// <summary>The record in the file, or null when there is none that can be used. A damaged file is moved
    /// aside as NAME.damaged and the last good copy NAME.bak is read instead.</summary>
    public static T? ReadFromJson<T>(string fileName) where T : class
    {
        string path = Host.DataPath(fileName);
        var record = TryRead<T>(path);
        if (record is not null) return record;
        return TryRead<T>(AtomicFile.BackupPath(path));
    }

    static T? TryRead<T>(string path) where T : class
    {
        string? problem;
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                problem = $"larger than {MaxFileBytes} bytes";
            }
            else
            {
                string text = StrictUtf8.GetString(File.ReadAllBytes(path));
                var typeInfo = (JsonTypeInfo<T>)SaveJson.Files.GetTypeInfo(typeof(T))!;
                var record = JsonSerializer.Deserialize(text, typeInfo);
                if (record is not null && IsUsable(record)) return record;
                problem = record is null ? "no record" : "not the shape of a record of this game";
            }
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        Log.Write($"unreadable {path}, kept aside: {problem}");
        AtomicFile.KeepAside(path);
        return null;
    }

    static bool IsUsable(object record) => record switch
    {
        SaveData s => s.IsUsable(),
        HistorySaveData h => h.IsUsable(),
        _ => true,
    };

    /// <summary>Deletes the file and its backup, so a deleted game cannot come back.</summary>
    public static void DeleteSaveFile(string fileName)
    {
        string path = Host.DataPath(fileName);
        try
        {
            if (File.Exists(path) || File.Exists(AtomicFile.BackupPath(path)))
            {
                Log.Write("delete");
                AtomicFile.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"could not delete {path}: {e}");
        }
    }
}

/// <summary>The single owner of the records read from the save and history files.</summary>
public sealed class SaveManager
{
    public static int saveVersion = 1;
    public static SaveManager Instance { get; } = new();

    public SaveData? sett = new();
    public HistorySaveData? historysave = new();

    public static string SaveFileName => "lumavelsavev" + saveVersion + ".xdata";
    public static string HistoryFileName => "lumavelhistorysavev" + saveVersion + ".xdata";

    public void LoadData()
    {
        sett = new SaveData();
        sett = SaveSystem.ReadFromJson<SaveData>(SaveFileName);
    }

    public void LoadHistory()
    {
        historysave = new HistorySaveData();
        historysave = SaveSystem.ReadFromJson<HistorySaveData>(HistoryFileName);
    }

    /// <summary>True exactly when the save file (or its last good copy) can be restored.</summary>
    public bool HasSave() => SaveSystem.ReadFromJson<SaveData>(SaveFileName) is not null;

    public void DeleteSave() => SaveSystem.DeleteSaveFile(SaveFileName);

    /// <summary>Writes the game in progress, if there is one, then the history.</summary>
    public void SaveGameset()
    {
        var game = MainGameManager.Instance;
        // Before any game, or after its ending, there is nothing worth keeping: a stored game stays as it is.
        if (game is not null && game.InProgress)
        {
            var data = game.SavedState();
            data.saveTime = Clock.Stamp();
            SaveSystem.SaveByJson(SaveFileName, data);
        }
        SaveHistory();
    }

    public void SaveHistory()
    {
        var record = new HistorySaveData();
        record.histories.AddRange(History.histories);
        SaveSystem.SaveByJson(HistoryFileName, record);
    }

    /// <summary>A new record holding the game state as it is now.</summary>
    public static SaveData Capture(MainGameManager game)
    {
        var data = new SaveData
        {
            currentDay = game.currentDay,
            availableNest = game.availableNest,
            availableInjects = game.availableInjects,
            nextRoundBugs = game.nextRoundBugs,
            disaster = game.disaster,
            actions = game.actions,
        };
        foreach (var row in game.BugStatelist) data.BugStatelist.Add(new Data { a = new List<int>(row) });
        data.EventsHappened.AddRange(EventUI.EventsHappened);
        return data;
    }
}
