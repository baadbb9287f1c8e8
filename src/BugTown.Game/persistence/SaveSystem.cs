using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BugTown.Game.Persistence;

public enum WriteResult
{
    Written,
    NotWritten,
    /// <summary>The new content is in place, but flushing the folder failed.</summary>
    WrittenNotFlushed,
}

/// <summary>Whole-file JSON reading and writing in the data directory. Nothing here throws to the game.</summary>
public static class SaveSystem
{
    /// <summary>Anything larger was not written by this game (a save is well under a kilobyte).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The history's read limit; the game never writes a history larger than this (see
    /// <see cref="SaveManager.FitHistory"/>). About 150,000 endings.</summary>
    public const long MaxHistoryBytes = 8 << 20;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The data directory and the files' services of the one save manager.
    static Host Host => SaveManager.Instance.Host;

    public static void SaveByJson(string fileName, object data) => Write(fileName, data);

    public static string Json(object data) => JsonSerializer.Serialize(data, data.GetType(), SaveJson.Files);

    public static WriteResult Write(string fileName, object data) => WriteJson(fileName, Json(data));

    public static WriteResult WriteJson(string fileName, string json) => WriteTogether([new JsonWrite(fileName, json)])[0];

    /// <summary>A file of <see cref="WriteTogether"/>: its name in the data directory and its text; <c>After</c>,
    /// the index of an earlier one that must be written for this one to be.</summary>
    public readonly record struct JsonWrite(string FileName, string Json, int? After = null);

    /// <summary>Writes the files with their flushes overlapped (<see cref="AtomicFile.WriteTogether"/>): each is
    /// whole, old or new, and on disk when it is reported written. Each failure is logged and told.</summary>
    public static WriteResult[] WriteTogether(IReadOnlyList<JsonWrite> files)
    {
        var results = new WriteResult[files.Count];
        var writes = new FileWrite[files.Count];
        for (int i = 0; i < files.Count; i++) writes[i] = new FileWrite(Host.DataPath(files[i].FileName), Utf8NoBom.GetBytes(files[i].Json), files[i].After);
        FileWriteException?[] failures;
        try
        {
            Directory.CreateDirectory(Host.DataDirectory);
            failures = Host.Files.WriteTogether(writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failures = Array.ConvertAll(writes, _ => e as FileWriteException ?? new FileWriteException(e.Message, replaced: false, e));
        }
        for (int i = 0; i < files.Count; i++)
        {
            if (failures[i] is not { } e)
            {
                // One line a file: the content itself may be megabytes (a long history).
                Host.Log.Write($"saved {files[i].FileName} ({writes[i].Bytes.Length} bytes)");
                results[i] = WriteResult.Written;
                continue;
            }
            results[i] = e.Replaced ? WriteResult.WrittenNotFlushed : WriteResult.NotWritten;
            // The file that went with one that failed: that failure is the one to tell.
            if (e.Skipped) { Host.Log.Write($"not written: {files[i].FileName}, {e.Message}"); continue; }
            Host.Log.Problem($"could not write {writes[i].Path}", e);
            Host.Troubles.Raise(FileTroubleKind.WriteFailed, writes[i].Path);
        }
        return results;
    }

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The record in the file, or null when there is none that can be used. A damaged file is moved
    /// aside and the last good copy NAME.bak is read instead; a file that cannot be read is left in place.</summary>
    public static T? ReadFromJson<T>(string fileName) where T : class
    {
        long limit = typeof(T) == typeof(HistorySaveData) ? MaxHistoryBytes : MaxFileBytes;
        return Host.Reader.ReadWithBackup(Host.DataPath(fileName), limit, Parse<T>);
    }

    static T? Parse<T>(byte[] bytes) where T : class
    {
        string text = StrictUtf8.GetString(bytes);
        var typeInfo = (JsonTypeInfo<T>)SaveJson.Files.GetTypeInfo(typeof(T))!;
        var record = JsonSerializer.Deserialize(text, typeInfo);
        if (record is null) throw new InvalidDataException("no record");
        // The log and the player hear which field broke which bound, never the file itself.
        if (Refusal(record) is { } why) throw new InvalidDataException(why);
        return record;
    }

    static string? Refusal(object record) => record switch
    {
        SaveData s => s.Refusal(),
        HistorySaveData h => h.Refusal(),
        PendingEnding p => p.Refusal(),
        NightsSaveData n => n.Refusal(),
        EndingRoadsFile r => r.Refusal(),
        _ => null,
    };

    public static bool Exists(string fileName) => Host.Files.Exists(Host.DataPath(fileName));

    /// <summary>Deletes the file and its backup, so a deleted game cannot come back. False when it failed.</summary>
    public static bool DeleteSaveFile(string fileName)
    {
        string path = Host.DataPath(fileName);
        try
        {
            if (Host.Files.Exists(path) || Host.Files.Exists(AtomicFile.BackupPath(path)))
            {
                Host.Log.Write("delete");
                Host.Files.Delete(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Problem($"could not delete {path}", e);
            Host.Troubles.Raise(FileTroubleKind.WriteFailed, path);
            return false;
        }
    }
}
