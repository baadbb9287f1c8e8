using System.Diagnostics;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Core;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.UI;
using BugTown.Game.World;

namespace BugTown.Game.Tests;

/// <summary>
/// A data folder a hostile hand has prepared before the game starts: links at every name the game writes (to
/// files outside, to names outside that do not exist yet, to devices), FIFOs and device nodes at those names,
/// files that fail to read. A whole run is played on it (the menu, a new game, pauses, an ending, quitting). It
/// must not crash or hang, write nothing outside the folder, leave what it could not read as it was, and keep the
/// endings reached before.
/// </summary>
public static class HostileFolder
{
    public enum Kind { LinksOutside, LinksToDevices, FifosAtEveryName, FifoAtTheHistory, DevicesAtEveryName, ReadErrors }

    static readonly string[] OldEndings = { EndingTexts.Names[2], EndingTexts.Names[5] };

    /// <summary>Every name the game writes in its folder, the history aside (it holds the endings to keep).</summary>
    public static readonly string[] Names =
    {
        SaveManager.SaveFileName, SaveManager.SaveFileName + ".bak", SaveManager.HistoryFileName + ".bak",
        "preferences.json", "preferences.json.bak", "bugtown.log", "bugtown.log.old", DataDirectory.LockFileName,
        SaveManager.PendingEndingFileName, SaveManager.PendingEndingFileName + ".bak",
        "." + SaveManager.SaveFileName + ".tmp", "." + SaveManager.HistoryFileName + ".tmp", ".preferences.json.tmp",
    };

    public sealed record Outcome(List<string> Log, bool EndingRecorded, bool Notified);

