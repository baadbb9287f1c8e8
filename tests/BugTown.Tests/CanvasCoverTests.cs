/*
 * Drives a whole town scene by script and asks UiRenderer.Cover which screen, if any, the frame
 * starts from. The constructor builds the scene over its own data folder; each test then runs a
 * text script through Play, frame by frame, and compares the cover's name, where null means that
 * the world is drawn. The events list, the endings history and the movement switch are static, so
 * the constructor resets them before the town is built and Dispose turns movement on again.
 */
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Days;
using BugTown.Game.Endings;
using BugTown.Game.Persistence;
using BugTown.Game.Script;
using BugTown.Game.World;
using BugTown.Rendering;

namespace BugTown.Tests;

/// <summary>What each screen's frame starts from: under a screen that paints the whole canvas the world is not drawn;
/// under a see-through one it is.</summary>
[Collection(TownSingletons.Name)]
public sealed class CanvasCoverTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "bugtown-cover-" + Guid.NewGuid().ToString("N"));
    readonly Scene scene;

    public CanvasCoverTests()
    {
        Directory.CreateDirectory(dataDir);
        scene = new Scene(new Host(dataDir));
        scene.Host.Preferences.SetInt(PrefKeys.FirstTimeGame, 1); // the opening was seen
        EventUI.EventsHappened = new List<int>();
        History.histories = new List<HistoryEnding>();
        InputController.EnableMovement();
        TownBuilder.Build(scene);
        scene.Begin();
    }

    public void Dispose()
    {
        scene.Unload();
        InputController.EnableMovement();
        // A leftover folder must not fail a test that passed, and the Guid in its name keeps it
        // from meeting another run's.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Ends in a newline so that the next command can be joined straight on.
    /// </summary>
    const string InTown = "await menu 5\nnew\nawait playing 10\n";

    /// <summary>
    /// A name for the failure message, the script that gets there, and the cover expected. The
    /// ending's row plays four nights, each report taking three advances to return to the town; the
    /// fifth nextday leads to the ending.
    /// </summary>
    public static TheoryData<string, string, string?> Screens => new()
    {
        { "the menu", "await menu 5", "MenuUI" },
        { "settings over the menu", "await menu 5\nsettings\nawait settings 5", "MenuUI" },
        { "the history over the menu", "await menu 5\nhistory\nawait history 5", "MenuUI" },
        { "the town", InTown, null },
        { "help over the town", InTown + "act help\nawait help 5", null },
        { "a panel in the town", InTown + "walkto 3\ninteract\nwait 0.3", null },
        { "the night's report", InTown + "nextday\nawait report 10", "EventUI" },
        { "the ending", InTown + "nextday\nawait report 10\nadvance\nadvance\nadvance\nawait playing 20\n"
            + "nextday\nawait report 10\nadvance\nadvance\nadvance\nawait playing 20\n"
            + "nextday\nawait report 10\nadvance\nadvance\nadvance\nawait playing 20\n"
            + "nextday\nawait report 10\nadvance\nadvance\nadvance\nawait playing 20\n"
            + "nextday\nawait ending 20", "EndingUI" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_that_paints_the_whole_canvas_hides_the_world(string what, string reach, string? cover)
    {
        // Half a second more of frames, so the cover is not read just as the awaited screen
        // arrives.
        Play(reach + "\nwait 0.5");
        Assert.True(cover == UiRenderer.Cover(scene)?.Name, $"{what}: the canvas starts from {UiRenderer.Cover(scene)?.Name ?? "the world"}");
    }

    void Play(string reach)
    {
        var script = ScriptRunner.Parse(reach, headless: true, out string? error);
        Assert.True(script is not null, error);
        // At most 7200 frames, two minutes of game time: a script that hangs ends here and fails
        // the assertion on Finished below.
        for (int frame = 0; frame < 60 * 120 && script.BeforeFrame(scene); frame++)
        {
            scene.Frame(1f / 60);
            script.AfterFrame(scene);
        }
        Assert.True(script.Finished && script.ExitCode == 0, $"the script stopped: {script.Failure}");
    }

    [Fact]
    public void The_night_hides_the_world_only_once_it_is_wholly_black()
    {
        Play(InTown + "nextday");
        var seen = new List<string?> { UiRenderer.Cover(scene)?.Name };
        for (int i = 0; i < 600 && seen.LastOrDefault() != "EventUI"; i++)
        {
            scene.Frame(1f / 60);
            string? now = UiRenderer.Cover(scene)?.Name;
            // Only changes are noted, so the length of each stage does not matter, but a flicker
            // back to an earlier cover would add an entry and fail the comparison.
            if (seen[^1] != now) seen.Add(now);
        }
        // The town shows through the fade, then the black alone, then the report on it.
        Assert.Equal(new string?[] { null, "BlackScreen", "EventUI" }, seen);
    }
}
