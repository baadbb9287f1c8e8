namespace BugTown.WindowTests;

/// <summary>The real game in a real window, played by script, judged by the pixels it puts on screen.</summary>
[Collection(OneWindow.Name)]
public sealed class GameScreenshotTests : IDisposable
{
    readonly GameWindow game = new();
    public void Dispose() => game.Dispose();

    static bool Near((byte r, byte g, byte b) c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    static bool Dark((byte r, byte g, byte b) c) => c.r < 70 && c.g < 70 && c.b < 80;
    static bool Bright((byte r, byte g, byte b) c) => c.r > 200 && c.g > 200 && c.b > 150;

    const string FirstDay = """
        await menu 10
        screenshot menu
        new
        await opening 10
        screenshot opening
        close
        await help 10
        screenshot help
        advance
        await playing 10
        walkto 3
        wait 0.5
        screenshot bugged
        interact
        wait 0.2
        screenshot panel
        fix
        await playing 5
        wait 0.5
        screenshot fixed
        nextday
        await report 10
        wait 0.3
        screenshot report
        advance
        advance
        advance
        await playing 20
        """;

    const string RestOfTheGame = """
        nextday
        await report 10
        advance
        advance
        await playing 20
        nextday
        await report 10
        advance
        advance
        await playing 20
        nextday
        await report 10
        advance
        advance
        await playing 20
        nextday
        await ending 20
        wait 0.3
        screenshot ending-scene
        wait 2.5
        screenshot ending
        advance
        await menu 10
        """;

    [Fact]
    public void A_whole_game_looks_like_a_game_from_the_menu_to_the_ending()
    {
        var (code, stderr) = game.Play(FirstDay + "\n" + RestOfTheGame);
        Assert.True(code == 0, $"script failed ({code}): {stderr}");

        var menu = game.Load("menu");
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        Assert.True(menu.Colours() > 24, "the menu is nearly blank");
        Assert.True(menu.Count(Dark, 460, 364, 820, 440) > 300, "no title text on the menu");

        var bugged = game.Load("bugged");
        // The sky's gradient reaches the very top and left edges: its top row, not the flat colour under it.
        foreach (var (x, y) in new[] { (0, 719), (2, 717), (0, 712), (640, 719) })
            Assert.True(Near(bugged.At(x, y), 0x74, 0xb0, 0xe4, 8), $"the sky at ({x}, {y}) is {bugged.At(x, y)}, not its top row");
        // The highlighted object's one-pixel outline in its warm light colour (4×4 canvas pixels per art pixel).
        Assert.True(bugged.Count(c => Near(c, 255, 245, 158, 12), 0, 100, 1280, 600) > 200, "no outline around the highlighted object");

        var panel = game.Load("panel");
        Assert.True(panel.Count(c => Near(c, 244, 239, 230, 6)) > 60_000, "no description panel");
        // The grey inject button's hatch repeats at the art's scale: its light pixels come one art pixel (4 screen pixels)
        // wide, never stretched into bars.
        int hatch = 0, widest = 0;
        for (int y = 0; y < panel.Height; y++)
            for (int x = 0, run = 0; x <= panel.Width; x++)
            {
                bool light = x < panel.Width && Near(panel.At(x, y), 0xda, 0xda, 0xda, 2);
                if (light) { run++; hatch++; continue; }
                widest = Math.Max(widest, run);
                run = 0;
            }
        Assert.True(hatch > 200, "no grey button on the panel");
        Assert.True(widest <= 4, $"the grey button's hatch is stretched: a light bar {widest} pixels wide");
        Assert.True(panel.Difference(bugged, 0, 0, 1280, 720) > 0.05, "the panel did not change the screen");

        var fixedLook = game.Load("fixed");
        Assert.True(fixedLook.Difference(bugged, 0, 100, 1280, 600) > 0.01, "the normal and the bugged look of the object are the same");

        var report = game.Load("report");
        Assert.True(report.Count(c => Near(c, 18, 13, 31, 10)) > 1280 * 720 / 3, "the report's night background is missing");
        Assert.True(report.Count(Bright, 0, 100, 1280, 620) > 2_000, "the report shows no rows");

        // The ending's scene comes first, alone: a many-coloured picture at the top left, no words yet, nor the days.
        var scene = game.Load("ending-scene");
        Assert.True(scene.Count(c => Near(c, 18, 13, 31, 10)) > 1280 * 720 / 3, "the ending screen is missing");
        Assert.True(scene.Colours(48, 512, 368, 692) > 12, "the ending's scene is not drawn");
        Assert.True(scene.Count(c => !Near(c, 18, 13, 31, 10) && !Near(c, 31, 23, 36, 4), 48, 512, 368, 692) > 320 * 180 * 9 / 10,
            "the ending's scene does not fill its frame");
        Assert.True(scene.Count(Bright, 400, 440, 1240, 700) < 50, "the ending's words came before its scene");
        Assert.True(scene.Count(c => Near(c, 244, 239, 230, 6), 40, 92, 1240, 440) < 1_000, "the five days came before the story");

        // Then its name and story beside the scene, and the five days that led there under them.
        var ending = game.Load("ending");
        Assert.True(ending.Count(Bright, 400, 600, 1000, 664) > 500, "the ending has no name");
        Assert.True(ending.Count(Bright, 400, 440, 1240, 596) > 1_500, "the ending has no story");
        Assert.True(ending.Count(c => Near(c, 244, 239, 230, 6), 40, 92, 1240, 440) > 200_000, "the five days are not shown under the story");
        Assert.True(ending.Colours(40, 92, 1240, 440) > 12, "the five days show no pictures");
        Assert.True(ending.Difference(scene, 48, 512, 368, 692) < 0.5, "the scene did not stay while the words came");
    }

    [Fact]
    public void A_tap_on_a_button_that_cannot_be_pressed_is_answered_and_the_button_looks_grey()
    {
        var (code, stderr) = game.Play("""
            await menu 10
            tap 640 234
            wait 0.3
            screenshot refused
            """);
        Assert.True(code == 0, $"script failed ({code}): {stderr}");
        var shot = game.Load("refused");
        // 继续游戏 without a save: a grey face, every channel alike.
        Assert.True(shot.Count(c => Math.Abs(c.r - c.g) < 8 && Math.Abs(c.g - c.b) < 8 && c.r > 120, 500, 212, 780, 256) > 8_000, "the disabled button is not grey");
        // The notice line low over the ground, in its light yellow.
        Assert.True(shot.Count(c => Near(c, 255, 243, 168, 30), 280, 16, 1000, 72) > 150, "no notice said why");
    }

    [Fact]
    public void Missing_display_fails_with_one_clear_line()
    {
        var (code, err) = game.Run(["--data-dir", game.DataDir], 60, env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(3, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("bugtown: no display found"));
        Assert.DoesNotContain("   at ", err);
    }
}
