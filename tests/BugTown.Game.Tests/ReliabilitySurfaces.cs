using BugTown.Engine.Platform;
using BugTown.Game.Persistence;

namespace BugTown.Game.Tests;

/// <summary>
/// Each name the game keeps in its folder, with something odd at it before a whole run (the menu, a new game, a
/// pause, an ending, quitting, and logs enough to rotate twice): a link or a hard link to a file outside, a FIFO, a
/// folder with something in it, a file far larger than the game writes, or nothing. The run must not hang or
/// write outside, a folder is moved aside with what it holds, the game's own file ends at the name, the logs stay
/// within their bound, and the log says what was done where anything was.
/// </summary>
public static class OddSurfaces
{
    public enum Surface { Save, History, Preferences, PendingRecord, Log, LogOld, Lock }
    public enum Odd { Link, HardLink, Fifo, Folder, Huge, Missing }

    public static string NameOf(Surface surface) => surface switch
    {
        Surface.Save => SaveManager.SaveFileName,
        Surface.History => SaveManager.HistoryFileName,
        Surface.Preferences => "preferences.json",
        Surface.PendingRecord => SaveManager.PendingEndingFileName,
        Surface.Log => "bugtown.log",
        Surface.LogOld => "bugtown.log.old",
        _ => DataDirectory.LockFileName,
    };

    /// <summary>Far more than any file of the game; a sparse file, so it costs no disk.</summary>
    public const long HugeBytes = 400L << 20;

    public static void Put(Odd odd, string at, string outside)
    {
        switch (odd)
        {
            case Odd.Link: File.CreateSymbolicLink(at, outside); break;
            case Odd.HardLink:
                using (var ln = System.Diagnostics.Process.Start("ln", [outside, at])!) ln.WaitForExit();
                break;
            case Odd.Fifo: HostileFolder.MakeNode(at, "p"); break;
            case Odd.Folder:
                Directory.CreateDirectory(at);
                File.WriteAllText(Path.Combine(at, "inside.txt"), "mine");
                break;
            case Odd.Huge:
                using (var f = File.Create(at)) f.SetLength(HugeBytes);
                break;
        }
    }

    /// <summary>Plays the run and checks it; returns the log's lines.</summary>
    public static List<string> Run(Surface surface, Odd odd, string parent)
    {
        string dir = Path.Combine(parent, "data"), outside = Path.Combine(parent, "outside.txt");
        Directory.CreateDirectory(dir);
        File.WriteAllText(outside, "keep me");
        var host = ReliabilityFolder.NewProgram(dir);
        string at = Path.Combine(dir, NameOf(surface));
        Put(odd, at, outside);

        using var log = new LogWatch(host);
        var notices = new List<string>();
        var play = Task.Run(() => HostileFolder.Play(host, notices, alsoLog: 2 * Log.RotateBytes + 100_000));
        if (!play.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{surface} {odd}: the run hung");
        if (!play.Result) throw new InvalidDataException($"{surface} {odd}: the ending was not recorded: {string.Join(" / ", log.Lines.TakeLast(5))}");

        if (File.ReadAllText(outside) != "keep me") throw new InvalidDataException($"{surface} {odd}: the file outside was written");
        var kind = host.FileSystem.KindAt(at);
        // The record is there only while an ending is recorded, and the ending removes the finished game.
        bool gone = surface is Surface.PendingRecord or Surface.Save;
        if (gone ? kind != FileKind.Missing : kind != FileKind.Regular)
            throw new InvalidDataException($"{surface} {odd}: {NameOf(surface)} is {kind} after the run");
        if (!gone && surface != Surface.Lock && new FileInfo(at).Length > Log.RotateBytes + 20_000)
            throw new InvalidDataException($"{surface} {odd}: {NameOf(surface)} holds {new FileInfo(at).Length} bytes");
        if (odd == Odd.Folder && File.ReadAllText(Path.Combine(at + ".1.damaged", "inside.txt")) != "mine")
            throw new InvalidDataException($"{surface} {odd}: the folder was not kept whole");
        long logs = new[] { "bugtown.log", "bugtown.log.old" }.Sum(n => host.FileSystem.KindAt(Path.Combine(dir, n)) == FileKind.Regular ? new FileInfo(Path.Combine(dir, n)).Length : 0);
        if (logs > 2 * Log.RotateBytes + 40_000) throw new InvalidDataException($"{surface} {odd}: the logs hold {logs} bytes");
        // Nothing failed, so the player hears of nothing but damage: a huge file, or the outside file's text read
        // through a hard link where a record of the game should be.
        if (!IsDamage(surface, odd) && notices.Count > 0) throw new InvalidDataException($"{surface} {odd}: the player was told {string.Join(" / ", notices)}");
        return log.Lines;
    }

    static bool IsReadFile(Surface surface) => surface is Surface.Save or Surface.History or Surface.Preferences or Surface.PendingRecord;

    public static bool IsDamage(Surface surface, Odd odd) => IsReadFile(surface) && odd is (Odd.Huge or Odd.HardLink);

    /// <summary>What the log says of the odd thing, where it says anything.</summary>
    public static string? Said(Surface surface, Odd odd) => (surface, odd) switch
    {
        (_, Odd.Folder) => "was a folder: moved aside",
        (Surface.Log, Odd.HardLink) => "had other names (hard links): removed",
        (Surface.Save or Surface.History or Surface.Preferences or Surface.PendingRecord, Odd.Huge) => "larger than",
        (Surface.Save or Surface.History or Surface.Preferences or Surface.PendingRecord, Odd.HardLink) => "damaged",
        (_, Odd.Link or Odd.Fifo) => "not a file of the game",
        _ => null,
    };
}

[Collection(TownSingletons.Name)]
public sealed class ReliabilitySurfaceTests
{
    public static TheoryData<OddSurfaces.Surface, OddSurfaces.Odd> Cases()
    {
        var cases = new TheoryData<OddSurfaces.Surface, OddSurfaces.Odd>();
        foreach (var s in Enum.GetValues<OddSurfaces.Surface>())
            foreach (var o in Enum.GetValues<OddSurfaces.Odd>())
                cases.Add(s, o);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Whatever_sits_at_a_name_of_the_game_the_run_holds(OddSurfaces.Surface surface, OddSurfaces.Odd odd)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new ReliabilityFolder();
        var lines = OddSurfaces.Run(surface, odd, folder.Path);
        if (OddSurfaces.Said(surface, odd) is { } said)
            Assert.Contains(lines, l => l.Contains(said, StringComparison.Ordinal) && l.Contains(OddSurfaces.NameOf(surface), StringComparison.Ordinal));
    }

