using System.Diagnostics;

namespace BugTown.WindowTests;

/// <summary>Every signal that asks the game to stop (Ctrl+C, Ctrl+\, a closed terminal, a polite kill) ends it in its
/// window as closing the window does: the game in progress is saved first.</summary>
public sealed class StopSignalTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("QUIT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_stopping_signal_in_the_window_saves_the_game_first(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = new GameWindow();
        Directory.CreateDirectory(game.DataDir);
        string script = Path.Combine(game.DataDir, "script.txt"), save = Path.Combine(game.DataDir, "lumavelsavev1.xdata");
        File.WriteAllText(script, "await menu 10\nnew\nawait opening 10\nclose\nawait help 10\nadvance\nawait playing 10\n"
            + "walkto 3\ninteract\nfix\nawait playing 5\nscreenshot ready\nwait 600\n");
        // Whatever the test runner's own signals, the game starts with them as a terminal would give them.
        var psi = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--default-signal=INT,QUIT", "dotnet", Path.Combine(AppContext.BaseDirectory, "BugTown.dll"),
                     "--data-dir", game.DataDir, "--screenshots", game.Shots, "--script", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            for (int i = 0; i < 1200 && !File.Exists(Path.Combine(game.Shots, "ready.png")) && !p.HasExited; i++) Thread.Sleep(100);
            Assert.True(File.Exists(Path.Combine(game.Shots, "ready.png")), $"the game never got to the town: {(p.HasExited ? err.Result : "")}");
            Process.Start("kill", [$"-{signal}", p.Id.ToString()])!.WaitForExit();
            Assert.True(p.WaitForExit(30_000), $"SIG{signal} did not end the game");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        Assert.Contains("\"actions\":1", File.ReadAllText(save));
    }
}
