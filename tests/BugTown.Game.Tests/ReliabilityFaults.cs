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
/// Saves into a data folder that fails: a full disk, a directory where a file should be, a read-only folder.
/// A save that fails must be logged, leave the previous file byte for byte and no temporary file, and the game
/// must play on; once the fault is gone the next save must go through.
/// The full disk and the read-only folder are small tmpfs mounts, so they need root; failed flushes and renames
/// go through the file system seam. A failed folder flush comes after the rename: the new file is in place, and
/// the failure is still logged and told. A folder at a file's name (or its backup's) is no fault for long: it is
/// moved aside whole, as a damaged copy is, and the save goes through.
/// </summary>
public static class SaveFaults
{
    public enum Fault { FullDisk, DirectoryAtFile, DirectoryAtBackup, ReadOnlyFolder, FailedFlush, FailedRename, FailedFolderFlush }

    static FaultyFiles? Inject(Fault fault, Host host) => fault switch
    {
        Fault.FailedFlush => new FaultyFiles(host) { Fault = (op, path) => op == FileOp.Flush ? FaultyFiles.Eio(path) : null },
        Fault.FailedRename => new FaultyFiles(host) { Fault = (op, path) => op == FileOp.Rename ? FaultyFiles.Eio(path) : null },
        Fault.FailedFolderFlush => new FaultyFiles(host) { Fault = (op, path) => op == FileOp.FlushFolder ? FaultyFiles.Eio(path) : null },
        _ => null,
    };

    /// <summary>Whether this process may mount a tmpfs: root, and a container that allows it. Tried once.</summary>
    public static bool CanMount => canMount.Value;

