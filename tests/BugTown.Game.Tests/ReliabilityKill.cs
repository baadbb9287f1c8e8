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
/// Kills a process in the middle of its saves. The child saves the game, the history and the preferences in a
/// loop, each round with content made from a sequence number, and prints the number once all three are written.
/// After every kill the parent loads the three files with the game's own loaders: each must hold exactly the
/// content of the last round printed or of the round after it, and nothing may be kept aside as damaged.
/// </summary>
public static class KillDuringWrite
{
    public const string ChildVariable = "BUGTOWN_KILL_CHILD";
    const string SeqKey = "kill.seq";
    static readonly DateTime Epoch = new(2024, 1, 1, 0, 0, 0);

    /// <param name="SplitRounds">Kills after which the files held different rounds: the kill came between two of a round's writes.</param>
    public sealed record Result(int Kills, int Saves, int KillsBeforeFirstSave, int SplitRounds, int LeftoverTemporaryFiles, TimeSpan Elapsed);

    // The test assembly is its own child: "dotnet exec" runs its (empty) entry point, and this runs first.
    [ModuleInitializer]
    internal static void RunAsChildWhenAsked()
    {
        string? job = Environment.GetEnvironmentVariable(ChildVariable);
        if (string.IsNullOrEmpty(job)) return;
        var parts = job.Split('|');
        try
        {
            SaveForever(parts[0], int.Parse(parts[1]));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"child failed: {e}");
            Environment.Exit(3);
        }
    }

    static void SaveForever(string dir, int firstSeq)
    {
        var host = ReliabilityFolder.NewProgram(dir);
        host.Preferences = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
        var scene = new Scene(host);
        var game = scene.CreateEntity("Game").Add(new MainGameManager());
        scene.Begin();
        game.InitGameState();
        var stdout = Console.Out;
        stdout.WriteLine("ready");
        stdout.Flush();
        for (int seq = firstSeq; ; seq++)
        {
            Apply(seq, game);
            SaveManager.Instance.SaveGameset();
            host.Preferences.Flush();
            stdout.WriteLine(seq);
            stdout.Flush();
        }
    }

    // Every round's content differs from the last one in every file, and the history's length changes too.
    static void Apply(int seq, MainGameManager game)
    {
        game.Host.Clock.Now = () => Epoch.AddSeconds(seq);
        // Valid states only: the saver refuses any other, as the loader does.
        int day = 1 + seq % 5;
        game.currentDay = day;
        game.availableNest = seq % 6;
        game.nextRoundBugs = TownRules.NestSlots - game.availableNest;
        game.availableInjects = seq / 6 % (TownRules.MaxTokens(day) + 1);
        game.disaster = seq % (TownRules.MaxDisasters(day) + 1);
        game.actions = seq % (TownRules.MaxActions(day) - game.availableInjects - game.availableNest + 1);
        game.BugStatelist.Clear();
        for (int d = 0; d < game.currentDay; d++)
            game.BugStatelist.Add(Enumerable.Range(0, TownRules.ObjectCount).Select(i => (seq + d * 7 + i) % 3 == 0 ? 1 : 0).ToList());
        EventUI.EventsHappened = Enumerable.Range(1, seq % TownRules.EventCount).Where(id => !EventUI.IsDisaster(id)).ToList();
        History.histories = Enumerable.Range(0, seq % 40)
            .Select(i => new HistoryEnding(EndingTexts.Names[(seq + i) % EndingTexts.Names.Count], Clock.Format(Epoch.AddSeconds(seq + i))))
            .ToList();
        game.Host.Preferences.SetInt(SeqKey, seq);
        game.Host.Preferences.SetFloat(PrefKeys.BGMVolume, seq % 101 / 100f);
    }

    // What the loaders must give for a round: the same Apply in this process, described.
    static (string save, string history) Expected(int seq)
    {
        // A scene of its own: its clock and in-memory preferences take the round's values.
        var scene = new Scene();
        var game = scene.CreateEntity("Game").Add(new MainGameManager());
        scene.Begin();
        game.InitGameState();
        Apply(seq, game);
        var data = SaveManager.Capture(game);
        data.saveTime = game.Host.Clock.Stamp();
        var history = new HistorySaveData();
        history.histories.AddRange(History.histories);
        scene.Unload();
        return (Records.Describe(data), Records.Describe(history));
    }

    public static Result Run(int kills, int seed, string dir, TextWriter? progress = null)
    {
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        // The newest round each file was seen to hold (0: never written).
        var seen = new Dictionary<string, int> { ["save"] = 0, ["history"] = 0, ["preferences"] = 0 };
        int next = 1, saves = 0, early = 0, split = 0;
        var host = ReliabilityFolder.NewProgram(dir);
        using var log = new LogWatch(host);
        for (int k = 0; k < kills; k++)
        {
            int first = next;
            int? acknowledged = RunChildAndKill(dir, first, random);
            if (acknowledged is null) early++;
            else saves += acknowledged.Value - first + 1;

            // Each file may hold the last round printed (or, with none printed, what it held before),
            // or the round being written when the kill came.
            int newer = acknowledged is null ? first : acknowledged.Value + 1;
            log.Clear();
            Check("save", () =>
            {
                SaveManager.Instance.LoadData();
                return Records.Describe(SaveManager.Instance.sett);
            }, s => Expected(s).save);
            Check("history", () =>
            {
                SaveManager.Instance.LoadHistory();
                return Records.Describe(SaveManager.Instance.historysave);
            }, s => Expected(s).history);
            Check("preferences", () =>
            {
                var store = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
                if (!store.HasKey(SeqKey)) return "none";
                int seq = store.GetInt(SeqKey);
                float volume = store.GetFloat(PrefKeys.BGMVolume);
                return volume == seq % 101 / 100f ? seq.ToString() : $"round {seq} with the volume {volume} of another";
            }, s => s.ToString());
            if (log.Any("damaged ") || log.Any("cannot read") || Directory.GetFiles(dir, "*.damaged").Length > 0)
                throw new InvalidDataException($"seed {seed} kill {k}: a file was damaged: {string.Join(" / ", log.Lines)}");
            if (seen.Values.Distinct().Count() > 1) split++;
            next = newer + 1;
            if (progress is not null && (k + 1) % 50 == 0) progress.WriteLine($"  {k + 1} kills, {saves} saves, {clock.Elapsed.TotalSeconds:0} s");

            void Check(string what, Func<string> load, Func<int, string> expected)
            {
                int older = acknowledged ?? seen[what];
                string got = load();
                if (got == expected(newer)) seen[what] = newer;
                else if (older > 0 && got == expected(older)) seen[what] = older;
                else if (older == 0 && got == "none") seen[what] = 0;
                else throw new InvalidDataException($"seed {seed} kill {k}: the {what} file holds neither round {older} nor round {newer}: {got}");
            }
        }
        return new Result(kills, saves, early, split, Directory.GetFiles(dir, "*.tmp").Length, clock.Elapsed);
    }

    // Lets the child finish 0 to 3 rounds, then kills it at a random moment of the next one; with 0 the kill can
    // also come before the first write, while the child is still starting its first round.
    static int? RunChildAndKill(string dir, int firstSeq, Random random)
    {
        var psi = ChildStart();
        psi.Environment[ChildVariable] = $"{dir}|{firstSeq}";
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        string? line = child.StandardOutput.ReadLine();
        if (line != "ready")
        {
            child.WaitForExit();
            throw new InvalidOperationException($"the saving child did not start: {line} {errors.Result}");
        }
        int rounds = random.Next(4);
        int? acknowledged = null;
        var round = Stopwatch.StartNew();
        double roundMs = 40; // the first round also compiles the writers
        for (int i = 0; i < rounds; i++)
        {
            line = child.StandardOutput.ReadLine();
            if (line is null || !int.TryParse(line, out int seq)) break;
            acknowledged = seq;
            roundMs = round.Elapsed.TotalMilliseconds;
            round.Restart();
        }
        Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * roundMs * 1.2));
        child.Kill();
        string rest = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (errors.Result.Length > 0) throw new InvalidOperationException("the saving child threw: " + errors.Result);
        foreach (var l in rest.Split('\n'))
            if (int.TryParse(l, out int seq)) acknowledged = seq;
        return acknowledged;
    }

    // The test assembly's runtime and dependency files sit beside it, also in a bench program's folder.
    internal static ProcessStartInfo ChildStart()
    {
        string assembly = typeof(KillDuringWrite).Assembly.Location;
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.ChangeExtension(assembly, ".runtimeconfig.json"),
                     "--depsfile", Path.ChangeExtension(assembly, ".deps.json"), assembly })
            psi.ArgumentList.Add(a);
        return psi;
    }

    static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        foreach (var root in new[] { Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"), Environment.GetEnvironmentVariable("DOTNET_ROOT") })
        {
            if (string.IsNullOrEmpty(root)) continue;
            string candidate = File.Exists(root) ? root : Path.Combine(root, "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }
}

[Collection(TownSingletons.Name)]
public sealed class ReliabilityKillTests
{
    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_content()
    {
        using var folder = new ReliabilityFolder();
        var result = KillDuringWrite.Run(kills: 12, seed: 20240601, folder.Path);
        Assert.Equal(12, result.Kills);
        // Some rounds completed, so the kills fell both between and inside writes.
        Assert.True(result.Saves > 0, "no save completed before any kill");
    }
}
