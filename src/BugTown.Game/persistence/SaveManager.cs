using System.Text;
using System.Text.Json;

namespace BugTown.Game.Persistence;

/// <summary>The single owner of the records read from the save and history files.</summary>
public sealed class SaveManager
{
    public static int saveVersion = 1;
    public static SaveManager Instance { get; } = new();

    /// <summary>Where the files are and how they are written: the program's host, given when the town is built
    /// (until then, one that keeps no files).</summary>
    public Host Host { get; private set; }

    /// <summary>What the player is told of the files' troubles.</summary>
    public FileNotices Notices { get; private set; }

    SaveManager()
    {
        Host = new Host();
        Notices = new FileNotices(Host);
    }

    /// <summary>Keeps the files in the host's data directory from now on, and tells their troubles afresh.</summary>
    public void Use(Host host)
    {
        Host = host;
        Notices = new FileNotices(host);
    }

    public SaveData? sett = new();
    public HistorySaveData? historysave = new();

    public static string SaveFileName => "lumavelsavev" + saveVersion + ".xdata";
    public static string HistoryFileName => "lumavelhistorysavev" + saveVersion + ".xdata";

    /// <summary>Present only while an ending is being recorded: it says which history entry records it.</summary>
    public const string PendingEndingFileName = "ending-pending.json";

    const int MaxChangesLogged = 12;

    /// <summary>Reads the save, brought to the nearest state the town's rules allow (each change logged).</summary>
    public void LoadData()
    {
        sett = new SaveData();
        sett = SettlePendingEnding() ? SaveSystem.ReadFromJson<SaveData>(SaveFileName) : null;
        if (sett is null) return;
        var changes = sett.Settle();
        // A few lines say what was changed; a file of thousands of odd entries does not fill the log.
        foreach (string change in changes.Take(MaxChangesLogged)) Host.Log.Write($"save {SaveFileName}: {change}");
        if (changes.Count > MaxChangesLogged) Host.Log.Write($"save {SaveFileName}: and {changes.Count - MaxChangesLogged} more changes");
    }

    public void LoadHistory()
    {
        SettlePendingEnding();
        historysave = new HistorySaveData();
        historysave = SaveSystem.ReadFromJson<HistorySaveData>(HistoryFileName);
    }

    /// <summary>The game the save file (or its last good copy) would restore, read as a restore reads it; null when
    /// there is none that can be restored. Nothing is kept: the menu reads the saved day and time from it.</summary>
    public SaveData? PeekSave() => SettlePendingEnding() ? SaveSystem.ReadFromJson<SaveData>(SaveFileName) : null;

    /// <summary>True exactly when the save file (or its last good copy) can be restored.</summary>
    public bool HasSave() => SettlePendingEnding() && SaveSystem.ReadFromJson<SaveData>(SaveFileName) is not null;

    public void DeleteSave()
    {
        SaveSystem.DeleteSaveFile(SaveFileName);
        NightFiles.DeleteNights();
    }

    /// <summary>Writes the game in progress (with its nights), if there is one, and the history, together.</summary>
    public void SaveGameset()
    {
        var game = MainGameManager.Instance;
        var files = new List<SaveSystem.JsonWrite>(3);
        // Before any game, or after its ending, there is nothing worth keeping: a stored game stays as it is.
        if (game is not null && game.InProgress) AddGame(game, files);
        files.Add(new SaveSystem.JsonWrite(HistoryFileName, FitHistory()));
        WriteWithGame(files);
    }

    void SaveGame(MainGameManager game)
    {
        var files = new List<SaveSystem.JsonWrite>(2);
        AddGame(game, files);
        WriteWithGame(files);
    }

    // The save and, once it is written, the nights kept beside it; nothing when the game's state is not one to save.
    void AddGame(MainGameManager game, List<SaveSystem.JsonWrite> files)
    {
        var data = game.SavedState();
        // The loader's own rule: the game never writes a save a restore would refuse or change.
        if (data.Unsettled() is { } why)
        {
            Host.Log.Write($"not saved: the game's state is not one a restore plays as it stands: {why}");
            Host.Troubles.Raise(FileTroubleKind.WriteFailed, Host.DataPath(SaveFileName));
            return;
        }
        data.saveTime = Host.Clock.Stamp();
        files.Add(new SaveSystem.JsonWrite(SaveFileName, SaveSystem.Json(data)));
        files.Add(new SaveSystem.JsonWrite(NightFiles.NightsFileName, NightFiles.NightsJson(game.nights, data.currentDay), After: files.Count - 1));
    }