    static readonly Lazy<bool> canMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        var probe = Directory.CreateTempSubdirectory("bugtown-mount-probe-");
        try
        {
            using (new Tmpfs(probe.FullName, "16k")) { }
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
        finally { probe.Delete(); }
    });

    public const string NeedsRoot = "needs root with permission to mount a small tmpfs (full disk, read-only folder); skipped";

    static readonly string[] Files = { SaveManager.SaveFileName, SaveManager.HistoryFileName, "preferences.json" };

    /// <summary>A folder in the way: moved aside, so the saves go through.</summary>
    public static bool MovedAside(Fault fault) => fault is Fault.DirectoryAtFile or Fault.DirectoryAtBackup;


    /// <summary>One round of a fault. <paramref name="freeBytes"/> is what a full disk keeps free (0: nothing).
    /// Returns what the round saw: the files whose save went through despite the fault (only possible on a
    /// disk with room left) and the log.</summary>
    public static (List<string> written, List<string> log) Run(Fault fault, string parent, int freeBytes = 0)
    {
        string dir = Path.Combine(parent, $"fault-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        using var mount = fault is Fault.FullDisk or Fault.ReadOnlyFolder ? new Tmpfs(dir, "64k") : null;
        var host = ReliabilityFolder.NewProgram(dir);
        using var log = new LogWatch(host);
        if (fault == Fault.DirectoryAtFile)
            foreach (var f in Files) Directory.CreateDirectory(Path.Combine(dir, f));
        host.Preferences = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
        // The log shares the folder's fate: a full disk loses its lines, never the game. (A file open for writing
        // would keep the read-only remount from happening.)
        if (fault != Fault.ReadOnlyFolder) host.Log.OpenFile(Path.Combine(dir, "bugtown.log"));

        var scene = new Scene(host);
        try
        {
            var town = TownBuilder.Build(scene);
            scene.Frame(1f / 60f);
            town.screens.ShowInGame();
            InputController.EnableMovement();
            var game = town.game;
            game.InitGameState();
            Frames(scene, 30);

            // The previous good files.
            host.Preferences.SetFloat(PrefKeys.BGMVolume, 0.4f);
            History.AddHistory(EndingTexts.Names[0]);
            SaveAll(scene);
            if (fault == Fault.DirectoryAtBackup)
                foreach (var f in Files)
                {
                    File.Delete(Path.Combine(dir, f + ".bak"));
                    Directory.CreateDirectory(Path.Combine(dir, f + ".bak"));
                }
            var before = Snapshot(dir);

            switch (fault)
            {
                case Fault.FullDisk: Fill(dir, freeBytes); break;
                case Fault.ReadOnlyFolder: mount!.Remount("ro"); break;
            }
            var injected = Inject(fault, host);
            log.Clear();
            // Told from here on: what the player hears of the faults.
            var notices = new FileNotices(host);
            notices.ShowIn(_ => { });

            // The day goes on and is saved by every road the game has: pause, leaving, an ending, the settings.
            Play(game, 3);
            for (int i = 0; i < 6; i++) History.AddHistory(EndingTexts.Names[i + 1]);
            host.Preferences.SetFloat(PrefKeys.BGMVolume, 0.9f);
            SaveAll(scene);
            var expected = Records.Describe(SaveManager.Capture(game), withTime: false);

            var written = new List<string>();
            foreach (var f in Files)
            {
                string path = Path.Combine(dir, f);
                bool changed = before.TryGetValue(f, out var old) ? !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(old) : File.Exists(path);
                if (!changed) continue;
                // Only a disk with room left may take a write (or a folder flush fail after it), and then it must be the whole new file.
                if (fault != Fault.FailedFolderFlush && !MovedAside(fault) && (fault != Fault.FullDisk || freeBytes == 0)) throw new InvalidDataException($"{fault}: {f} changed although its save failed");
                written.Add(f);
            }
            if (written.Count < Files.Length && !log.Lines.Exists(l => l.StartsWith("could not write", StringComparison.Ordinal)))
                throw new InvalidDataException($"{fault}: a save failed without a line in the log");
            if (Directory.GetFiles(dir, "*.tmp").Length > 0)
                throw new InvalidDataException($"{fault}: temporary files left: {string.Join(", ", Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName))}");
            if (fault != Fault.FullDisk && Directory.GetFiles(dir, "*.damaged").Length > 0)
                throw new InvalidDataException($"{fault}: a good file was kept aside");
            if (MovedAside(fault) && (written.Count != Files.Length || Directory.GetDirectories(dir, "*.damaged").Length != Files.Length))
                throw new InvalidDataException($"{fault}: the folders in the way were not all moved aside, or not every file was saved");
            if (written.Contains(SaveManager.SaveFileName) && LoadedSave() != expected)
                throw new InvalidDataException($"{fault}: the save that went through holds {LoadedSave()}");

            var faultLog = log.Lines;
            // Told once in the town however many saves failed, and not at all when none did.
            int told = faultLog.Exists(l => l.StartsWith("could not write", StringComparison.Ordinal)) ? 1 : 0;
            if (notices.Said.Count != told) throw new InvalidDataException($"{fault}: the player was told {notices.Said.Count} times, not {told}");

            // The game plays on, and keeps what the player did.
            Play(game, 2);
            if (game.actions < 5) throw new InvalidDataException($"{fault}: the game lost the player's actions");

            // With the fault gone, the next save goes through.
            injected?.Dispose();
            switch (fault)
            {
                case Fault.FullDisk: File.Delete(Path.Combine(dir, "filler")); break;
                case Fault.ReadOnlyFolder: mount!.Remount("rw"); break;
            }
            log.Clear();
            SaveAll(scene);
            if (log.Lines.Exists(l => l.StartsWith("could not", StringComparison.Ordinal)))
                throw new InvalidDataException($"{fault}: saving still fails once the fault is gone: {string.Join(" / ", log.Lines)}");
            if (LoadedSave() != Records.Describe(SaveManager.Capture(game), withTime: false))
                throw new InvalidDataException($"{fault}: the save after the fault holds {LoadedSave()}");
            var prefs = new PreferenceStore(host, Path.Combine(dir, "preferences.json"));
            if (prefs.GetFloat(PrefKeys.BGMVolume) != 0.9f) throw new InvalidDataException($"{fault}: the preferences after the fault hold {prefs.GetFloat(PrefKeys.BGMVolume)}");
            return (written, faultLog);
        }
        finally
        {
            scene.Unload();
            for (int i = 0; i < 100; i++) host.Log.Write(new string('x', 500));
            host.Log.CloseFile();
        }
    }

    static string LoadedSave()
    {
        SaveManager.Instance.LoadData();
        return Records.Describe(SaveManager.Instance.sett, withTime: false);
    }

    static void SaveAll(Scene scene)
    {
        scene.SetPaused(true);
        scene.SetPaused(false);
        SaveManager.Instance.SaveHistory();
        scene.Host.Preferences.Flush();
    }

    static void Play(MainGameManager game, int moves)
    {
        var scene = game.Scene;
        for (int m = 0; m < moves; m++)
        {
            var target = game.interactiveObjects.FirstOrDefault(o => !o.hasBug);
            target?.ToggleBugState(injectBug: true);
            var bugged = game.interactiveObjects.FirstOrDefault(o => o.hasBug);
            bugged?.ToggleBugState(injectBug: false);
            Frames(scene, 20);
        }
    }

    static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(1f / 60f);
    }

    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Files.Where(f => File.Exists(Path.Combine(dir, f))).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(dir, f)));

    // Writes a filler file until the disk refuses, then gives back what should stay free.
    static void Fill(string dir, int freeBytes)
    {
        string filler = Path.Combine(dir, "filler");
        using (var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
        {
            var block = new byte[512];
            try
            {
                while (true) fs.Write(block);
            }
            catch (IOException) { }
            if (freeBytes > 0) fs.SetLength(Math.Max(0, fs.Length - freeBytes));
        }
    }

    /// <summary>A tmpfs mounted over a folder for the length of a round.</summary>
    sealed class Tmpfs : IDisposable
    {
        readonly string dir;

        public Tmpfs(string dir, string size)
        {
            this.dir = dir;
            Mount("-t", "tmpfs", "-o", $"size={size}", "tmpfs", dir);
        }

        public void Remount(string mode) => Mount("-o", $"remount,{mode}", dir);

        static void Mount(params string[] args) => Command("mount", args);

        static void Command(string exe, string[] args)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)}: {err}");
        }

        public void Dispose() => Command("umount", new[] { dir });
    }
}

