using System.Diagnostics;

namespace BugTown.Tests;

/// <summary>
/// The game's files against the real system, the program run as a player runs it: system calls failed with strace's
/// fault injection, a second copy started beside the first, odd things at the names it reads and writes.
/// </summary>
public sealed class RealFilesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("bugtown-realfiles-").FullName;
    string Data => Path.Combine(root, "data");
    string SavePath => Path.Combine(Data, "lumavelsavev1.xdata");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    const string NewGame = "await menu 5\nnew\nawait opening 10\nclose\nawait help 10\nadvance\nawait playing 10\nwalkto 3\ninteract\nfix\nawait playing 5\nquit\n";
    const string ContinueAndQuit = "await menu 5\ncontinue\nawait playing 10\nexpect bug 3 0\nquit\n";

    static bool HaveStrace => OperatingSystem.IsLinux() && File.Exists("/usr/bin/strace");

    internal static ProcessStartInfo Game(IEnumerable<string> args, string[]? wrapper = null)
    {
        var psi = new ProcessStartInfo(wrapper is null ? "dotnet" : wrapper[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var w in wrapper?.Skip(1) ?? []) psi.ArgumentList.Add(w);
        if (wrapper is not null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BugTown.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    internal static (int code, string[] stderr, string stdout) Run(ProcessStartInfo psi, int seconds = 120)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(seconds * 1000), "the program did not finish");
        return (p.ExitCode, err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), output.Result);
    }

    (int code, string[] stderr, string stdout) Play(string script, string[]? wrapper = null)
    {
        string file = Path.Combine(root, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        return Run(Game(["--headless", "--data-dir", Data, "--script", file], wrapper));
    }

    // The first fsync of the run is the new save's: it fails, so the save in place must stay as it was, the failure
    // must be said, and the next run must continue the game saved before. So too when the first rename fails (the
    // save's own, to its backup).
    [Theory]
    [InlineData("fsync", "EIO", "cannot flush the file to the disk")]
    [InlineData("fsync", "ENOSPC", "cannot flush the file to the disk")]
    [InlineData("fsync", "EDQUOT", "cannot flush the file to the disk")]
    [InlineData("rename", "EIO", "")]
    public void A_flush_or_rename_the_system_fails_keeps_the_previous_save_and_says_so(string call, string errno, string said)
    {
        if (!HaveStrace) return;
        Assert.Equal(0, Play(NewGame).code);
        byte[] good = File.ReadAllBytes(SavePath);

        var (code, stderr, _) = Play(ContinueAndQuit,
            ["strace", "-f", "-qq", "-o", "/dev/null", "-e", $"trace={call}", "-e", $"inject={call}:error={errno}:when=1"]);

        Assert.True(code == 0, string.Join(" / ", stderr));
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        string line = Assert.Single(stderr);
        Assert.StartsWith($"could not write {SavePath}: {said}", line);
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
        // The detail, stack trace and all, is in the log.
        string log = File.ReadAllText(Path.Combine(Data, "bugtown.log"));
        Assert.Contains("could not write", log);
        Assert.Contains("   at ", log);
        // The history, written after it, went through; the save left in place still continues.
        Assert.Equal(0, Play(ContinueAndQuit).code);
    }

    // The lock is on the data folder itself: whatever is done to the lock file while the first copy runs, a second
    // copy started on the folder says so and leaves.
    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced by a link")]
    [InlineData("replaced by another file")]
    [InlineData("replaced by a folder")]
    public void The_lock_holds_whatever_is_done_to_the_lock_file(string done)
    {
        if (!OperatingSystem.IsLinux()) return;
        string fifo = Path.Combine(root, "script.fifo"), lockFile = Path.Combine(Data, "bugtown.lock");
        Process.Start("mkfifo", [fifo])!.WaitForExit();
        using var first = Process.Start(Game(["--headless", "--data-dir", Data, "--script", fifo]))!;
        var firstErr = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        for (int i = 0; i < 200 && !File.Exists(lockFile); i++) Thread.Sleep(50);
        Thread.Sleep(300);
        File.Delete(lockFile);
        switch (done)
        {
            case "replaced by a link": File.CreateSymbolicLink(lockFile, Path.Combine(root, "elsewhere")); break;
            case "replaced by another file": File.WriteAllText(lockFile, ""); break;
            case "replaced by a folder": Directory.CreateDirectory(lockFile); break;
        }

        var (code, stderr, _) = Run(Game(["--headless", "--data-dir", Data, "--frames", "5"]));

        File.WriteAllText(fifo, "quit\n");
        Assert.True(first.WaitForExit(60_000));
        Assert.True(5 == code, $"exit {code}: {string.Join(" / ", stderr)}");
        Assert.Contains("another copy of the game is already using the data folder", Assert.Single(stderr));
        Assert.True(0 == first.ExitCode, firstErr.Result);
    }

    // Names the game or the runtime write in place (the log, the list of compiled methods) never write through a
    // hard link to a file outside, and a list far larger than any the runtime writes is not read.
    [Theory]
    [InlineData("bugtown.log", "hard link")]
    [InlineData("bugtown.jitprofile", "hard link")]
    [InlineData("bugtown.jitprofile", "huge")]
    public void Files_written_in_place_never_go_through_a_hard_link_nor_read_a_huge_file(string name, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Data);
        string outside = Path.Combine(root, "outside"), at = Path.Combine(Data, name);
        if (what == "hard link")
        {
            File.WriteAllText(outside, "keep me");
            Process.Start("ln", [outside, at])!.WaitForExit();
        }
        else
        {
            using var f = File.Create(at);
            f.SetLength(64L << 20);
        }

        var (code, stderr, _) = Run(Game(["--headless", "--data-dir", Data, "--frames", "5"]));

        Assert.True(code == 0, string.Join(" / ", stderr));
        Assert.Empty(stderr);
        if (what == "hard link") Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.InRange(new FileInfo(at).Length, 1, 4 << 20);
        Assert.Contains(what == "hard link" ? "had other names (hard links): removed" : "was larger than",
            File.ReadAllText(Path.Combine(Data, "bugtown.log")));
    }

    // The bake is written as every file is: a new temporary file moved into place. A name it cannot be written at
    // is one line and exit 2, with nothing left behind; a link (at the name, or at the name the old bake went
    // through) is never written through.
    // The atlas's bake and the sound bank's alike.
    public static TheoryData<string, string, string?> Bakes()
    {
        var cases = new (string at, string? refused)[]
        {
            ("an empty name", "names no file"), ("a missing folder", "no folder"), ("a folder", "a folder is there"),
            ("a FIFO", "a FIFO is there"), ("a device", "a device is there"), ("links at the name and beside it", null),
        };
        var data = new TheoryData<string, string, string?>();
        foreach (string option in new[] { "--bake", "--bake-sounds" })
            foreach (var (at, refused) in cases) data.Add(option, at, refused);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bakes))]
    public void The_bake_is_written_as_every_file_or_refused_in_one_line(string option, string at, string? refused)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(root, "bake"), outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(dir);
        File.WriteAllText(outside, "keep me");
        string file = Path.Combine(dir, "atlas.bake");
        switch (at)
        {
            case "an empty name": file = ""; break;
            case "a missing folder": file = Path.Combine(dir, "no", "such", "x"); break;
            case "a folder": file = dir; break;
            case "a FIFO": Process.Start("mkfifo", [file])!.WaitForExit(); break;
            case "a device": file = "/dev/null"; break;
            case "links at the name and beside it":
                File.CreateSymbolicLink(file, outside);
                File.CreateSymbolicLink(file + ".new", outside);
                break;
        }
        var before = Directory.GetFileSystemEntries(dir).Order().ToArray();
        var psi = Game([option, file]);
        psi.WorkingDirectory = dir;

        var (code, stderr, _) = Run(psi);

        Assert.Equal("keep me", File.ReadAllText(outside));
        if (refused is null)
        {
            Assert.True(code == 0, string.Join(" / ", stderr));
            Assert.Null(new FileInfo(file).LinkTarget);
            Assert.True(new FileInfo(file).Length > 1000);
            return;
        }
        Assert.Equal(2, code);
        // An empty value may be refused by the command line's own rule before the bake is tried; then the usage follows.
        if (at == "an empty name") Assert.Contains(option, stderr[0]);
        else Assert.Contains(refused, Assert.Single(stderr));
        Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order().ToArray());
    }

    // A user whose home folder is not there and cannot be made (the system's "nobody"), with HOME unset.
    [Fact]
    public void No_home_folder_that_can_be_made_is_exit_4_and_one_line()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv") || Directory.Exists("/nonexistent")) return;
        var psi = Game(["--headless", "--frames", "5"], ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"]);
        psi.Environment.Remove("HOME");
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("BUGTOWN_DATA_DIR");
        psi.WorkingDirectory = "/";

        var (code, stderr, _) = Run(psi);

        Assert.True(4 == code, $"exit {code}: {string.Join(" / ", stderr)}");
        Assert.Contains("cannot use data folder /nonexistent/.local/share/BugTown", Assert.Single(stderr));
    }
}