    // Writes the files; a save written anew is no longer the one set aside.
    void WriteWithGame(List<SaveSystem.JsonWrite> files)
    {
        var results = SaveSystem.WriteTogether(files);
        int save = files.FindIndex(f => f.FileName == SaveFileName);
        if (save >= 0 && results[save] != WriteResult.NotWritten) Notices.Rewritten(SaveFileName);
    }

    public WriteResult SaveHistory() => SaveSystem.WriteJson(HistoryFileName, FitHistory());

    /// <summary>
    /// Records an ending so that the next start, however this run ends, holds either the game in progress with the
    /// ending not recorded, or the ending recorded and no game to continue:
    /// 1. the save takes the game as it stood at the last press, so an interrupted recording can be played again;
    /// 2. the pending-ending file names the history entry that will record the ending (its index and content), and
    ///    the finished game by the stamps of the save and its backup;
    /// 3. the history is written with that entry: from here on the ending is recorded;
    /// 4. the save and its backup are deleted, then the pending-ending file.
    /// At start-up <see cref="SettlePendingEnding"/> finishes step 4 when the history holds the entry (removing only
    /// the files that are still that finished game), and otherwise drops the pending file, so the game stays in
    /// progress. False when the ending could not be
    /// recorded; the game then stays in progress (and saved) and nothing is added to the history.
    /// </summary>
    public bool RecordEnding(MainGameManager game, string name)
    {
        var entry = new HistoryEnding(name, Host.Clock.Stamp());
        if (game.InProgress) SaveGame(game);
        History.histories.Add(entry);
        string historyJson = FitHistory();
        string savePath = Host.DataPath(SaveFileName);
        var pending = new PendingEnding
        {
            entries = History.histories.Count - 1, endname = entry.endname, time = entry.time,
            save = StampOf(savePath), backup = StampOf(AtomicFile.BackupPath(savePath)),
        };
        if (SaveSystem.Write(PendingEndingFileName, pending) == WriteResult.NotWritten) return Undo();
        if (SaveSystem.WriteJson(HistoryFileName, historyJson) == WriteResult.NotWritten)
        {
            SaveSystem.DeleteSaveFile(PendingEndingFileName);
            return Undo();
        }
        game.GameEnded();
        // Should a delete fail, the pending file stays, and the next start finishes the job.
        if (SaveSystem.DeleteSaveFile(SaveFileName)) SaveSystem.DeleteSaveFile(PendingEndingFileName);
        return true;

        bool Undo()
        {
            Host.Log.Write($"the ending {name} could not be recorded; the game stays in progress");
            History.histories.Remove(entry);
            return false;
        }
    }

