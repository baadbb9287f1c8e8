/*
 * Replays one scenario in a child process that kills itself at a chosen file operation, then loads
 * the folder it left and judges the result. The child is this same assembly: its module
 * initializer finds a job in an environment variable, runs it and exits. Steps makes one
 * uninterrupted run to list the operations, and the test then calls KillAndRestart once per listed
 * operation, in a folder of its own. Parent and child meet through the folder, the job string, the
 * exit code and the two output streams. The changes Child makes to the game are repeated in
 * KillAndRestart as the expected result, so the two must be edited together.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;

namespace BugTown.Game.Tests;

/// <summary>
/// Kills a process before each single file operation (create, write, flush, rename, delete, folder flush) of
/// recording an ending and of saving a game, then starts over in the same folder as the next run would, and
/// checks what that start holds: no torn file, and either the game in progress with the ending not recorded,
/// or the ending recorded and nothing to continue.
/// </summary>
public static class KillAtEveryStep
{
    /// <summary>
    /// Differs from the variable of KillDuringWrite, because both module initializers run in a
    /// child and each must react to its own job alone.
    /// </summary>
    public const string ChildVariable = "BUGTOWN_STEP_CHILD";
    public enum Scenario { RecordEnding, SaveGame }

    /// <summary>
    /// Prepare writes these two as the history, and the checks compare whole sequences in this
    /// order, so a lost, doubled or reordered entry fails.
    /// </summary>
    static readonly string[] OldEndings = { EndingTexts.Names[1], EndingTexts.Names[4] };
    const string Ending = "平静小镇";
    static readonly DateTime Start = new(2025, 3, 7, 9, 5, 3);

    /// <summary>
    /// Runs when the assembly's module is loaded, before its entry point. In an ordinary test run
    /// the variable is not set and it returns at once.
    /// </summary>
    [ModuleInitializer]
    internal static void RunAsChildWhenAsked()
    {
        string? job = Environment.GetEnvironmentVariable(ChildVariable);
        if (string.IsNullOrEmpty(job)) return;
        // The order is the one RunChild writes: scenario, folder, step. A folder path containing
        // '|' would be split in the wrong place.
        var parts = job.Split('|');
        try
        {
            Child(Enum.Parse<Scenario>(parts[0]), parts[1], int.Parse(parts[2]));
            // Code 0 tells the parent that the scenario reached its end. Steps requires it, while
            // KillAndRestart takes it as proof that the kill did not happen.
            Environment.Exit(0);
        }
        catch (Exception e)
        {
            // KillAndRestart searches for the words "child failed", since a killed child and one
            // that threw both end with a code other than 0.
            Console.Error.WriteLine($"child failed: {e}");
            Environment.Exit(3);
        }
    }

    /// <summary>The folder a run starts from: the last day played and saved, two endings reached before.</summary>
    public static void Prepare(string dir)
    {
        var host = ReliabilityFolder.NewProgram(dir, clock: new Clock(() => Start));
        var save = LastDay();
        save.saveTime = host.Clock.Stamp();
        SaveSystem.SaveByJson(SaveManager.SaveFileName, save);
        SaveSystem.SaveByJson(SaveManager.SaveFileName, save); // and its backup
        var history = new HistorySaveData();
        foreach (var name in OldEndings) history.histories.Add(new HistoryEnding(name, "2025-03-01 10:00:00"));
        SaveSystem.SaveByJson(SaveManager.HistoryFileName, history);
        var prefs = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
        prefs.SetFloat(PrefKeys.BGMVolume, 0.25f);
        prefs.Flush();
    }

    /// <summary>
    /// Builds new objects on every call, so a caller may change the result freely. It is the save
    /// that Prepare writes, the expected old game, and the base for the expected new one.
    /// </summary>
    static SaveData LastDay()
    {
        var s = new SaveData { currentDay = 5, availableNest = 3, availableInjects = 2, nextRoundBugs = 2, disaster = 2, actions = 14 };
        // Row d is the initial row with item d flipped, so a row restored in the wrong place shows
        // up in the comparison.
        for (int d = 0; d < 5; d++)
            s.BugStatelist.Add(new Data { a = TownRules.InitialRow.Select((v, i) => i == d ? 1 - v : v).ToList() });
        s.EventsHappened.AddRange([2, 5]);
        return s;
    }

    static void Child(Scenario scenario, string dir, int killAt)
    {
        var host = ReliabilityFolder.NewProgram(dir, clock: new Clock(() => Start.AddHours(1)));
        host.Preferences = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
        var scene = new Scene(host);
        var game = scene.CreateEntity("Game").Add(new MainGameManager());
        scene.Begin();
        SaveManager.Instance.LoadHistory();
        History.histories = SaveManager.Instance.historysave!.histories;
        game.LoadData();

        int n = 0;
        // Counting starts here, after the loads above, so step 1 is the first operation of the
        // scenario itself. The kill comes before the operation is carried out: with killAt 3,
        // operations 1 and 2 are done and the third is not. With 0 the count, which starts at 1,
        // does not match and the run completes.
        using var files = new FaultyFiles(host) { Before = (_, _) => { if (++n == killAt) Process.GetCurrentProcess().Kill(); } };
        if (scenario == Scenario.RecordEnding)
        {
            if (!SaveManager.Instance.RecordEnding(game, Ending)) throw new InvalidOperationException("the ending was not recorded");
        }
        else
        {
            // Actions go from 14 to 15, and one unit moves from availableNest to nextRoundBugs: 3
            // and 2 become 2 and 3, with the sum unchanged. The preferences are flushed after the
            // save, so a late kill can leave the new save beside the old volume.
            game.actions += 1;
            game.availableNest -= 1;
            game.nextRoundBugs += 1;
            game.BugStatelist[^1][0] = 1 - game.BugStatelist[^1][0];
            SaveManager.Instance.SaveGameset();
            host.Preferences.SetFloat(PrefKeys.BGMVolume, 0.75f);
            host.Preferences.Flush();
        }
        // Reached by an uninterrupted run only. Output line k describes step k, which is how the
        // test names the step it kills at.
        foreach (var (op, path) in files.Done) Console.Out.WriteLine($"{op} {Path.GetFileName(path)}");
        Console.Out.Flush();
    }

    /// <summary>The operations of a whole run of the scenario, in order.</summary>
    public static List<string> Steps(Scenario scenario, string dir)
    {
        Prepare(dir);
        var (code, output, errors) = RunChild(scenario, dir, killAt: 0);
        if (code != 0) throw new InvalidOperationException($"the child failed: {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>Kills the scenario before step <paramref name="killAt"/> (1-based), then checks the next start.
    /// Returns what that start held.</summary>
    public static string KillAndRestart(Scenario scenario, string dir, int killAt)
    {
        Prepare(dir);
        var (code, _, errors) = RunChild(scenario, dir, killAt);
        if (code == 0 || errors.Contains("child failed")) throw new InvalidOperationException($"step {killAt}: the child was not killed ({code}): {errors}");

        // From here the parent plays the next start, loading the history before the save as Child
        // does.
        var host = ReliabilityFolder.NewProgram(dir);
        using var log = new LogWatch(host);
        SaveManager.Instance.LoadHistory();
        var history = SaveManager.Instance.historysave?.histories.Select(h => h.endname).ToList() ?? [];
        bool hasSave = SaveManager.Instance.HasSave();
        SaveManager.Instance.LoadData();
        // The time is left out because Prepare and the child stamp their saves with clocks an hour
        // apart.
        string save = Records.Describe(SaveManager.Instance.sett, withTime: false);
        var prefs = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
        if (log.Any("damaged ") || log.Any("cannot read"))
            throw new InvalidDataException($"step {killAt}: a torn file: {string.Join(" / ", log.Lines)}");
        // The offer to continue and the actual restore must agree, or the player would see a
        // continue that gives nothing, or miss a game that is there.
        if (hasSave != (SaveManager.Instance.sett is not null))
            throw new InvalidDataException($"step {killAt}: continue offered {hasSave} but the restore gives {save}");

        string before = Records.Describe(LastDay(), withTime: false);
        string held;
        if (scenario == Scenario.RecordEnding)
        {
            bool recorded = history.SequenceEqual([.. OldEndings, Ending]);
            bool notRecorded = history.SequenceEqual(OldEndings);
            // The history and the save are judged together. An ending recorded while the save
            // remains, or a save gone without its ending, matches neither branch and throws.
            if (recorded && !hasSave) held = "recorded";
            else if (notRecorded && hasSave && save == before) held = "in progress";
            else throw new InvalidDataException($"step {killAt}: history [{string.Join(", ", history)}] with the save {save}");
            if (File.Exists(Path.Combine(dir, SaveManager.PendingEndingFileName)))
                throw new InvalidDataException($"step {killAt}: the pending ending outlived the start");
        }
        else
        {
            if (!history.SequenceEqual(OldEndings)) throw new InvalidDataException($"step {killAt}: the history became [{string.Join(", ", history)}]");
            var after = LastDay();
            after.actions += 1; after.availableNest -= 1; after.nextRoundBugs += 1;
            after.BugStatelist[^1].a[0] = 1 - after.BugStatelist[^1].a[0];
            bool newSave = save == Records.Describe(after, withTime: false);
            if (!newSave && save != before) throw new InvalidDataException($"step {killAt}: the save holds neither game: {save}");
            float volume = prefs.GetFloat(PrefKeys.BGMVolume);
            // Exact comparison works because 0.25 and 0.75 have exact binary forms. Either volume
            // is accepted with either save, as they are separate files.
            if (volume != 0.25f && volume != 0.75f) throw new InvalidDataException($"step {killAt}: the preferences hold {volume}");
            held = newSave ? "new save" : "old save";
        }

        // The next save of that start leaves no temporary file of the killed run behind.
        SaveManager.Instance.SaveHistory();
        // After a recorded ending there is no game to write back, so LastDay takes its place and
        // the save file is still written once.
        SaveSystem.SaveByJson(SaveManager.SaveFileName, SaveManager.Instance.sett ?? LastDay());
        NightFiles.SaveNights([], int.MaxValue);
        prefs.SetFloat(PrefKeys.SoundEffectVolume, 0.5f);
        prefs.Flush();
        string[] temps = Directory.GetFiles(dir, "*.tmp").Where(f => !f.Contains(SaveManager.PendingEndingFileName)).ToArray();
        if (temps.Length > 0) throw new InvalidDataException($"step {killAt}: temporary files left: {string.Join(", ", temps.Select(Path.GetFileName))}");
        return held;
    }

    static (int code, string output, string errors) RunChild(Scenario scenario, string dir, int killAt)
    {
        var psi = KillDuringWrite.ChildStart();
        psi.Environment[ChildVariable] = $"{scenario}|{dir}|{killAt}";
        using var child = Process.Start(psi)!;
        // Read in the background while standard output is read to its end; otherwise a child
        // filling the error pipe would block, and both processes would wait for each other.
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(60_000)) { child.Kill(); throw new TimeoutException("the child hung"); }
        return (child.ExitCode, output, errors.Result);
    }
}

/// <summary>
/// Tests of one collection do not run in parallel, which matters here because SaveManager.Instance
/// and History.histories are shared by the whole process.
/// </summary>
[Collection(TownSingletons.Name)]
public sealed class ReliabilityKillStepTests
{
    [Theory]
    [InlineData(KillAtEveryStep.Scenario.RecordEnding)]
    [InlineData(KillAtEveryStep.Scenario.SaveGame)]
    public void Killed_before_any_step_the_next_start_holds_the_game_or_its_ending_never_both(KillAtEveryStep.Scenario scenario)
    {
        using var folder = new ReliabilityFolder();
        // The uninterrupted run fixes the numbering used below: step k of a later run is taken to
        // be the operation listed at k - 1.
        var steps = KillAtEveryStep.Steps(scenario, Path.Combine(folder.Path, "dry"));
        // Every kind of step is there to be killed at: the file's flush, the renames, the folder's flush (and deletes).
        foreach (var op in new[] { "CreateNew", "Write", "Flush", "Rename", "FlushFolder" })
            Assert.Contains(steps, s => s.StartsWith(op + " "));
        if (scenario == KillAtEveryStep.Scenario.RecordEnding) Assert.Contains(steps, s => s.StartsWith("Delete "));

        var held = new List<string>();
        for (int k = 1; k <= steps.Count; k++)
        {
            string dir = Path.Combine(folder.Path, $"kill-{k}");
            held.Add($"{k} {steps[k - 1]}: {KillAtEveryStep.KillAndRestart(scenario, dir, k)}");
        }
        // Both outcomes occur: the kill came before the history held the ending and after it.
        var outcomes = held.Select(h => h[(h.LastIndexOf(": ") + 2)..]).Distinct().Order().ToArray();
        // The outcomes are sorted, so the expected pairs stand in alphabetical order. A run that
        // gave one outcome for all steps fails too.
        Assert.Equal(scenario == KillAtEveryStep.Scenario.RecordEnding ? ["in progress", "recorded"] : ["new save", "old save"], outcomes);
    }
}
