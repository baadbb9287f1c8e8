/*
 * Reads suite names and counts from the command line, then runs each chosen suite through a local
 * function that returns a one-line summary. A suite fails by throwing: the main loop counts it,
 * keeps its message as the summary and goes on to the next. Kill, Fuzz, Faults and RunMonkey draw
 * on one seed, printed first so that a run can be repeated with --seed. A run that named no suite
 * ends by writing the summaries to a record. The exit code is 0 when no suite failed, 1 when one
 * did and 2 for an unknown argument.
 */
using BugTown.Game.Tests;

// The long versions of the reliability suites (the short ones run in ./test.sh):
//   dotnet run --project bench/Reliability -c Release -- [kill N] [steps N] [fuzz N] [faults N] [hostile N] [monkey FRAMES] [--seed S]
// With no suite named, all of them run at their full counts.
var counts = new Dictionary<string, long> { ["kill"] = 500, ["steps"] = 3, ["fuzz"] = 100_000, ["faults"] = 70, ["hostile"] = 60, ["monkey"] = 1_000_000 };
// Keeps the order given. A suite named twice runs twice, both times with the last count given,
// because counts holds one number per name.
var chosen = new List<string>();
// The mask clears the sign bit, so the seed stays non-negative after TickCount has wrapped round
// to negative values.
int seed = Environment.TickCount & 0x7fffffff;
for (int i = 0; i < args.Length; i++)
{
    // A --seed with nothing after it falls through to the check below and gets the usage text,
    // since it is no key of counts.
    if (args[i] == "--seed" && i + 1 < args.Length) { seed = int.Parse(args[++i]); continue; }
    if (!counts.ContainsKey(args[i]))
    {
        Console.Error.WriteLine("usage: Reliability [kill N] [steps N] [fuzz N] [faults N] [hostile N] [monkey FRAMES] [--seed S]");
        return 2;
    }
    chosen.Add(args[i]);
    // The number is optional: "kill 20 fuzz" sets kill to 20 and leaves fuzz at 100,000. A word
    // that is no number is left for the next turn, which reads it as a suite name.
    if (i + 1 < args.Length && long.TryParse(args[i + 1], out long n)) { counts[args[i]] = n; i++; }
}
// Must be taken before the list is filled, because it also decides whether the record is written.
// "--seed 5" alone still counts as a full run, as a count can change only together with a named
// suite.
bool everything = chosen.Count == 0;
if (everything) chosen.AddRange(counts.Keys);

Console.WriteLine($"seed {seed}");
int failures = 0;
var summaries = new List<string>();
foreach (var suite in chosen)
{
    var clock = System.Diagnostics.Stopwatch.StartNew();
    try
    {
        // Only the monkey count is used as a long; the others are narrowed and must fit an int.
        // The last arm is out of reach from the command line, which admits only keys of counts; it
        // catches a key added there without an arm here.
        string summary = suite switch
        {
            "kill" => Kill((int)counts[suite]),
            "steps" => Steps((int)counts[suite]),
            "hostile" => Hostile((int)counts[suite]),
            "fuzz" => Fuzz((int)counts[suite]),
            "faults" => Faults((int)counts[suite]),
            "monkey" => RunMonkey(counts[suite]),
            _ => throw new NotSupportedException(suite),
        };
        summaries.Add($"{suite}: {summary} ({clock.Elapsed.TotalSeconds:0.0} s)");
        Console.WriteLine(summaries[^1]);
    }
    catch (Exception e) when (e is not OutOfMemoryException)
    {
        failures++;
        summaries.Add($"{suite}: FAILED after {clock.Elapsed.TotalSeconds:0.0} s: {e.Message}");
        Console.WriteLine(summaries[^1]);
        // A broken invariant says all in its message; anything else gets its stack.
        if (e is not (InvalidDataException or Monkey.Failure)) Console.Error.WriteLine(e);
    }
}
// A run of all of them at their full counts is the record kept in bench/RELIABILITY.md.
if (everything)
{
    string file = Path.Combine(BenchFolder(), "RELIABILITY.md");
    // Failed suites are written too. A line break inside a summary gets two spaces after it, so
    // that the text stays within its Markdown list item.
    File.WriteAllText(file, "# Reliability runs\n\nMade by `dotnet run --project bench/Reliability -c Release`"
        + $" (seed {seed}).\n\nMachine: {BugTown.Bench.Machine.Describe()}; {DateTime.Now:yyyy-MM-dd HH:mm}.\n\n"
        + string.Join("\n", summaries.Select(l => "- " + l.Replace("\n", "\n  "))) + "\n");
    Console.WriteLine($"written to {file}");
}
return failures == 0 ? 0 : 1;

