using System.Diagnostics;

namespace BugTown.WindowTests;

/// <summary>A screen that does not change is not presented again: the window keeps showing the last picture.</summary>
[Collection(OneWindow.Name)]
public sealed class PresentTests : IDisposable
{
    readonly GameWindow game = new();
    public void Dispose() => game.Dispose();

    [Fact]
    public async Task A_still_menu_is_not_presented_frame_after_frame()
    {
        Directory.CreateDirectory(game.DataDir);
        string script = Path.Combine(game.DataDir, "script.txt");
        // The menu settles, then is read for five seconds of game time; a press moves the focus ring at the end.
        File.WriteAllText(script, "await menu 10\nwait 5\npress down\nwait 0.5\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BugTown.dll"), "--unlimited", "--data-dir", game.DataDir, "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment["BUGTOWN_REPORT_PRESENTED"] = "1";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish its script");
        Assert.True(p.ExitCode == 0, $"script failed ({p.ExitCode}): {await stderr}");
        var line = stdout.Split('\n').Single(l => l.StartsWith("presented ") && l.EndsWith(" frames")).Split(' ');
        int presented = int.Parse(line[1]), frames = int.Parse(line[3]);
        // Five still seconds are 300 frames; the slide-in and the press are shown, the still frames are not.
        Assert.True(frames >= 300, $"only {frames} frames ran");
        Assert.True(presented > 1 && presented < frames / 2, $"{presented} of {frames} frames were presented");
    }
}
