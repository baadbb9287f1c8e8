/*
 * Walks up from the test binaries to the folder holding BugTown.slnx, then loads assets/sprites
 * once into a static library that the art tests share.
 */
using BugTown.Engine.Graphics;

namespace BugTown.Engine.Tests;

/// <summary>The game's real sprite folder, read once for all the art tests.</summary>
static class TownArt
{
    /// <summary>
    /// Must stay above Library: static fields initialise in textual order, and Library reads
    /// Folder.
    /// </summary>
    public static readonly string Folder = FindFolder();
    public static readonly PixelArtLibrary Library = PixelArtLibrary.LoadFolder(Folder);

    static string FindFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BugTown.slnx")))
            dir = dir.Parent;
        if (dir is null) throw new DirectoryNotFoundException("no BugTown.slnx above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "assets", "sprites");
    }
}