// Climbs from the folder of the running binary to the one that holds BugTown.slnx, so the record
// lands in the same place whatever the current directory is. If no parent holds it, the current
// directory is used.
static string BenchFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) return Path.Combine(dir.FullName, "bench");
    return Directory.GetCurrentDirectory();
}

string Kill(int kills)
{
    using var folder = new ReliabilityFolder();
    // The sentence about reloads in the summary is fixed text, not read from the result: it is
    // reached only when Run returns without throwing.
    var r = KillDuringWrite.Run(kills, seed, folder.Path, Console.Out);
    return $"{r.Kills} kills, {r.Saves} rounds of three saves completed, {r.KillsBeforeFirstSave} kills before a run's first round ended, "
        + $"{r.SplitRounds} kills between two writes of a round; every reload gave the old or the new content; "
        + $"{r.LeftoverTemporaryFiles} temporary files left by the last kill (the next write of each file removes it)";
}

string Steps(int passes)
{
    using var folder = new ReliabilityFolder();
    var parts = new List<string>();
    int kills = 0;
    foreach (var scenario in Enum.GetValues<KillAtEveryStep.Scenario>())
    {
        var outcomes = new Dictionary<string, int>();
        // The dry run's list sets how many kills follow: with 12 steps and 3 passes, k goes from 1
        // to 12 three times, 36 kills for the scenario.
        var steps = KillAtEveryStep.Steps(scenario, Path.Combine(folder.Path, $"dry-{scenario}"));
        for (int pass = 0; pass < passes; pass++)
            for (int k = 1; k <= steps.Count; k++)
            {
                // Scenario, pass and step are all in the folder name, so no kill starts on files
                // left by another.
                string held = KillAtEveryStep.KillAndRestart(scenario, Path.Combine(folder.Path, $"{scenario}-{pass}-{k}"), k);
                outcomes[held] = outcomes.GetValueOrDefault(held) + 1;
                kills++;
            }
        // Steps are grouped by their first word, so the summary gives a count for each sort of
        // operation and not the whole list.
        parts.Add($"{scenario} ({steps.Count} steps: {string.Join(", ", steps.GroupBy(s => s.Split(' ')[0]).Select(g => $"{g.Count()} {g.Key}"))}; "
            + $"the next start held {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}×"))})");
    }
    return $"{kills} kills, {passes} {(passes == 1 ? "pass" : "passes")} killing before every file operation of {string.Join(" and of ", parts)}; "
        + "never a torn file, never both the ending and its game, never neither, no temporary file after the next save";
}

string Hostile(int rounds)
{
    // The device kind is taken out before the rounds are dealt, so that no round is spent on a
    // kind that cannot be prepared.
    var kinds = Enum.GetValues<HostileFolder.Kind>().Where(k => k != HostileFolder.Kind.DevicesAtEveryName || HostileFolder.CanMakeDevices).ToArray();
    if (!HostileFolder.CanMakeDevices) Console.WriteLine("  device nodes need root; skipped");
    var tally = new Dictionary<HostileFolder.Kind, int>();
    int recorded = 0;
    for (int i = 0; i < rounds; i++)
    {
        // A new folder for each round, disposed at the end of the loop body, keeps one kind's
        // preparation from reaching the next.
        using var folder = new ReliabilityFolder();
        // Kinds take turns, so their counts differ by one at most. Fewer rounds than kinds would
        // leave the last kinds untried.
        var kind = kinds[i % kinds.Length];
        if (HostileFolder.Run(kind, folder.Path).EndingRecorded) recorded++;
        tally[kind] = tally.GetValueOrDefault(kind) + 1;
    }
    return $"{rounds} runs on a prepared folder ({string.Join(", ", tally.Select(t => $"{t.Value} {t.Key}"))}); none crashed or hung, "
        + $"nothing was written outside the folder or over a file that could not be read, the endings reached before were kept, "
        + $"and {recorded} recorded their ending (all but those whose history could not be read)";
}