/// <summary>A fact that needs root (to mount a tmpfs) and is skipped, saying so, without it.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!SaveFaults.CanMount) Skip = SaveFaults.NeedsRoot;
    }
}

[Collection(TownSingletons.Name)]
public sealed class ReliabilityFaultTests
{
    [RootFact]
    public void A_full_disk_fails_the_saves_without_losing_the_previous_files() => Check(SaveFaults.Fault.FullDisk);

    [RootFact]
    public void A_read_only_folder_fails_the_saves_without_losing_the_previous_files() => Check(SaveFaults.Fault.ReadOnlyFolder);

    [Theory]
    [InlineData(SaveFaults.Fault.DirectoryAtFile)]
    [InlineData(SaveFaults.Fault.DirectoryAtBackup)]
    [InlineData(SaveFaults.Fault.FailedFlush)]
    [InlineData(SaveFaults.Fault.FailedRename)]
    [InlineData(SaveFaults.Fault.FailedFolderFlush)]
    public void A_folder_that_fails_its_writes_loses_none_of_the_previous_files(SaveFaults.Fault fault) => Check(fault);

    static void Check(SaveFaults.Fault fault)
    {
        using var folder = new ReliabilityFolder();
        var (written, log) = SaveFaults.Run(fault, folder.Path);
        if (SaveFaults.MovedAside(fault))
        {
            Assert.Equal(3, written.Count);
            Assert.DoesNotContain(log, l => l.StartsWith("could not write", StringComparison.Ordinal));
            return;
        }
        if (fault != SaveFaults.Fault.FailedFolderFlush) Assert.Empty(written);
        Assert.Contains(log, l => l.StartsWith("could not write", StringComparison.Ordinal));
    }