    public static Outcome Run(Kind kind, string parent)
    {
        string dir = Path.Combine(parent, "data"), outside = Path.Combine(parent, "outside");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        var host = ReliabilityFolder.NewProgram(dir);
        string historyPath = Path.Combine(dir, SaveManager.HistoryFileName);
        var good = new HistorySaveData();
        foreach (var name in OldEndings) good.histories.Add(new HistoryEnding(name, "2025-03-01 10:00:00"));
        File.WriteAllText(historyPath, SaveSystem.Json(good));
        if (kind == Kind.FifoAtTheHistory)
        {
            File.Move(historyPath, historyPath + ".bak");
            MakeNode(historyPath, "p");
        }

        for (int i = 0; i < Names.Length; i++)
        {
            string at = Path.Combine(dir, Names[i]);
            if (File.Exists(at)) continue;
            switch (kind)
            {
                case Kind.LinksOutside:
                    // Half to files there, half to names there that nothing holds yet.
                    string target = Path.Combine(outside, $"target-{i}");
                    if (i % 2 == 0) File.WriteAllText(target, $"outside {i}");
                    File.CreateSymbolicLink(at, target);
                    break;
                case Kind.LinksToDevices:
                    File.CreateSymbolicLink(at, i % 3 == 0 ? "/dev/zero" : i % 3 == 1 ? "/dev/urandom" : "/dev/full");
                    break;
                case Kind.FifosAtEveryName or Kind.FifoAtTheHistory: MakeNode(at, "p"); break;
                case Kind.DevicesAtEveryName: MakeNode(at, "c", i % 2 == 0 ? "1 5" : "1 7"); break; // zero, full
            }
        }
        var outsideBefore = Snapshot(outside);
        var kindsBefore = Names.Append(SaveManager.HistoryFileName).ToDictionary(n => n, n => host.FileSystem.KindAt(Path.Combine(dir, n)));
        // Read errors: the history and a saved game, each with its backup, fail to read.
        string savePath = Path.Combine(dir, SaveManager.SaveFileName);
        if (kind == Kind.ReadErrors)
        {
            File.Copy(historyPath, historyPath + ".bak");
            var game = new SaveData { currentDay = 1, availableNest = 5, availableInjects = 3 };
            game.BugStatelist.Add(new Data { a = TownRules.InitialRow.ToList() });
            File.WriteAllText(savePath, SaveSystem.Json(game));
            File.Copy(savePath, savePath + ".bak");
        }
        var unreadable = kind == Kind.ReadErrors
            ? new[] { historyPath, historyPath + ".bak", savePath, savePath + ".bak" }.ToDictionary(p => p, File.ReadAllBytes)
            : new Dictionary<string, byte[]>();

        using var faults = kind == Kind.ReadErrors
            ? new FaultyFiles(host) { Fault = (op, path) => op == FileOp.Read && unreadable.ContainsKey(path) ? FaultyFiles.Eio(path) : null }
            : null;
        using var log = new LogWatch(host);
        var notices = new List<string>();
        // A FIFO or a device must not hang a run: it plays on a thread with a deadline.
        var play = Task.Run(() => Play(host, notices));
        if (!play.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{kind}: the run hung");
        bool recorded = play.Result;

        if (Snapshot(outside) is var outsideAfter && !outsideAfter.SequenceEqual(outsideBefore))
            throw new InvalidDataException($"{kind}: something was written outside the data folder: {string.Join(", ", outsideAfter.Keys.Except(outsideBefore.Keys).Concat(outsideAfter.Where(kv => outsideBefore.TryGetValue(kv.Key, out var b) && b != kv.Value).Select(kv => kv.Key)))}");
        foreach (var (name, was) in kindsBefore)
        {
            if (was is FileKind.Regular or FileKind.Missing) continue;
            // What is no file of the game is never followed: it stays, or the game's own file replaces the name.
            var now = host.FileSystem.KindAt(Path.Combine(dir, name));
            if (now != was && now is not (FileKind.Regular or FileKind.Missing)) throw new InvalidDataException($"{kind}: {name} was {was} and is now {now}");
        }
        foreach (var (path, bytes) in unreadable)
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                throw new InvalidDataException($"{kind}: {Path.GetFileName(path)}, which could not be read, was written over or moved");
        if (Directory.GetFiles(dir, "*.damaged").Length > 0)
            throw new InvalidDataException($"{kind}: something was kept aside as damaged: {string.Join(", ", Directory.GetFiles(dir, "*.damaged").Select(Path.GetFileName))}");

        // The endings reached before are all still there, for the next start to read.
        faults?.Dispose();
        ReliabilityFolder.NewProgram(dir);
        var kept = SaveSystem.ReadFromJson<HistorySaveData>(SaveManager.HistoryFileName)?.histories.Select(h => h.endname).ToList() ?? [];
        if (!kept.Take(OldEndings.Length).SequenceEqual(OldEndings))
            throw new InvalidDataException($"{kind}: the endings reached before are lost: [{string.Join(", ", kept)}]");
        return new Outcome(log.Lines, recorded, notices.Count > 0);
    }

    // The menu, a new game, a pause, an ending, quitting: every road by which the game writes its files.
    // <paramref name="alsoLog"/> more bytes of log lines are written on the way (rotating the log).
    internal static bool Play(Host host, List<string> notices, long alsoLog = 0)
    {
        host.Log.OpenFile(host.DataPath("bugtown.log"));
        DataDirectory.TryLock(host, out _);
        host.Preferences = new PreferenceStore(host, host.DataPath("preferences.json"));
        var scene = new Scene(host);
        try
        {
            var town = TownBuilder.Build(scene);
            scene.Frame(1f / 60f);
            town.screens.ShowInGame();
            town.game.InitGameState();
            town.game.interactiveObjects.First(o => o.hasBug).ToggleBugState(injectBug: false);
            host.Preferences.SetFloat(PrefKeys.BGMVolume, 0.3f);
            scene.SetPaused(true);
            scene.SetPaused(false);
            host.Preferences.Flush();
            host.Log.Write(new string('x', 4000));
            for (long logged = 0; logged < alsoLog; logged += 1000) host.Log.Write(new string('y', 999));
            bool recorded = SaveManager.Instance.RecordEnding(town.game, EndingTexts.Names[6]);
            scene.RaiseQuit();
            host.Preferences.Flush();
            notices.AddRange(SaveManager.Instance.Notices.Said);
            return recorded;
        }
        finally
        {
            scene.Unload();
            host.Log.CloseFile();
            DataDirectory.Unlock(host);
        }
    }

    static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f));

    internal static void MakeNode(string path, string type, string numbers = "")
    {
        var psi = new ProcessStartInfo(type == "p" ? "mkfifo" : "mknod") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(path);
        if (type != "p")
        {
            psi.ArgumentList.Add(type);
            foreach (var n in numbers.Split(' ')) psi.ArgumentList.Add(n);
        }
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} {path}: {err}");
    }

    /// <summary>Device nodes need root with the right to make them.</summary>
    public static bool CanMakeDevices => canMakeDevices.Value;

    static readonly Lazy<bool> canMakeDevices = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        var probe = Directory.CreateTempSubdirectory("bugtown-mknod-probe-");
        try { MakeNode(Path.Combine(probe.FullName, "zero"), "c", "1 5"); return true; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
        finally { probe.Delete(recursive: true); }
    });
}

[Collection(TownSingletons.Name)]
public sealed class ReliabilityHostileFolderTests
{
    public static TheoryData<HostileFolder.Kind> Kinds => new(Enum.GetValues<HostileFolder.Kind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_folder_neither_crashes_nor_writes_outside_nor_loses_the_endings(HostileFolder.Kind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (kind == HostileFolder.Kind.DevicesAtEveryName && !HostileFolder.CanMakeDevices) return;
        using var folder = new ReliabilityFolder();
        var outcome = HostileFolder.Run(kind, folder.Path);

        // A history that could not be read is not written over, so its ending cannot be recorded: the player hears
        // of it in the town and the game stays in progress. Anything else at the game's names is simply replaced.
        bool readError = kind == HostileFolder.Kind.ReadErrors;
        Assert.Equal(!readError, outcome.EndingRecorded);
        Assert.Equal(readError, outcome.Notified);
        if (readError) Assert.Contains(outcome.Log, l => l.Contains("could not be recorded"));
        else Assert.Contains(outcome.Log, l => l.Contains("not a file of the game"));
    }
}
