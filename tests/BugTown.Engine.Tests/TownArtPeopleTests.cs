/*
 * Holds the loaded sprite art to tables of clip names, frame counts and pixel sizes. The tests go
 * from a clip name to its frame names and from those to images, reading the one library that
 * TownArt loads. FileKeepsToItsPrefixes is the exception: it copies one sprite file to a temporary
 * folder and loads a library of its own, because the shared one no longer tells which file a name
 * came from.
 */
using BugTown.Engine.Graphics;

namespace BugTown.Engine.Tests;

/// <summary>The real art of the player, the townspeople, the HUD and the report icons.</summary>
public class TownArtPeopleTests
{
    static string SpriteFolder => TownArt.Folder;
    static PixelArtLibrary Art => TownArt.Library;

    [Fact]
    public void EveryClipFrameExists() => Assert.Empty(Art.Problems());

    // clip, fewest and most distinct frames, largest width and height
    public static TheoryData<string, int, int, int, int> Clips => new()
    {
        { "character.idle", 2, 2, 16, 24 },
        { "character.walk", 4, 4, 16, 24 },
        { "character.think", 2, 3, 16, 40 },
        { "npc_postman.idle", 2, 2, 16, 24 },
        { "npc_baker.idle", 2, 2, 16, 24 },
        { "npc_child.idle", 2, 2, 16, 20 },
        { "npc_artist.idle", 2, 2, 16, 24 },
        { "npc_magician.idle", 2, 2, 16, 30 },
        { "npc_farmer.idle", 2, 2, 16, 24 },
        { "ui.marker", 2, 4, 11, 13 },
        { "hud.token", 2, 2, 12, 12 },
        { "hud.egg", 1, 2, 10, 12 },
        { "hud.nextday", 1, 2, 28, 28 },
        { "hud.nextday.highlight", 2, 4, 28, 28 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipHasItsFramesAndFits(string name, int fewest, int most, int maxWidth, int maxHeight)
    {
        var clip = Art.Clip(name);
        Assert.NotNull(clip);
        Assert.True(clip!.Fps > 0);
        // Counts distinct frame names, not pixels: a clip listing A, B, A, C has three. A clip may
        // therefore repeat a frame without going over its limit.
        int distinct = clip.Frames.Distinct().Count();
        Assert.InRange(distinct, fewest, most);
        var frames = clip.Frames.Select(f => Art.Image(f)!).ToList();
        // one size for every frame, or the bottom-centre anchor makes the figure jump
        Assert.Single(frames.Select(f => (f.Width, f.Height)).Distinct());
        // The first frame can speak for the rest, since the check above has just shown that they
        // share one size.
        Assert.InRange(frames[0].Width, 1, maxWidth);
        Assert.InRange(frames[0].Height, 1, maxHeight);
    }

    [Theory]
    [InlineData("character.idle")]
    [InlineData("character.walk")]
    [InlineData("character.think")]
    [InlineData("npc_postman.idle")]
    [InlineData("npc_baker.idle")]
    [InlineData("npc_child.idle")]
    [InlineData("npc_artist.idle")]
    [InlineData("npc_magician.idle")]
    [InlineData("npc_farmer.idle")]
    public void PeopleStandOnTheBottomRow(string name)
    {
        foreach (string frame in Art.Clip(name)!.Frames)
        {
            var image = Art.Image(frame)!;
            // Row Height - 1 is the bottom one. A single pixel there with any alpha is enough, so
            // a figure may stand on one foot.
            Assert.True(Enumerable.Range(0, image.Width).Any(x => image.Alpha(x, image.Height - 1) > 0), $"{frame} floats");
        }
    }

    [Fact]
    public void ThePlayerKeepsOneWidthAcrossPoses()
    {
        // Only widths are compared. Heights may differ between poses: character.think may be up to
        // 40 tall where the other two stop at 24.
        var widths = new[] { "character.idle", "character.walk", "character.think" }
            .SelectMany(c => Art.Clip(c)!.Frames).Select(f => Art.Image(f)!.Width).Distinct();
        Assert.Single(widths);
    }

    [Fact]
    public void NextDayGlowMatchesTheButton()
    {
        // Comparing first frames covers both clips whole, because ClipHasItsFramesAndFits holds
        // each clip to a single size.
        var plain = Art.Image(Art.Clip("hud.nextday")!.Frames[0])!;
        var glow = Art.Image(Art.Clip("hud.nextday.highlight")!.Frames[0])!;
        Assert.Equal((plain.Width, plain.Height), (glow.Width, glow.Height));
    }

    [Theory]
    [InlineData("hud_nest", 56, 64, 14, 20)]
    [InlineData("hud_help", 12, 12, 12, 12)]
    [InlineData("hud_settings", 12, 12, 12, 12)]
    [InlineData("Event/0", 24, 24, 24, 24)]
    [InlineData("Event/1", 24, 24, 24, 24)]
    [InlineData("Event/2", 24, 24, 24, 24)]
    [InlineData("Event/3", 24, 24, 24, 24)]
    [InlineData("Event/4", 24, 24, 24, 24)]
    [InlineData("Event/5", 24, 24, 24, 24)]
    [InlineData("Event/6", 24, 24, 24, 24)]
    [InlineData("Event/7", 24, 24, 24, 24)]
    [InlineData("Event/8", 24, 24, 24, 24)]
    [InlineData("Event/9", 24, 24, 24, 24)]
    [InlineData("Event/10", 24, 24, 24, 24)]
    public void SpriteExistsAtItsSize(string name, int minWidth, int maxWidth, int minHeight, int maxHeight)
    {
        var image = Art.Image(name);
        Assert.NotNull(image);
        Assert.InRange(image!.Width, minWidth, maxWidth);
        Assert.InRange(image.Height, minHeight, maxHeight);
        // Rgba holds four bytes a pixel with alpha last, so indexes 3, 7, 11 and so on are the
        // alphas. One above zero proves the sprite is not blank.
        Assert.Contains(image.Rgba.Where((_, i) => i % 4 == 3), a => a > 0);
    }

    [Theory]
    [InlineData("people.sprite", "character_", "npc_")]
    [InlineData("hud.sprite", "hud_", "ui_")]
    [InlineData("icons.sprite", "Event/")]
    public void FileKeepsToItsPrefixes(string file, params string[] prefixes)
    {
        // loaded alone with the shared palette, so the names are this file's own
        string folder = Path.Combine(Path.GetTempPath(), "bugtown-art-" + Guid.NewGuid().ToString("N"));
        // The Guid in the name gives each case a folder of its own, so cases and parallel runs
        // cannot read each other's copies.
        Directory.CreateDirectory(folder);
        try
        {
            File.Copy(Path.Combine(SpriteFolder, "palette.txt"), Path.Combine(folder, "palette.txt"));
            File.Copy(Path.Combine(SpriteFolder, file), Path.Combine(folder, file));
            var own = PixelArtLibrary.LoadFolder(folder);
            // Assert.All passes on an empty collection, so without this line a file that loaded no
            // images would pass the prefix check.
            Assert.NotEmpty(own.Images);
            Assert.All(own.Images.Keys, n => Assert.Contains(prefixes, p => n.StartsWith(p, StringComparison.Ordinal)));
            // Clip names may put a dot where sprite names have an underscore, so the separator is
            // trimmed first: "hud_" becomes "hud", which matches "hud.token".
            Assert.All(own.Clips.Keys, n => Assert.Contains(prefixes, p => n.StartsWith(p.TrimEnd('_', '/'), StringComparison.Ordinal)));
        }
        finally
        {
            // In a finally block so the copies go even when an assertion throws; recursive because
            // the folder is not empty.
            Directory.Delete(folder, recursive: true);
        }
    }
}