    // The lock is the folder's: a second copy is refused whatever sits at the lock file's name, or after it is gone.
    [Theory]
    [InlineData(OddSurfaces.Odd.Link)]
    [InlineData(OddSurfaces.Odd.HardLink)]
    [InlineData(OddSurfaces.Odd.Fifo)]
    [InlineData(OddSurfaces.Odd.Folder)]
    [InlineData(OddSurfaces.Odd.Missing)]
    public void A_second_copy_never_gets_the_folder(OddSurfaces.Odd odd)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new ReliabilityFolder();
        string outside = Path.Combine(Path.GetDirectoryName(folder.Path)!, $"outside-{Guid.NewGuid():N}");
        File.WriteAllText(outside, "keep me");
        string lockFile = folder.File(DataDirectory.LockFileName);
        try
        {
            OddSurfaces.Put(odd, lockFile, outside);
            Assert.True(DataDirectory.TryLock(folder.Host, out string? error), error);
            Assert.Equal(FileKind.Regular, folder.Host.FileSystem.KindAt(lockFile));
            File.Delete(lockFile);
            // The second copy: a lock through a new open of the folder conflicts with the first, as another process's does.
            Assert.False(DataDirectory.TryLock(new Host(folder.Path), out string? second));
            Assert.Null(second);
        }
        finally
        {
            DataDirectory.Unlock(folder.Host);
            Assert.Equal("keep me", File.ReadAllText(outside));
            File.Delete(outside);
        }
        var next = new Host(folder.Path);
        Assert.True(DataDirectory.TryLock(next, out _));
        DataDirectory.Unlock(next);
    }

    // The numbering of damaged copies steps over whatever takes the next number, and never wraps.
    [Theory]
    [InlineData("a folder", "2")]
    [InlineData("a link", "2")]
    [InlineData("a FIFO", "2")]
    [InlineData("the end of the numbers", "2147483648")]
    public void A_damaged_save_is_moved_aside_whatever_takes_the_next_number(string what, string number)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new ReliabilityFolder();
        string first = folder.SavePath + ".1.damaged";
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(first); break;
            case "a link": File.CreateSymbolicLink(first, folder.File("nowhere")); break;
            case "a FIFO": HostileFolder.MakeNode(first, "p"); break;
            case "the end of the numbers": File.WriteAllText(folder.SavePath + ".2147483647.damaged", "old"); break;
        }
        File.WriteAllText(folder.SavePath, "not a save");
        using var log = new LogWatch(folder.Host);

        Assert.False(SaveManager.Instance.HasSave());

        Assert.Equal("not a save", File.ReadAllText($"{folder.SavePath}.{number}.damaged"));
        Assert.False(File.Exists(folder.SavePath));
        Assert.False(File.Exists(folder.File("nowhere")));
        Assert.Contains(log.Lines, l => l.Contains($"kept aside as {SaveManager.SaveFileName}.{number}.damaged"));
    }

    // A log that cannot be moved to its older name starts over instead, so it keeps within its bound, and says so once.
    [Fact]
    public void A_log_that_cannot_rotate_starts_over_and_says_so_once()
    {
        using var folder = new ReliabilityFolder();
        string path = folder.File("bugtown.log");
        using var log = new LogWatch(folder.Host);
        using (new FaultyFiles(folder.Host) { Fault = (op, at) => op == FileOp.Rename && at.EndsWith("bugtown.log.old", StringComparison.Ordinal) ? FaultyFiles.Eio(at) : null })
        {
            folder.Host.Log.OpenFile(path);
            for (int i = 0; i < 3 * Log.RotateBytes / 1000; i++) folder.Host.Log.Write(new string('z', 999));
            folder.Host.Log.CloseFile();
        }
        Assert.InRange(new FileInfo(path).Length, 1, Log.RotateBytes + 1000);
        Assert.False(File.Exists(path + ".old"));
        Assert.Single(log.Lines, l => l.StartsWith("log file not rotated", StringComparison.Ordinal));
    }
}
