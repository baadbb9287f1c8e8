using System.Text.Json;
using System.Text.Json.Nodes;

namespace BugTown.Engine.Platform;

/// <summary>
/// A small key-value store of integers and floats kept in a JSON file. Changes are written atomically
/// at <see cref="Flush"/>; a file that cannot be read gives defaults and is kept aside, never overwritten blindly.
/// </summary>
public sealed class PreferenceStore
{
    readonly string? path;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public bool Dirty { get; private set; }

    /// <summary>Raised with the key whenever a value changes, so whoever shows or follows it can do so then.</summary>
    public event Action<string>? Changed;

    /// <summary>A store that lives only in memory.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        this.path = path;
        Load();
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>A text value (a choice by name, a list the game writes itself); the fallback for a key of another kind.</summary>
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out string? v) ? v : fallback;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        floats.Remove(key);
        if (strings.TryGetValue(key, out string? old) && old == value) return;
        strings[key] = value;
        Dirty = true;
        Changed?.Invoke(key);
    }

    public int GetInt(string key, int fallback = 0)
        => ints.TryGetValue(key, out int v) ? v : floats.TryGetValue(key, out float f) && float.IsFinite(f) ? (int)f : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => floats.TryGetValue(key, out float v) ? v : ints.TryGetValue(key, out int i) ? i : fallback;

    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        strings.Remove(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        ints[key] = value;
        Dirty = true;
        Changed?.Invoke(key);
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        strings.Remove(key);
        if (floats.TryGetValue(key, out float old) && old.Equals(value)) return;
        floats[key] = value;
        Dirty = true;
        Changed?.Invoke(key);
    }

    /// <summary>Anything larger was not written by this game.</summary>
    public const long MaxFileBytes = 256 * 1024;

    // A write failed and none has succeeded since: the next failures are the same trouble, already told.
    bool failing;

    /// <summary>Writes pending changes. The values stay in memory and dirty when a write fails, so a later flush
    /// tries again; a run of failed writes is told once, and a write that succeeds after them is logged.</summary>
    public void Flush()
    {
        if (!Dirty || path is null) return;
        var root = new JsonObject();
        foreach (var (k, v) in ints) root[k] = new JsonObject { ["int"] = v };
        foreach (var (k, v) in floats) root[k] = new JsonObject { ["float"] = float.IsFinite(v) ? v : 0f };
        foreach (var (k, v) in strings) root[k] = new JsonObject { ["string"] = v };
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString());
            Dirty = false;
            if (failing) Log.Write($"preferences {path} written again");
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failing) return;
            failing = true;
            Log.Problem($"could not write preferences {path}", e);
            FileTrouble.Raise(FileTroubleKind.WriteFailed, path);
        }
    }

    void Load()
    {
        if (path is null) return;
        // Damaged or missing: the last good copy; neither: defaults.
        var read = FileReader.ReadWithBackup(path, MaxFileBytes, Parse);
        if (read is null) return;
        foreach (var (k, v) in read.ints) ints[k] = v;
        foreach (var (k, v) in read.floats) floats[k] = v;
        foreach (var (k, v) in read.strings) strings[k] = v;
    }

    /// <summary>Longer texts than this were not written by this game.</summary>
    public const int MaxStringLength = 16 * 1024;

    sealed record Values(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings);

    // One key of the wrong type (a float too large for one, a number written as text, 1.0 for an integer) is left
    // out, so it reads as its default; every key that reads is kept. Only a file that is no object of entries at all
    // is damage.
    static Values Parse(byte[] bytes)
    {
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException("not an object");
        var newInts = new Dictionary<string, int>();
        var newFloats = new Dictionary<string, float>();
        var newStrings = new Dictionary<string, string>();
        var dropped = new List<string>();
        foreach (var (key, value) in node)
        {
            if (value is JsonObject entry && entry.Count == 1 && entry["int"] is JsonValue iv
                && iv.GetValueKind() == System.Text.Json.JsonValueKind.Number && iv.TryGetValue(out int i))
                newInts[key] = i;
            else if (value is JsonObject fentry && fentry.Count == 1 && fentry["float"] is JsonValue fv
                && fv.GetValueKind() == System.Text.Json.JsonValueKind.Number && fv.TryGetValue(out float f) && float.IsFinite(f))
                newFloats[key] = f;
            else if (value is JsonObject sentry && sentry.Count == 1 && sentry["string"] is JsonValue sv
                && sv.GetValueKind() == System.Text.Json.JsonValueKind.String && sv.GetValue<string>() is { Length: <= MaxStringLength } text)
                newStrings[key] = text;
            else dropped.Add(key);
        }
        if (dropped.Count > 0)
            Log.Write($"preferences: {string.Join(", ", dropped.Take(8).Select(k => k.Length > 40 ? k[..40] + "…" : k))}{(dropped.Count > 8 ? $" and {dropped.Count - 8} more" : "")} could not be read and take their defaults");
        return new Values(newInts, newFloats, newStrings);
    }
}