    [RootFact]
    public void A_nearly_full_disk_takes_each_save_whole_or_not_at_all()
    {
        using var folder = new ReliabilityFolder();
        foreach (int free in new[] { 512, 3000, 6000 })
            SaveFaults.Run(SaveFaults.Fault.FullDisk, folder.Path, free);
    }
}

[Collection(TownSingletons.Name)]
public sealed class ReliabilityContinueTests
{
    // A preference file that is lost (deleted, or unreadable and kept aside) drops the "opening seen" flag;
    // the menu still offers continue, and continuing must bring the saved game back, not start one over it.
    [Fact]
    public void Continue_restores_the_saved_game_even_when_the_preference_file_was_lost()
    {
        using var folder = new ReliabilityFolder();
        var saved = new SaveData { currentDay = 3, availableNest = 2, availableInjects = 1, nextRoundBugs = 3, actions = 7 };
        for (int d = 0; d < 3; d++) saved.BugStatelist.Add(new Data { a = TownRules.InitialRow.ToList() });
        SaveSystem.SaveByJson(SaveManager.SaveFileName, saved);
        File.WriteAllText(folder.PreferencesPath, "not json"); // unreadable: kept aside, defaults used
        folder.Host.Preferences = new PreferenceStore(folder.Host, folder.PreferencesPath);

        var scene = new Scene(folder.Host);
        try
        {
            var town = TownBuilder.Build(scene);
            scene.Frame(1f / 60f);
            var menu = town.screens.MenuUI!.GetInChildren<MenuUI>(includeInactive: true)!;
            Assert.True(menu.ContinueButton!.Interactable);
            menu.ContinueButton.Click();
            for (int i = 0; i < 300 && !town.game.InProgress; i++) scene.Frame(1f / 60f);

            Assert.True(town.game.InProgress);
            Assert.Equal(3, town.game.currentDay);
            Assert.Equal(7, town.game.actions);
        }
        finally
        {
            scene.Unload();
        }
    }
}

[Collection(TownSingletons.Name)]
public sealed class FileNoticeTests
{
    // The save that fails on the way back to the menu is told there at once, and not again in the town.
    [Fact]
    public void A_failed_save_is_told_once_over_the_menu_when_it_failed_on_the_way_there()
    {
        using var folder = new ReliabilityFolder();
        folder.Host.Preferences.SetInt(PrefKeys.FirstTimeGame, 1); // the opening was seen
        var scene = new Scene(folder.Host);
        try
        {
            var town = TownBuilder.Build(scene);
            scene.Frame(1f / 60f);
            town.screens.EnterGame();
            for (int i = 0; i < 30; i++) scene.Frame(1f / 60f);
            var settings = town.screens.SettingUI!.GetInChildren<SettingUI>(includeInactive: true)!;
            town.screens.ShowSetting();
            scene.Frame(1f / 60f);
            using (new FaultyFiles(folder.Host) { Fault = (op, path) => op == FileOp.Flush ? FaultyFiles.Eio(path) : null })
                settings.OnBackButtonClick();
            for (int i = 0; i < 30; i++) scene.Frame(1f / 60f);
            Assert.False(town.hud.Entity.ActiveInHierarchy);
            Assert.True(town.hud.notice!.Entity.ActiveInHierarchy, $"no notice over the menu (the top screen is {scene.UI.TopModal?.Entity.Name})");
            Assert.Equal(UiTexts.SaveFailed, town.hud.notice.Text);

            for (int i = 0; i < 240; i++) scene.Frame(1f / 60f);
            town.screens.EnterGame();
            for (int i = 0; i < 30; i++) scene.Frame(1f / 60f);
            Assert.False(town.hud.notice.Entity.ActiveInHierarchy);
            Assert.Equal([UiTexts.SaveFailed], SaveManager.Instance.Notices.Said);
        }
        finally
        {
            scene.Unload();
        }
    }
}
