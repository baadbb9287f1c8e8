/*
 * Holds the README's table of controls to the game's own map of actions: the same names, and for
 * each the same keyboard and gamepad bindings in the same order. Readme finds the file by climbing
 * from the test folder.
 */
using BugTown.Engine;
using BugTown.Game.UI;

namespace BugTown.Tests;

public class ControlsReadmeTests
{
    static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "README.md");
            // The solution file must lie beside it, so a README in a folder further down is not
            // taken.
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("README.md above the test folder");
    }

    /// <summary>
    /// A row starts with a bar, so cell 0 is empty and the action is cell 1. Skip(2) drops the
    /// heading and the rule under it; the mouse column is not compared.
    /// </summary>
    [Fact]
    public void The_readme_controls_table_is_the_map_of_actions()
    {
        // | action | keyboard | gamepad | mouse | what it does |
        var rows = Readme().Split('\n')
            .SkipWhile(l => !l.StartsWith("| action | keyboard | gamepad |")).Skip(2)
            .TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .ToDictionary(c => c[1], c => (keyboard: c[2].Split(", ", StringSplitOptions.RemoveEmptyEntries), pad: c[3].Split(", ", StringSplitOptions.RemoveEmptyEntries)));
        var map = Controls.Of(new Scene()).map;
        Assert.Equal(map.All.Select(a => a.Name).Order(), rows.Keys.Order());
        foreach (var action in map.All)
        {
            var row = rows[action.Name];
            Assert.Equal(action.Bindings.Where(b => !b.IsPad).Select(Controls.Describe), row.keyboard);
            Assert.Equal(action.Bindings.Where(b => b.IsPad).Select(Controls.Describe), row.pad);
        }
    }
}
