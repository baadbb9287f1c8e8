/*
 * Text scripts that play the game are tested here at two stages: when they are parsed, and when
 * they run against a headless town. Play parses a text, steps it frame by frame through the town's
 * scene and hands back the runner, so that a test can compare its Failure. A malformed command is
 * reported by Parse as an error with no runner, while a button or action the game lacks shows only
 * as a failure during play.
 */
using BugTown.Game.Content;
using BugTown.Game.Script;

namespace BugTown.Game.Tests;

[Collection(TownSingletons.Name)]
public class ScriptTests
{
    /// <summary>Runs a script in the authored town, headless, as the program's loop does.</summary>
    static ScriptRunner Play(AuthoredTown town, string text)
    {
        var errors = new StringWriter();
        var script = ScriptRunner.Parse(text, headless: true, out string? error, errors);
        Assert.True(script is not null, error);
        // BeforeFrame is asked first and ends the loop by returning false. The bound of 3600
        // frames turns a script that hangs into the failed assertion below instead of an endless
        // run.
        for (int frame = 0; frame < 60 * 60 && script.BeforeFrame(town.Scene); frame++)
        {
            town.Scene.Frame(AuthoredTown.Dt);
            script.AfterFrame(town.Scene);
        }
        // Finished is also true of a script that stopped on a failure, so the caller has to look
        // at Failure itself.
        Assert.True(script.Finished, "the script never ended");
        return script;
    }

    [Fact]
    public void Press_button_clicks_the_button_with_that_caption_and_fails_on_one_not_shown()
    {
        using var town = new AuthoredTown(openingSeen: true);
        var script = Play(town, $"""
            await menu 5
            press-button {UiTexts.Settings}
            await settings 5
            press-button {UiTexts.Confirm}
            await menu 5
            press-button HistoryButton
            await history 5
            close
            await menu 5
            press-button {UiTexts.NewGame}
            await playing 5
            walkto 3
            interact
            await panel 5
            press-button {UiTexts.Fix}
            await playing 5
            expect bug 3 0
            expect actions 1
            act help
            await help 5
            act help
            await playing 5
            close
            await settings 5
            press-button {UiTexts.BackToMenu}
            await menu 5
            press-button {UiTexts.BackToMenu}
            """);
        // Off the menu's settings there is no way back to the menu: the menu is where they were opened.
        Assert.Equal($"line 27: no button '{UiTexts.BackToMenu}' is on screen", script.Failure);
    }

    [Fact]
    public void Act_presses_an_action_of_the_map_by_name_and_fails_on_one_it_does_not_have()
    {
        using var town = new AuthoredTown(openingSeen: true);
        var script = Play(town, "await menu 5\nact focus next\nact fly\n");
        Assert.NotNull(town.Scene.UI.Focused);
        Assert.Equal("line 3: there is no action 'fly'", script.Failure);
    }

    [Theory]
    [InlineData("new\nawait playing 10\n# comment\n\nwalkto 5  # trailing\nexpect bug 5 1\n", null)]
    [InlineData("new\nfly away\n", "line 2: unknown command 'fly'")]
    [InlineData("await sleeping\n", "line 1: await needs a state (menu, confirm, opening, help, playing, panel, report, ending, settings, history)")]
    [InlineData("walkto 30\n", "line 1: walkto needs an object id 1..29")]
    [InlineData("hold E\n", "line 1: hold needs a key and seconds")]
    [InlineData("wait -1\n", "line 1: wait needs seconds")]
    [InlineData("expect day\n", "line 1: expect needs a name and a value")]
    [InlineData("new game\n", "line 1: new takes nothing")]
    [InlineData("await menu soon\n", "line 1: await needs a state (menu, confirm, opening, help, playing, panel, report, ending, settings, history)")]
    [InlineData("press-button\n", "line 1: press-button needs a button's caption or name")]
    [InlineData("press-button 开始 新游戏\nclick 640 360\ntap 1.5 2\npress alt+enter\nhold e 0.5\nexpect highlighted 0\n", null)]
    [InlineData("click 640\n", "line 1: click needs x and y")]
    [InlineData("act next day\nact\n", "line 2: act needs an action of the controls (help, next day, focus next…)")]
    public void Scripts_are_checked_before_anything_runs(string text, string? error)
    {
        var runner = ScriptRunner.Parse(text, headless: true, out string? got);
        Assert.Equal(error, got);
        // A runner comes back exactly when there is no error, so callers may test either one.
        Assert.Equal(error is null, runner is not null);
    }

    [Fact]
    public void A_missing_script_file_is_a_clear_error()
    {
        Assert.Null(ScriptRunner.Load("/nonexistent/script.txt", true, out string? error));
        Assert.StartsWith("cannot read script /nonexistent/script.txt", error);
    }
}
