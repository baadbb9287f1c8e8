using System.Diagnostics;

namespace BugTown.WindowTests;

/// <summary>Presses that come and go between two frames, sent by the window system itself (xdotool's clicks and taps
/// are a press and a release with nothing between), each count once.</summary>
[Collection(OneWindow.Name)]
public sealed class InstantPressTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-instant-" + Guid.NewGuid().ToString("N"));
    Process? game;

    public void Dispose()
    {
        if (game is { HasExited: false })
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        game?.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    static string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "xdotool hung");
        return output.Trim();
    }

    // The game at the menu in its own window, and that window's id.
    string Start()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing (test.sh installs it)");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BugTown.dll"), "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["BUGTOWN_REPORT_FIRST_FRAME"] = "1";
        game = Process.Start(psi)!;
        _ = game.StandardError.ReadToEndAsync();
        var first = game.StandardOutput.ReadLineAsync();
        Assert.True(first.Wait(60_000) && first.Result == "first frame", "the game showed no first frame");
        _ = game.StandardOutput.ReadToEndAsync();
        string window = XDo("search", "--sync", "--onlyvisible", "--name", "Bug").Split('\n')[0];
        XDo("windowfocus", "--sync", window);
        // The menu's buttons slide in; they answer once they are still.
        Thread.Sleep(2500);
        return window;
    }

    string Preferences => File.Exists(Path.Combine(dataDir, "preferences.json")) ? File.ReadAllText(Path.Combine(dataDir, "preferences.json")) : "";

    static bool Within(double seconds, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }

    [Fact]
    public void An_instant_click_on_a_button_presses_it()
    {
        string window = Start();
        Assert.DoesNotContain("\"Continue\"", Preferences);
        // 开始新游戏, in a 1280×720 window: the press and the release reach the window together.
        XDo("mousemove", "--window", window, "640", "417");
        Thread.Sleep(300);
        XDo("click", "1");
        Assert.True(Within(10, () => Preferences.Contains("\"Continue\"")), "the new game did not start: " + Preferences);
    }

    [Fact]
    public void Each_of_five_instant_taps_counts()
    {
        string window = Start();
        string shots = Path.Combine(dataDir, "screenshots");
        // Five taps of the screenshot key, a tenth of a second apart: a picture each.
        XDo("key", "--delay", "150", "F12", "F12", "F12", "F12", "F12");
        Assert.True(Within(10, () => Directory.Exists(shots) && Directory.GetFiles(shots, "*.png").Length == 5),
            $"{(Directory.Exists(shots) ? Directory.GetFiles(shots).Length : 0)} pictures for five taps");
        Thread.Sleep(500);
        Assert.Equal(5, Directory.GetFiles(shots, "*.png").Length);
    }
}
