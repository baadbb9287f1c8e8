/*
 * Runs the built game headless in a child process with one locale variable set, and judges its
 * language by the exit code alone. Press writes a script that clicks a menu button by caption;
 * Play runs it and returns the code. Zero means the caption was found.
 */
using System.Diagnostics;

namespace BugTown.Tests;

/// <summary>The real program's first start speaks the system's language, read from the environment it is started in.</summary>
public sealed class SystemLanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case finds a folder another has already
    /// started in.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-language-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    int Play(Dictionary<string, string?> environment, string script)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, "script.txt");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BugTown.dll"), "--headless", "--data-dir", dataDir, "--script", file })
            psi.ArgumentList.Add(a);
        // Locale variables inherited from the machine running the tests could outrank the case's
        // own, as LC_ALL does LANG.
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" }) psi.Environment.Remove(name);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained, since a full one would block the game until the wait times out.
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not finish");
        return p.ExitCode;
    }

    // The menu's first button pressed by its caption: the script fails when no button on screen is so called.
    static string Press(string caption) => $"await menu 5\npress-button {caption}\nawait opening 10\nquit\n";

    /// <summary>
    /// French and C both expect the Simplified Chinese caption, the fallback.
    /// </summary>
    public static TheoryData<string, string, string> Starts => new()
    {
        { "LANG", "en_US.UTF-8", "New Game" },
        { "LANG", "zh_TW.UTF-8", "開始新遊戲" },
        { "LC_ALL", "zh_HK.UTF-8", "開始新遊戲" },
        { "LANG", "fr_FR.UTF-8", "开始新游戏" },
        { "LANG", "C.UTF-8", "开始新游戏" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_first_start_speaks_the_system_language_when_the_game_is_told_in_it(string variable, string locale, string caption) =>
        Assert.Equal(0, Play(new() { [variable] = locale }, Press(caption)));

    /// <summary>
    /// Shows that a wrong caption does fail, without which the zeros above would prove nothing.
    /// </summary>
    [Fact]
    public void Only_the_system_language_s_caption_is_on_screen() =>
        Assert.NotEqual(0, Play(new() { ["LANG"] = "en_US.UTF-8" }, Press("开始新游戏")));
}
