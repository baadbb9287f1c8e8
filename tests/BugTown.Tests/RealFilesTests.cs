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
    // must be said, and the next run must continue the game saved before.
    [Theory]
    [InlineData("EIO")]
    [InlineData("ENOSPC")]
    [InlineData("EDQUOT")]
    public void A_flush_the_system_fails_keeps_the_previous_save_and_says_so(string errno)
    {
        if (!HaveStrace) return;
        Assert.Equal(0, Play(NewGame).code);
        byte[] good = File.ReadAllBytes(SavePath);

        var (code, stderr, _) = Play(ContinueAndQuit,
            ["strace", "-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync", "-e", $"inject=fsync:error={errno}:when=1"]);

        Assert.True(code == 0, string.Join(" / ", stderr));
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        string said = Assert.Single(stderr);
        Assert.StartsWith($"could not write {SavePath}: cannot flush the file to the disk", said);
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
        // The detail, stack trace and all, is in the log.
        string log = File.ReadAllText(Path.Combine(Data, "bugtown.log"));
        Assert.Contains("could not write", log);
        Assert.Contains("   at ", log);
        // The history, flushed after it, went through; the save left in place still continues.
        Assert.Equal(0, Play(ContinueAndQuit).code);
    }
}
