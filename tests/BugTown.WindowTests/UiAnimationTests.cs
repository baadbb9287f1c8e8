namespace BugTown.WindowTests;

/// <summary>UI pictures play their animator's clips: the menu logo lifts off, the next-day button glows once the
/// day's budget is spent.</summary>
[Collection(OneWindow.Name)]
public sealed class UiAnimationTests : IDisposable
{
    readonly GameWindow game = new();
    public void Dispose() => game.Dispose();

    // The first day's row: 1, 2, 3, 6 and 8 are bugged, 4, 5 and 7 normal.
    const string Script = """
        await menu 10
        wait 0.5
        screenshot menu
        new
        wait 0.5
        screenshot liftoff
        await opening 10
        close
        await help 10
        close
        await playing 10
        walkto 4
        interact
        inject
        await playing 5
        wait 0.5
        screenshot budget-left
        walkto 1
        interact
        fix
        await playing 5
        walkto 2
        interact
        fix
        await playing 5
        walkto 3
        interact
        fix
        await playing 5
        walkto 5
        interact
        inject
        await playing 5
        walkto 6
        interact
        fix
        await playing 5
        walkto 7
        interact
        inject
        await playing 5
        walkto 8
        interact
        fix
        await playing 5
        wait 0.5
        screenshot budget-spent
        quit
        """;

    [Fact]
    public void The_logo_lifts_off_and_the_next_day_button_glows_when_the_budget_is_spent()
    {
        var (code, stderr) = game.Play(Script);
        Assert.True(code == 0, $"script failed ({code}): {stderr}");
        var menu = game.Load("menu");
        var liftoff = game.Load("liftoff");
        // The logo, above the title.
        Assert.True(liftoff.Difference(menu, 448, 480, 832, 672) > 0.05, "the logo did not play its lift-off");
        var before = game.Load("budget-left");
        var after = game.Load("budget-spent");
        // The next-day button, bottom right.
        Assert.True(after.Difference(before, 1144, 24, 1256, 136) > 0.05, "the next-day button does not glow");
    }
}
