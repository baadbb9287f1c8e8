/*
 * Plays the built game as a separate process and judges it by its exit code and the files it
 * leaves. Play writes a script into the data folder, runs BugTown.dll on it and returns the exit
 * code with the error output. Game turns a plan of daily changes into such a script for the theory
 * over the endings, while the other two tests write theirs by hand. The expect lines inside a
 * script do most of the checking, and the tests take exit code 0 to mean that they held.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace BugTown.Tests;

/// <summary>Whole games played headless by script through the real program, from a fresh data folder to an ending.</summary>
public sealed class HeadlessGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case finds another's save.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    (int code, string stderr) Play(string script)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, "script.txt");
        File.WriteAllText(file, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Passed as a list, so a path with spaces stays one argument.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BugTown.dll"), "--headless", "--data-dir", dataDir, "--script", file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs: a process that fills a pipe nobody reads
        // would block, and the wait below would run out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        return (p.ExitCode, err.Result);
    }

    /// <summary>A script that plays five days: each day's changes (positive id: inject, negative: fix), then the night.</summary>
    static string Game(params int[][] days)
    {
        var s = new StringBuilder();
        s.AppendLine("await menu 5").AppendLine("new").AppendLine("await opening 10").AppendLine("close")
         .AppendLine("await help 10").AppendLine("advance").AppendLine("await playing 10");
        for (int day = 1; day <= 5; day++)
        {
            s.AppendLine($"expect day {day}");
            // Days beyond the plan change nothing: [[-3], [10]] fixes 3 on the first day, injects
            // 10 on the second and leaves three days empty.
            int[] changes = day <= days.Length ? days[day - 1] : [];
            // Visited by id whatever the sign, so [29, 15, 25] is walked as 15, 25, 29.
            foreach (int c in changes.OrderBy(Math.Abs))
            {
                int id = Math.Abs(c);
                // For -3 this gives walkto 3, interact, fix, await playing 5, expect bug 3 0; the
                // last line stops the script at the change that failed rather than at a wrong
                // ending.
                s.AppendLine($"walkto {id}").AppendLine("interact").AppendLine(c > 0 ? "inject" : "fix")
                 .AppendLine("await playing 5").AppendLine($"expect bug {id} {(c > 0 ? 1 : 0)}");
            }
            s.AppendLine("nextday");
            // The fifth night has no report to click through; it goes on to the ending awaited
            // below.
            if (day < 5)
                s.AppendLine("await report 10").AppendLine("advance").AppendLine("advance").AppendLine("advance").AppendLine("await playing 20");
        }
        s.AppendLine("await ending 20").AppendLine("wait 2.5").AppendLine("advance").AppendLine("await menu 10").AppendLine("quit");
        return s.ToString();
    }

    /// <summary>
    /// The ending's name must be written just as the history file stores it, since it is compared
    /// with endname. An empty plan sleeps through all five days.
    /// </summary>
    public static TheoryData<string, int[][]> Endings => new()
    {
        { "旁观者", [] },
        { "毁灭之神", [[29, 15, 25]] },
        { "回到最初", [[-3]] },
        { "永恒馈赠", [[-3, -13, -14, -28, 4, 5, 7], [12, 19]] },
        // Fifteen bugged at the end, the most any game reaches: every token spent, no fix on the last days.
        { "混沌狂欢", [[-2, -6, -8, -13, -14, 4, 5, 7], [-18, -20, 11, 16, 17, 22, 24], [25, 27]] },
        { "秩序囚笼", [[-1, -2, -3, -6, -8], [-13, -14, -18, -20, -23], [-26, -28]] },
        { "平静小镇", [[-3], [10]] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_whole_game_reaches_its_ending_and_leaves_the_right_files(string ending, int[][] plan)
    {
        var (code, stderr) = Play(Game(plan));
        // Shows the last error line that starts with "line ", or the whole output if there is
        // none.
        Assert.True(code == 0, $"script failed: {stderr.Split('\n').LastOrDefault(l => l.StartsWith("line ")) ?? stderr}");

        using var history = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "lumavelhistorysavev1.xdata")));
        var entries = history.RootElement.GetProperty("histories");
        // The data folder began empty, so one finished game means exactly one entry.
        Assert.Equal(1, entries.GetArrayLength());
        Assert.Equal(ending, entries[0].GetProperty("endname").GetString());
        // The finished game is gone: continue is not offered for it again.
        Assert.False(File.Exists(Path.Combine(dataDir, "lumavelsavev1.xdata")));
    }

    /// <summary>
    /// After one fix the script goes to the menu through settings and continues, all in one
    /// process. The expects then require the same day, bug 3 still fixed and one action spent.
    /// </summary>
    [Fact]
    public void Leaving_during_a_day_and_continuing_resumes_it()
    {
        // Written by an editor that marks its files as UTF-8: the mark is read as nothing.
        var (code, stderr) = Play("\uFEFF" + """
            await menu 5
            new
            await opening 10
            close
            await help 10
            advance
            await playing 10
            walkto 3
            interact
            fix
            await playing 5
            close
            await settings 5
            press-button 返回菜单
            await menu 5
            continue
            await playing 10
            expect day 1
            expect bug 3 0
            expect nest 4
            expect eggs 1
            expect tokens 3
            expect actions 1
            quit
            """);
        Assert.True(code == 0, stderr);
    }

    /// <summary>
    /// Two advances on the menu must start just one game, and a third must not close the opening.
    /// Once a save exists, alt+enter and inspect do nothing on the menu, new asks first, and
    /// advance at that question goes back to the menu. The next advance continues the saved game,
    /// shown by bug 3 still being fixed. Close must then leave the report standing.
    /// </summary>
    [Fact]
    public void A_double_press_a_chord_or_a_stray_press_never_throws_the_save_away_and_a_tap_on_the_caption_ends_the_day()
    {
        var (code, stderr) = Play("""
            await menu 5
            advance
            advance
            await opening 10
            advance
            expect screen opening
            close
            await help 10
            act help
            await playing 5
            walkto 3
            interact
            fix
            await playing 5
            close
            await settings 5
            press-button 返回菜单
            await menu 5
            wait 1.5
            expect screen menu
            press alt+enter
            expect screen menu
            wait 0.2
            act inspect
            expect screen menu
            new
            await confirm 5
            advance
            await menu 5
            advance
            await playing 10
            expect bug 3 0
            expect actions 1
            tap 1200 160
            await report 10
            close
            expect screen report
            quit
            """);
        Assert.True(code == 0, stderr);
    }
}