string Fuzz(int cases)
{
    using var folder = new ReliabilityFolder();
    var r = LoaderFuzz.Run(cases, seed, folder.Path);
    string result = $"{r.Cases} mutated files ({r.Accepted} taken as usable records, {r.Refused} refused and kept aside; "
        + string.Join(", ", r.ByKind.Select(k => $"{k.Key.ToString().ToLowerInvariant()} {k.Value.taken}/{k.Value.refused}")) + "), "
        + $"slowest load {r.SlowestLoad.TotalMilliseconds:0.0} ms (bound {LoaderFuzz.TimeBound.TotalSeconds:0} s)";
    // From here on there are failures: one sample of each group is saved, then the throw makes the
    // main loop count the suite as failed.
    if (r.Failures.Count == 0) return result + "; no failure";
    // Samples go outside the ReliabilityFolder, which is disposed when this function is left. The
    // seed in the name means that a repeat with the same seed writes to the same place.
    string samples = Path.Combine(Path.GetTempPath(), $"bugtown-fuzz-{seed}");
    Directory.CreateDirectory(samples);
    // Failures of one kind whose text agrees up to the first colon form one group, so differing
    // details after it do not give a file each.
    var kinds = r.Failures.GroupBy(f => (f.Kind, f.What.Split(':')[0])).ToList();
    foreach (var g in kinds)
    {
        var f = g.First();
        File.WriteAllBytes(Path.Combine(samples, $"case-{f.Case}-{f.Kind}.bin"), f.Bytes);
        Console.WriteLine($"  {g.Count()} failures like case {f.Case} ({f.Kind}; {f.Mutations}): {f.What}");
    }
    // InvalidDataException is one of the two types that the main loop reports by message alone,
    // without a stack.
    throw new InvalidDataException($"{result}; {r.Failures.Count} failures of {kinds.Count} kinds, first files of each in {samples}");
}

string Faults(int rounds)
{
    using var folder = new ReliabilityFolder();
    // Used only for the room left on a full disk: about one such round in three gets none, the
    // others a random number of bytes below 12,000.
    var random = new Random(seed);
    var tally = new Dictionary<string, int>();
    int partial = 0;
    // The full disk and the read-only folder need a mount, so they leave the rotation where
    // mounting is not possible.
    var kinds = Enum.GetValues<SaveFaults.Fault>().Where(f => SaveFaults.CanMount || f is not (SaveFaults.Fault.FullDisk or SaveFaults.Fault.ReadOnlyFolder)).ToArray();
    if (!SaveFaults.CanMount) Console.WriteLine("  " + SaveFaults.NeedsRoot);
    for (int i = 0; i < rounds; i++)
    {
        var fault = kinds[i % kinds.Length];
        // A full disk keeps 0 to 12 KB free, so a write may fail at any point of its file, or fit.
        int free = fault == SaveFaults.Fault.FullDisk && random.Next(3) > 0 ? random.Next(12_000) : 0;
        var (written, log) = SaveFaults.Run(fault, folder.Path, free);
        // Counts rounds in which some files were written despite the fault. Faults that are moved
        // aside are left out, because there the saves are meant to go through.
        if (written.Count > 0 && !SaveFaults.MovedAside(fault)) partial++;
        string key = fault + (free > 0 ? " (some room)" : "");
        tally[key] = tally.GetValueOrDefault(key) + 1;
        // The first round of each kind prints a sample: the first line of the first log entry that
        // starts with "could not", or a sentence saying why there is none.
        if (i < kinds.Length)
            Console.WriteLine($"  {fault}: {log.FirstOrDefault(l => l.StartsWith("could not", StringComparison.Ordinal))?.Split('\n')[0] ?? (SaveFaults.MovedAside(fault) ? "the folders in the way were moved aside whole and every save went through" : "every save fitted in the room left")}");
    }
    return $"{rounds} rounds ({string.Join(", ", tally.Select(t => $"{t.Value} {t.Key}"))}); in {partial} the disk still had room for some files, "
        + "each whole (so did every file whose folder flush failed after its rename); a folder at a file's name or its backup's was moved aside whole and every save went through; every failed save was logged and told once in the town, left the previous file byte for byte and no temporary file, and the game played on and saved once the fault was gone";
}

string RunMonkey(long frames)
{
    // Each chunk plays in its own folder with its own seed, the run's seed plus the chunk's index
    // from 0. A failure in chunk 3 of seed 100 can thus be repeated alone with "monkey 50000
    // --seed 103".
    const long Chunk = 50_000;
    long done = 0;
    int chunks = 0, games = 0, endings = 0, restarts = 0, continues = 0, pauses = 0, highest = 0;
    while (done < frames)
    {
        // The last chunk takes what is left: 120,000 frames run as 50,000, 50,000 and 20,000.
        long n = Math.Min(Chunk, frames - done);
        using var folder = new ReliabilityFolder();
        var r = Monkey.Run(seed + chunks, n, folder.Path);
        done += n;
        chunks++;
        games += r.GamesStarted; endings += r.Endings; restarts += r.Restarts; continues += r.ContinuesChecked; pauses += r.Pauses;
        highest = Math.Max(highest, r.HighestDay);
        if (chunks % 5 == 0) Console.WriteLine($"  {done} frames, {games} games, {endings} endings");
    }
    return $"{done} frames in {chunks} runs of seeds {seed}..{seed + chunks - 1}: {games} games started, {endings} endings reached, "
        + $"{restarts} quits and restarts ({continues} continues checked against the game that was quit), {pauses} pauses, highest day {highest}; every invariant held after every frame";
}
