using BugTown.Engine;
using BugTown.Engine.Graphics;
using BugTown.Game.Content;

namespace BugTown.Game.Tests;

/// <summary>Every picture the theme and the town name is in the art; one that is not is named, never drawn as nothing.</summary>
[Collection(TownSingletons.Name)]
public class UiThemeTests
{
    static string Sprites()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "assets", "sprites");
            if (Directory.Exists(path) && File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) return path;
        }
        throw new DirectoryNotFoundException("assets/sprites above the test folder");
    }

    [Fact]
    public void The_art_has_every_picture_the_theme_and_the_town_name_and_a_renamed_one_is_told()
    {
        var library = PixelArtLibrary.LoadFolder(Sprites());
        var scene = new Scene();
        TownBuilder.Build(scene, library.Size);
        Assert.Empty(UiTheme.Missing(scene, name => library.Size(name) is not null));

        // A theme picture and a street object's clip renamed in the art: both named, each once.
        string clip = scene.FindAll<Engine.Animation.Animator>(includeInactive: true).SelectMany(a => a.Controller!.States).First(s => s.Clip is not null).Clip!;
        var missing = UiTheme.Missing(scene, name => name != UiTheme.FocusRing && name != clip && library.Size(name) is not null);
        Assert.Equal([UiTheme.FocusRing, clip], missing);
    }
}
