/*
 * Holds the README to the running game: a renamed action, a changed default binding or a new
 * script command fails here until its table follows. Both tests read their rows through Table,
 * which takes the file from Lines.
 */
using BugTown.Engine;
using BugTown.Game.UI;

namespace BugTown.Game.Tests;

/// <summary>The README's tables of controls and script commands are the game's own.</summary>
public class ReadmeTests
{
    public static string[] Lines()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "README.md");
            // The solution file beside it marks the right README; one in a folder on the way up is
            // passed over.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) return File.ReadAllLines(path);
        }
        throw new FileNotFoundException("README.md above the test folder");
    }

    /// <summary>
    /// Skips the header and its separator line. "| a | b |" splits into "", "a", "b", "", so cells
    /// count from 1.
    /// </summary>
    static IEnumerable<string[]> Table(string header) =>
        Lines().SkipWhile(l => !l.StartsWith(header)).Skip(2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray());

    [Fact]
    public void The_controls_table_is_the_map_of_actions()
    {
        // | action | keyboard | gamepad | mouse | what it does |
        var rows = Table("| action | keyboard | gamepad |")
            .ToDictionary(c => c[1], c => (keyboard: c[2].Split(", ", StringSplitOptions.RemoveEmptyEntries), pad: c[3].Split(", ", StringSplitOptions.RemoveEmptyEntries)));
        var map = Controls.Of(new Scene()).map;
        // Rows may stand in any order, but bindings within a cell must keep the action's own.
        Assert.Equal(map.All.Select(a => a.Name).Order(), rows.Keys.Order());
        foreach (var action in map.All)
        {
            var row = rows[action.Name];
            Assert.Equal(action.Bindings.Where(b => !b.IsPad).Select(Controls.Describe), row.keyboard);
            Assert.Equal(action.Bindings.Where(b => b.IsPad).Select(Controls.Describe), row.pad);
        }
    }

    [Fact]
    public void The_scripts_table_is_the_table_of_commands_with_their_arguments()
    {
        // | command | does |, each command in backticks: `name ARGUMENTS`
        var rows = Table("| command | does |").SelectMany(c => c[1].Split(',').Select(w => w.Trim().Trim('`')));
        // Trim drops the space left after a command without arguments.
        Assert.Equal(Script.ScriptRunner.Commands.Select(c => (c.Name + " " + c.Arguments).Trim()).Order(), rows.Order());
    }
}