    /// <summary>Finishes or drops an ending recording that a previous run left half done. False while it cannot
    /// be settled (the history cannot be read): the save is then not offered, so a recorded ending cannot be played
    /// again.</summary>
    public bool SettlePendingEnding()
    {
        string pendingPath = Host.DataPath(PendingEndingFileName);
        // Only the game's own file says anything; a link or a FIFO planted there is removed, never followed, and a
        // folder is moved aside.
        if (Host.FileSystem.KindAt(pendingPath) is not (FileKind.Regular or FileKind.Missing))
        {
            try { Host.Files.ClearOddEntry(pendingPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Host.Log.Problem($"could not remove {pendingPath}", e); }
        }
        if (!SaveSystem.Exists(PendingEndingFileName)) return true;
        var pending = SaveSystem.ReadFromJson<PendingEnding>(PendingEndingFileName);
        if (pending is null) return !SaveSystem.Exists(PendingEndingFileName);
        if (Host.Files.HeldReason(Host.DataPath(HistoryFileName)) is not null) return false;
        var history = SaveSystem.ReadFromJson<HistorySaveData>(HistoryFileName);
        if (Host.Files.HeldReason(Host.DataPath(HistoryFileName)) is not null) return false;
        bool recorded = history is not null && history.histories.Count > pending.entries
            && history.histories[pending.entries].endname == pending.endname && history.histories[pending.entries].time == pending.time;
        Host.Log.Write(recorded
            ? $"the ending {pending.endname} of {pending.time} was recorded; its finished game is removed"
            : $"the ending {pending.endname} of {pending.time} was not recorded; its game stays in progress");
        if (recorded && !RemoveFinishedGame(pending)) return false;
        return SaveSystem.DeleteSaveFile(PendingEndingFileName);
    }

    /// <summary>Removes the save file and its backup where they are still the game whose ending the record
    /// recorded: a game started after it (the record outlived a failed delete) is kept. False when a file cannot be
    /// read or deleted, so it is not known to be gone.</summary>
    bool RemoveFinishedGame(PendingEnding pending)
    {
        string path = Host.DataPath(SaveFileName), backup = AtomicFile.BackupPath(path);
        var main = Host.FileSystem.Read(path, SaveSystem.MaxFileBytes);
        if (main.Status == ReadStatus.Unreadable) return false;
        bool legacy = pending.save is null;
        bool mainFinished = main.Status == ReadStatus.Read && (legacy ? SavedWithEnding(main.Bytes!, pending.time) : IsFinished(main.Bytes!, pending));
        // A record from a build without stamps is judged as that build would have, once its save is known to be the
        // finished game (saved in the moment the ending was reached) or gone.
        bool backupFinished;
        if (legacy) backupFinished = mainFinished || main.Status == ReadStatus.Missing;
        else
        {
            var old = Host.FileSystem.Read(backup, SaveSystem.MaxFileBytes);
            if (old.Status == ReadStatus.Unreadable) return false;
            backupFinished = old.Status == ReadStatus.Read && IsFinished(old.Bytes!, pending);
        }
        if (main.Status != ReadStatus.Missing && !mainFinished) Host.Log.Write($"{SaveFileName} holds a game started after the ending: it is kept");
        try
        {
            if (mainFinished || backupFinished) Host.Log.Write("delete");
            if (mainFinished) Host.Files.Delete(path, withBackup: false);
            if (backupFinished) Host.Files.Delete(backup, withBackup: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Problem($"could not delete {path}", e);
            Host.Troubles.Raise(FileTroubleKind.WriteFailed, path);
            return false;
        }
    }

    static bool IsFinished(byte[] bytes, PendingEnding pending)
    {
        string stamp = Stamp(bytes);
        return stamp == pending.save || stamp == pending.backup;
    }

    // An older build saved the game in the same second as it stamped the ending, or the next.
    static bool SavedWithEnding(byte[] bytes, string endingTime)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("saveTime", out var t) || t.ValueKind != JsonValueKind.String) return false;
            var style = System.Globalization.DateTimeStyles.None;
            var culture = System.Globalization.CultureInfo.InvariantCulture;
            if (!DateTime.TryParseExact(t.GetString(), "yyyy-MM-dd HH:mm:ss", culture, style, out var saved)
                || !DateTime.TryParseExact(endingTime, "yyyy-MM-dd HH:mm:ss", culture, style, out var ended)) return false;
            double seconds = (saved - ended).TotalSeconds;
            return seconds >= 0 && seconds <= 2;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The identity of a file's content: its length and a 64-bit FNV-1a hash of its bytes. Two saves of
    /// different moments differ at least in their save time.</summary>
    public static string Stamp(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return $"{bytes.Length}-{h:x16}";
    }

    string? StampOf(string path) =>
        Host.FileSystem.Read(path, SaveSystem.MaxFileBytes) is { Status: ReadStatus.Read, Bytes: { } bytes } ? Stamp(bytes) : null;

    /// <summary>The history file's text, after dropping the oldest endings should it not fit the reader's limit:
    /// the game never writes a history it would refuse to read.</summary>
    public static string FitHistory()
    {
        while (true)
        {
            var record = new HistorySaveData();
            record.histories.AddRange(History.histories);
            string json = SaveSystem.Json(record);
            long bytes = Encoding.UTF8.GetByteCount(json);
            if (bytes <= SaveSystem.MaxHistoryBytes || History.histories.Count == 0) return json;
            long perEntry = Math.Max(1, bytes / History.histories.Count);
            int drop = (int)Math.Min(History.histories.Count, (bytes - SaveSystem.MaxHistoryBytes) / perEntry + 1);
            History.histories.RemoveRange(0, drop);
            Instance.Host.Log.Write($"the history is full: its {drop} oldest endings are dropped");
        }
    }

    /// <summary>The free room the disk keeps for the game's own files, which nothing else the game writes may take
    /// (a screenshot): a megabyte, and twice what the save, the history and the preferences hold now, since each is
    /// written as a new file beside the old.</summary>
    public static long RoomToKeep()
    {
        long bytes = 0;
        foreach (string name in new[] { SaveFileName, HistoryFileName, "preferences.json" })
        {
            try
            {
                var file = new FileInfo(Instance.Host.DataPath(name));
                if (file.Exists) bytes += file.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (1 << 20) + 2 * bytes;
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
