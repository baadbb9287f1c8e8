/*
 * Checks how the save, history and preference loaders cope with damaged input, by generating that
 * input and judging what each load leaves behind. Run builds good sample files once, then for
 * every case mutates one of them and hands it to LoadOnce, which writes it to the directory, loads
 * it and compares the record and the remaining files with what is expected. JSON mutations go
 * through Tree, which finds the values, and a marker string that is swapped for raw text after
 * serializing. The cases share SaveManager.Instance and one directory, so they must run one after
 * another, and that directory must be the one the singleton reads and hold nothing worth keeping.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;

namespace BugTown.Game.Tests;

/// <summary>
/// Feeds the three loaders (save, history, preferences) mutated copies of good files: truncated, with flipped
/// bytes, spliced with another file, after a byte-order mark, nested deeply, with huge numbers, wrong types,
/// duplicate and extra members, or oversized. Each load must give a usable record or none, never throw, stay
/// within a time bound, and keep a refused file aside byte for byte (falling back to a good backup when there is one).
/// Case i of a seed is made from its own random source, so one failing case replays alone.
/// </summary>
public static class LoaderFuzz
{
    /// <summary>
    /// Run casts random.Next(3) to this enum, so a new member is not drawn until that bound grows.
    /// LoadOnce treats whatever is neither Save nor History as preferences.
    /// </summary>
    public enum Kind { Save, History, Preferences }

    /// <summary>
    /// Case together with the seed of the run rebuilds the input, since both the samples and the
    /// case's random source derive from the seed. Bytes holds the mutated file only, not the backup
    /// that may have lain beside it.
    /// </summary>
    public sealed record Failure(int Case, Kind Kind, string Mutations, string What, byte[] Bytes);

    /// <summary>
    /// Cases is the number asked for, even when the run stopped early. Accepted, Refused and the
    /// count of Failures add up to the cases that ran, because each case lands in exactly one of
    /// them.
    /// </summary>
    public sealed record Result(int Cases, int Accepted, int Refused, TimeSpan SlowestLoad, List<Failure> Failures, TimeSpan Elapsed)
    {
        /// <summary>Cases of each file: taken as usable, refused and kept aside.</summary>
        public Dictionary<Kind, (int taken, int refused)> ByKind { get; } = new();
    }

    /// <summary>
    /// Compared once a load has returned, so it reports a slow load but does not interrupt one that
    /// hangs.
    /// </summary>
    public static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Stands in the tree for text that a JsonNode cannot hold, such as NaN or a repeated key,
    /// until the serialized text is searched for it. It must serialize without escapes and must not
    /// occur in the sample data, or the replacement would miss it or hit too much.
    /// </summary>
    const string Marker = "~~fuzz~~";
    /// <summary>
    /// Trees and member names are serialized with these same options, so the text DuplicateMember
    /// searches for matches what was written. Indenting must stay off, as that search expects no
    /// space after the colon.
    /// </summary>
    static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Values past the edge of some type: 2147483648 is one above the largest int, 1e39 is beyond
    /// float and 1e400 beyond double. Others, such as 01, 0x10 and NaN, are not JSON numbers at all
    /// and test the parser instead.
    /// </summary>
    static readonly string[] HugeNumbers = { "1e400", "-1e400", "99999999999999999999999999", "2147483648", "-2147483649", "1.5", "-0", "1e-400", "0x10", "NaN", "Infinity", "01", "1e39", "-3.4e39" };
    /// <summary>
    /// An entry may happen to suit the place it lands in, as 1 does for an integer. The outcome is
    /// therefore not predicted from the mutation; LoadOnce judges it from the result.
    /// </summary>
    static readonly string[] WrongTypes = { "\"x\"", "null", "true", "[]", "{}", "1", "[1,2]", "{\"a\":1}", "\"\"", "-1", "6" };
    static readonly string[] Whole = { "", " ", "null", "[]", "{}", "\"text\"", "42", "\u0000", "{", "[{}]", "{\"histories\":null}", "{\"a\":{\"int\":1},\"a\":{\"int\":2}}" };

    public static Result Run(int cases, int seed, string dir, int stopAfterFailures = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        var samples = Samples(new Random(seed), dir);
        var failures = new List<Failure>();
        // Every kind gets an entry up front, because the loop reads the old counts by index before
        // it writes the new ones.
        var byKind = Enum.GetValues<Kind>().ToDictionary(k => k, _ => (taken: 0, refused: 0));
        int accepted = 0, refused = 0;
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < cases && failures.Count < stopAfterFailures; i++)
        {
            // With seed 1234, case 5 draws from Random(9772051). A large seed wraps instead of
            // throwing. The draws below must keep their order and number, or a known case number
            // will produce a different file.
            var random = new Random(unchecked(seed * 7919 + i));
            var kind = (Kind)random.Next(3);
            var own = samples[kind];
            var mutations = new List<string>();
            byte[] bytes = Mutate(own[random.Next(own.Count)], random, samples, mutations);
            // Half the cases get a backup, which is an unmutated sample of the same kind, so a
            // refused file then has something good to fall back on.
            bool withBackup = random.Next(2) == 0;
            string? failure;
            bool? took;
            TimeSpan elapsed;
            // An exception is itself a finding: it becomes a failure carrying its type and
            // message, and the run goes on. Its time counts as zero and leaves the slowest load
            // alone.
            try
            {
                (took, elapsed, failure) = LoadOnce(kind, bytes, withBackup ? own[random.Next(own.Count)] : null, dir);
            }
            catch (Exception e)
            {
                (took, elapsed, failure) = (null, TimeSpan.Zero, $"{e.GetType().Name}: {e.Message}");
            }
            if (elapsed > slowest) slowest = elapsed;
            // A time overrun is reported only when nothing else went wrong, so it does not hide a
            // more telling failure.
            if (failure is null && elapsed > TimeBound) failure = $"the load took {elapsed.TotalMilliseconds:0} ms";
            if (failure is not null) failures.Add(new Failure(i, kind, string.Join(", ", mutations), failure, bytes));
            else if (took == true) { accepted++; byKind[kind] = (byKind[kind].taken + 1, byKind[kind].refused); }
            else { refused++; byKind[kind] = (byKind[kind].taken, byKind[kind].refused + 1); }
        }
        var result = new Result(cases, accepted, refused, slowest, failures, clock.Elapsed);
        foreach (var (k, v) in byKind) result.ByKind[k] = v;
        return result;
    }

    /// <summary>Writes the file (and maybe a good backup), loads it, and says what is wrong with the outcome.
    /// Returns whether the file itself was taken.</summary>
    static (bool? took, TimeSpan elapsed, string? failure) LoadOnce(Kind kind, byte[] bytes, byte[]? backup, string dir)
    {
        // A backup or a .1.damaged file left by the case before would otherwise be judged as
        // belonging to this one.
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        string name = kind switch
        {
            Kind.Save => SaveManager.SaveFileName,
            Kind.History => SaveManager.HistoryFileName,
            _ => "preferences.json",
        };
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        if (backup is not null) File.WriteAllBytes(AtomicFile.BackupPath(path), backup);

        // Started after the files are written, and read right after the load, so neither the setup
        // nor the checks count towards the bound.
        var clock = Stopwatch.StartNew();
        TimeSpan elapsed;
        string? got, fromBackup = null;
        switch (kind)
        {
            case Kind.Save:
                SaveManager.Instance.LoadData();
                elapsed = clock.Elapsed;
                var save = SaveManager.Instance.sett;
                // A non-null answer from Unsettled marks a save that must not be handed out, so
                // receiving such a save fails the case even if the load looked successful.
                if (save is not null && save.Unsettled() is not null) return (null, clock.Elapsed, "an unusable save was taken");
                got = save is null ? null : Records.Describe(save);
                // The expected record is deserialized straight from the backup bytes, without the
                // loader under test.
                if (backup is not null) fromBackup = Records.Describe(JsonSerializer.Deserialize(backup, SaveJson.Files.SaveData));
                break;
            case Kind.History:
                SaveManager.Instance.LoadHistory();
                elapsed = clock.Elapsed;
                var history = SaveManager.Instance.historysave;
                if (history is not null && history.Refusal() is not null) return (null, clock.Elapsed, "an unusable history was taken");
                got = history is null ? null : Records.Describe(history);
                if (backup is not null) fromBackup = Records.Describe(JsonSerializer.Deserialize(backup, SaveJson.Files.HistorySaveData));
                break;
            default:
                // The constructor does the reading, so a new store is made for each case and its
                // construction is what gets timed.
                var store = new PreferenceStore(SaveManager.Instance.Host, path);
                elapsed = clock.Elapsed;
                // A key missing from the file is checked too, so the default must be finite as
                // well.
                foreach (var key in new[] { PrefKeys.BGMVolume, PrefKeys.SoundEffectVolume, PrefKeys.FirstTimeGame })
                    if (!float.IsFinite(store.GetFloat(key))) return (null, clock.Elapsed, $"preference {key} is {store.GetFloat(key)}");
                got = Describe(store);
                if (backup is not null) fromBackup = Describe(new PreferenceStore(SaveManager.Instance.Host, WriteAside(dir, backup)));
                break;
        }

        // A refused file is expected to be moved away, so its presence under its own name means it
        // was taken. A loader that put the backup back under that name would be reported as having
        // done both.
        bool took = File.Exists(path);
        // The number is 1 because the directory was emptied first, so no earlier damaged file can
        // hold that name.
        string damaged = path + ".1.damaged";
        if (took)
        {
            // Taken as it is: nothing was moved, and a record came from it.
            if (File.Exists(damaged)) return (took, elapsed, "the file was both taken and kept aside");
            if (got is null && kind != Kind.Preferences) return (took, elapsed, "the file stayed in place but gave no record");
            return (took, elapsed, null);
        }
        if (!File.Exists(damaged) || !File.ReadAllBytes(damaged).AsSpan().SequenceEqual(bytes))
            return (took, elapsed, "a refused file was not kept aside as it was");
        // Records are compared through their descriptions, so only differences that Describe
        // writes out are noticed.
        if (backup is not null && got != fromBackup) return (took, elapsed, $"the good backup was not used: {got ?? "none"}");
        // With neither a good file nor a backup, a save or history must give null, while
        // preferences must look like a store made without a file.
        if (backup is null && got != (kind == Kind.Preferences ? Describe(new PreferenceStore()) : null)) return (took, elapsed, $"a record came from nowhere: {got}");
        return (took, elapsed, null);
    }

    /// <summary>
    /// An absent key is written as "-", so a key stored as 0.5 gives key=0.5 and a missing one
    /// key=-, even where the store would return a default for it.
    /// </summary>
    static string Describe(PreferenceStore s) => string.Join(",", new[] { PrefKeys.BGMVolume, PrefKeys.SoundEffectVolume, PrefKeys.FirstTimeGame, PrefKeys.Continue }
        .Select(k => s.HasKey(k) ? $"{k}={s.GetFloat(k)}" : $"{k}=-"));

    /// <summary>
    /// Uses a name of its own so that the comparison store does not meet the files of the case
    /// being judged. The next LoadOnce deletes it.
    /// </summary>
    static string WriteAside(string dir, byte[] bytes)
    {
        string path = Path.Combine(dir, "backup-check.json");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // Good files of each kind, written by the game's own writers.
    static Dictionary<Kind, List<byte[]>> Samples(Random random, string dir)
    {
        var samples = new Dictionary<Kind, List<byte[]>> { [Kind.Save] = new(), [Kind.History] = new(), [Kind.Preferences] = new() };
        for (int n = 0; n < 12; n++)
        {
            // States play can reach, as the one rule of saves allows.
            int day = 1 + random.Next(5), nest = random.Next(6), tokens = random.Next(TownRules.MaxTokens(day) + 1);
            // Actions, tokens and nest together stay within MaxActions(day): with nest 2 and 3
            // tokens, actions is at most MaxActions(day) - 5. If a rule change made that bound
            // negative, random.Next would throw here.
            var save = new SaveData
            {
                saveTime = Clock.Format(new DateTime(2024, 5, 1).AddMinutes(random.Next(100000))),
                currentDay = day,
                availableNest = nest,
                availableInjects = tokens,
                nextRoundBugs = TownRules.NestSlots - nest,
                disaster = random.Next(TownRules.MaxDisasters(day) + 1),
                actions = random.Next(TownRules.MaxActions(day) - tokens - nest + 1),
            };
            // One row for each day up to the current one, each with an entry of 0 or 1 for every
            // town object.
            for (int d = 0; d < save.currentDay; d++)
                save.BugStatelist.Add(new Data { a = Enumerable.Range(0, TownRules.ObjectCount).Select(_ => random.Next(2)).ToList() });
            // Each event that is not a disaster is included with a chance of one in four.
            save.EventsHappened.AddRange(Enumerable.Range(1, TownRules.EventCount).Where(id => !EventUI.IsDisaster(id) && random.Next(4) == 0));
            samples[Kind.Save].Add(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(save, SaveJson.Files.SaveData)));

            var history = new HistorySaveData();
            // Gives 0 to 7 endings, so an empty history is among the possible samples. Names may
            // repeat and times are in no order.
            for (int h = random.Next(8); h > 0; h--)
                history.histories.Add(new HistoryEnding(EndingTexts.Names[random.Next(EndingTexts.Names.Count)], Clock.Format(new DateTime(2024, 6, 1).AddHours(random.Next(5000)))));
            samples[Kind.History].Add(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(history, SaveJson.Files.HistorySaveData)));

            string prefsPath = Path.Combine(dir, "sample-preferences.json");
            var store = new PreferenceStore(SaveManager.Instance.Host, prefsPath);
            store.SetFloat(PrefKeys.BGMVolume, random.Next(101) / 100f);
            store.SetFloat(PrefKeys.SoundEffectVolume, random.Next(101) / 100f);
            if (random.Next(2) == 0) store.SetInt(PrefKeys.FirstTimeGame, 1);
            store.SetInt(PrefKeys.Continue, random.Next(2));
            // The bytes are read from disk just below, so the settings must be written out first.
            // Deleting the file afterwards keeps FirstTimeGame, which is set only half the time,
            // from carrying over into the next sample.
            store.Flush();
            samples[Kind.Preferences].Add(File.ReadAllBytes(prefsPath));
            File.Delete(prefsPath);
        }
        return samples;
    }

    /// <summary>
    /// Seven times in ten one mutation is applied, otherwise two or three, each working on the
    /// result of the last. The samples are shared by all cases, so MutateOnce must return a new
    /// array and not write into the one it receives.
    /// </summary>
    static byte[] Mutate(byte[] good, Random random, Dictionary<Kind, List<byte[]>> samples, List<string> log)
    {
        byte[] bytes = good;
        int count = random.Next(10) < 7 ? 1 : 2 + random.Next(2);
        for (int m = 0; m < count; m++) bytes = MutateOnce(bytes, random, samples, log);
        return bytes;
    }

    static byte[] MutateOnce(byte[] bytes, Random random, Dictionary<Kind, List<byte[]>> samples, List<string> log)
    {
        // The draw covers 0 to 12, and 12 falls to the default branch, so a new case needs a
        // higher bound. Each branch must cope with an empty array, which an earlier mutation can
        // leave.
        switch (random.Next(13))
        {
            case 0:
                int keep = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                log.Add($"truncated to {keep}");
                return bytes[..keep];
            case 1:
            {
                var copy = (byte[])bytes.Clone();
                int flips = 1 + random.Next(8);
                // The XOR value runs from 1 to 255, so a single flip does change its byte, though
                // two flips at the same place may cancel out.
                for (int f = 0; f < flips && copy.Length > 0; f++) copy[random.Next(copy.Length)] ^= (byte)(1 + random.Next(255));
                log.Add($"{flips} bytes flipped");
                return copy;
            }
            case 2:
            {
                var all = samples.Values.SelectMany(v => v).ToList();
                var other = all[random.Next(all.Count)];
                // Both cuts may fall at either end: 0/0 yields the whole other file, and a cut at
                // the end of the other file merely truncates this one.
                int a = random.Next(bytes.Length + 1), b = random.Next(other.Length + 1);
                log.Add($"spliced at {a}/{b}");
                return bytes[..a].Concat(other[b..]).ToArray();
            }
            case 3:
            {
                byte[][] marks = { new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xFF, 0xFE }, new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF } };
                var mark = marks[random.Next(marks.Length)];
                log.Add($"byte-order mark {Convert.ToHexString(mark)}");
                return mark.Concat(bytes).ToArray();
            }
            case 4:
            {
                // 63 and 65 lie around the JSON reader's default limit of 64 levels. As a member
                // of the root object, 63 levels make 64 in total, which is still allowed. The
                // largest depth would overflow the stack of a parser that recursed without a
                // limit, and no catch could turn that into a failure.
                int depth = new[] { 63, 65, 1000, 100_000 }[random.Next(4)];
                bool arrays = random.Next(2) == 0;
                string nested = arrays ? new string('[', depth) + new string(']', depth) : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                log.Add($"nested {depth} deep");
                return ReplaceValue(bytes, random, nested, log);
            }
            case 5: return ReplaceValue(bytes, random, HugeNumbers[random.Next(HugeNumbers.Length)], log);
            case 6: return ReplaceValue(bytes, random, WrongTypes[random.Next(WrongTypes.Length)], log);
            case 7: return DuplicateMember(bytes, random, log);
            case 8: return ExtraMember(bytes, random, log);
            case 9:
            {
                // Over the loaders' size limit, or just under it, where parsing must still be quick.
                int size = random.Next(2) == 0 ? (1 << 20) + 1 + random.Next(1000) : (1 << 20) - bytes.Length - 8;
                log.Add($"padded to about {size + bytes.Length} bytes");
                if (random.Next(2) == 0)
                {
                    // Trailing spaces are legal in JSON, so a good file stays good and its size
                    // alone can get it refused.
                    var padded = new byte[bytes.Length + Math.Max(0, size)];
                    bytes.CopyTo(padded, 0);
                    padded.AsSpan(bytes.Length).Fill((byte)' ');
                    return padded;
                }
                return ReplaceValue(bytes, random, "\"" + new string('x', Math.Max(0, size)) + "\"", log);
            }
            case 10:
            {
                byte[][] bad = { new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, new byte[] { 0 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 } };
                var insert = bad[random.Next(bad.Length)];
                int at = random.Next(bytes.Length + 1);
                log.Add($"{Convert.ToHexString(insert)} at {at}");
                return bytes[..at].Concat(insert).Concat(bytes[at..]).ToArray();
            }
            case 11:
            {
                // Discards the input, so mutations logged before this one no longer affect the
                // file.
                string whole = Whole[random.Next(Whole.Length)];
                log.Add($"replaced by '{whole}'");
                return Encoding.UTF8.GetBytes(whole);
            }
            // Each comma is changed, including any inside strings. Bytes that are not UTF-8, left
            // by an earlier mutation, come back as replacement characters, so more than whitespace
            // can change then.
            default:
            {
                // Whitespace and line endings a hand edit might add.
                string text = Encoding.UTF8.GetString(bytes).Replace(",", random.Next(2) == 0 ? ",\r\n  " : " ,\t");
                log.Add("reformatted");
                return Encoding.UTF8.GetBytes(text);
            }
        }
    }

    // The JSON values of a file that still parses, with a way to put each back.
    static (JsonNode root, List<Action<JsonNode?>> slots, List<(JsonObject owner, string key)> members)? Tree(byte[] bytes)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(bytes); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
        if (root is null) return null;
        var slots = new List<Action<JsonNode?>>();
        var members = new List<(JsonObject, string)>();
        void Walk(JsonNode node)
        {
            if (node is JsonObject o)
            {
                foreach (var (key, value) in o.ToList())
                {
                    members.Add((o, key));
                    // A null value gets a slot too, though there is nothing below it to walk.
                    slots.Add(v => o[key] = v);
                    if (value is not null) Walk(value);
                }
            }
            else if (node is JsonArray a)
            {
                for (int i = 0; i < a.Count; i++)
                {
                    // The setter runs after the loop has ended, when i would equal a.Count and
                    // point past the array, so each one needs its own copy of the index.
                    int at = i;
                    slots.Add(v => a[at] = v);
                    if (a[i] is { } child) Walk(child);
                }
            }
        }
        // Objects are filled on first use, which is where a repeated key throws.
        // and where text that is not UTF-8 cannot be written back.
        try
        {
            // Serializing here is a rehearsal: callers write the tree out again without a catch,
            // so a tree that cannot be written must be rejected now.
            Walk(root);
            root.ToJsonString();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return null; }
        return (root, slots, members);
    }

    static byte[] ReplaceValue(byte[] bytes, Random random, string raw, List<string> log)
    {
        var tree = Tree(bytes);
        // Text that does not parse, a bare value such as 42 and an empty {} or [] have no slot, so
        // the raw text is appended: {} with true becomes {}true.
        if (tree is not { slots.Count: > 0 } t)
        {
            log.Add($"appended {Shorten(raw)}");
            return bytes.Concat(Encoding.UTF8.GetBytes(raw)).ToArray();
        }
        // With raw 1e400, {"a":3} first becomes {"a":"~~fuzz~~"}, and the replacement below turns
        // that into {"a":1e400}.
        t.slots[random.Next(t.slots.Count)](JsonValue.Create(Marker));
        log.Add($"a value set to {Shorten(raw)}");
        return Encoding.UTF8.GetBytes(t.root.ToJsonString(Relaxed).Replace($"\"{Marker}\"", raw));
    }

    static byte[] DuplicateMember(byte[] bytes, Random random, List<string> log)
    {
        if (Tree(bytes) is not { members.Count: > 0 } t) return ReplaceValue(bytes, random, "1", log);
        var (owner, key) = t.members[random.Next(t.members.Count)];
        // Must be read before the marker overwrites the member, since it is written back as the
        // first of the pair.
        string original = owner[key]?.ToJsonString(Relaxed) ?? "null";
        string other = random.Next(2) == 0 ? original : WrongTypes[random.Next(WrongTypes.Length)];
        owner[key] = JsonValue.Create(Marker);
        string keyJson = JsonSerializer.Serialize(key, Relaxed);
        log.Add($"member {key} twice");
        // For member a holding 3 and a second value of null, {"a":"~~fuzz~~"} becomes
        // {"a":3,"a":null}.
        return Encoding.UTF8.GetBytes(t.root.ToJsonString(Relaxed).Replace($"{keyJson}:\"{Marker}\"", $"{keyJson}:{original},{keyJson}:{other}"));
    }

    static byte[] ExtraMember(byte[] bytes, Random random, List<string> log)
    {
        // Collects the objects that own a member, plus the root, which may be empty. Without
        // Distinct an object would be listed once per member and large ones chosen more often.
        var objects = Tree(bytes) is { } t ? t.members.Select(m => m.owner).Append(t.root as JsonObject).OfType<JsonObject>().Distinct().ToList() : new();
        if (objects.Count == 0) return ReplaceValue(bytes, random, "{\"extra\":1}", log);
        var target = objects[random.Next(objects.Count)];
        target["extra" + random.Next(100)] = JsonValue.Create(Marker);
        // Climbs from the chosen object back to the top, so that the whole document is written and
        // not just the part that was changed.
        var root = target.Root;
        string value = random.Next(2) == 0 ? WrongTypes[random.Next(WrongTypes.Length)] : "{\"int\":3}";
        log.Add($"extra member {Shorten(value)}");
        return Encoding.UTF8.GetBytes(root.ToJsonString(Relaxed).Replace($"\"{Marker}\"", value));
    }

    /// <summary>
    /// Keeps reports readable when a value is huge: 1000 nested arrays are 2000 characters and show
    /// as ten brackets followed by …(2000).
    /// </summary>
    static string Shorten(string s) => s.Length <= 24 ? s : s[..10] + $"…({s.Length})";
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because the loaders
/// are reached through the shared SaveManager.Instance.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class ReliabilityFuzzTests
{
    [Fact]
    public void Mutated_save_history_and_preference_files_load_as_a_usable_record_or_none()
    {
        using var folder = new ReliabilityFolder();
        // The fixed seed makes every run draw the same cases, so a case number from the report can
        // be replayed.
        var result = LoaderFuzz.Run(cases: 3000, seed: 1234, folder.Path);
        Assert.True(result.Failures.Count == 0, Report(result));
        // The mutations reach both outcomes.
        Assert.True(result.Accepted > 0 && result.Refused > 0, $"{result.Accepted} taken, {result.Refused} refused");
    }

    // Found by the fuzzing: JsonObject throws ArgumentException on a repeated key, which once escaped the store
    // and stopped the program before its window opened.
    [Fact]
    public void A_preference_file_with_a_repeated_key_gives_the_defaults_and_is_kept_aside()
    {
        using var folder = new ReliabilityFolder();
        File.WriteAllText(folder.PreferencesPath, """{"BGMVolume":{"float":0.5},"BGMVolume":{"float":0.25}}""");

        var store = new PreferenceStore(folder.Host, folder.PreferencesPath);

        // Not even the first of the two values may survive: the file is refused as a whole, and
        // with no backup beside it the store holds no key.
        Assert.False(store.HasKey(PrefKeys.BGMVolume));
        Assert.True(File.Exists(folder.PreferencesPath + ".1.damaged"));
    }

    /// <summary>
    /// Failures are grouped by kind and by the text before the first colon, so exceptions of one
    /// type count as one group whatever their message. Messages without a colon, such as load
    /// times, are grouped by their full text.
    /// </summary>
    static string Report(LoaderFuzz.Result r) =>
        $"{r.Failures.Count} of {r.Cases} cases failed; first of each kind:\n" + string.Join("\n", r.Failures
            .GroupBy(f => (f.Kind, f.What.Split(':')[0]))
            .Select(g => g.First())
            .Select(f => $"case {f.Case} ({f.Kind}; {f.Mutations}): {f.What}"));
}
