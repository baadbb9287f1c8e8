/*
 * Checks the wide background strips, the menu clips and the full-screen story pictures for size,
 * frame count and pixel content. Frames turns a clip name into its images from the shared library,
 * and the tests then read those pixels either directly or through Top and Opaque, which both treat
 * a pixel as present when its alpha is above zero. The prefix test instead reads the sprite files
 * as text, since it needs to know which names the scenery files themselves declare.
 */
using BugTown.Engine.Graphics;

namespace BugTown.Engine.Tests;

/// <summary>The background strips, the menu art, the opening panels and the ending scenes in assets/sprites.</summary>
public class TownArtSceneryTests
{
    static string SpriteFolder => TownArt.Folder;
    static PixelArtLibrary Art => TownArt.Library;

    static List<PixelImage> Frames(string clip)
    {
        // Checked here so that a missing clip fails with its name instead of a null reference in
        // the line after.
        var found = Art.Clip(clip);
        Assert.True(found is not null, $"clip {clip} is missing");
        return found.Frames.Select(f => Art.Image(f)!).ToList();
    }

    [Fact]
    public void The_folder_loads_without_problems()
    {
        Assert.Empty(Art.Problems());
    }

    [Fact]
    public void Scenery_sprites_keep_to_their_prefixes()
    {
        // Takes names from the header lines of the files: "sprite bg_x" yields "bg_x". The library
        // would mix in sprites from every other file in the folder.
        var names = Directory.GetFiles(SpriteFolder, "scenery*.sprite")
            .SelectMany(File.ReadAllLines)
            .Where(l => l.StartsWith("sprite "))
            .Select(l => l["sprite ".Length..].Trim())
            .ToList();
        // Guards the next check, which would pass on an empty list if the files moved or the
        // header word changed.
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.True(n.StartsWith("bg_") || n.StartsWith("menu_") || n.StartsWith("opening_") || n.StartsWith("ending_"), n));
    }

    // name, width, min height, max height, min frames, max frames
    public static TheoryData<string, int, int, int, int, int> Promised => new()
    {
        { "bg.sky", 320, 180, 180, 1, 4 },
        { "bg.hills", 320, 50, 90, 1, 4 },
        { "bg.trees", 320, 40, 80, 1, 4 },
        { "bg.ground", 32, 40, 40, 1, 4 },
        { "bg.fence", 32, 4, 24, 1, 4 },
        { "bg.flowers", 32, 4, 24, 1, 4 },
        { "menu.logo", 96, 40, 56, 2, 4 },
        { "menu.start", 96, 40, 56, 6, 10 },
        { "opening.1", 160, 90, 90, 1, 2 },
        { "opening.2", 160, 90, 90, 1, 2 },
        { "opening.3", 160, 90, 90, 1, 2 },
        { "opening.4", 160, 90, 90, 1, 2 },
        // The seven endings' scenes, in the opening's size, in the history's order.
        { "ending.1", 160, 90, 90, 1, 2 },
        { "ending.2", 160, 90, 90, 1, 2 },
        { "ending.3", 160, 90, 90, 1, 2 },
        { "ending.4", 160, 90, 90, 1, 2 },
        { "ending.5", 160, 90, 90, 1, 2 },
        { "ending.6", 160, 90, 90, 1, 2 },
        { "ending.7", 160, 90, 90, 1, 2 },
        // and each at a quarter of that, for the history's gallery
        { "ending.1.small", 40, 22, 22, 1, 1 },
        { "ending.4.small", 40, 22, 22, 1, 1 },
        { "ending.7.small", 40, 22, 22, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Promised))]
    public void Promised_clips_exist_with_their_sizes(string clip, int width, int minHeight, int maxHeight, int minFrames, int maxFrames)
    {
        var frames = Frames(clip);
        Assert.InRange(frames.Count, minFrames, maxFrames);
        Assert.All(frames, f =>
        {
            // Every frame the same size, so a clip never jumps as it plays.
            Assert.Equal(width, f.Width);
            Assert.Equal(frames[0].Height, f.Height);
            Assert.InRange(f.Height, minHeight, maxHeight);
        });
    }

    [Fact]
    public void Each_ending_has_a_scene_of_its_own()
    {
        // Any two scenes differ over most of the picture: no ending borrows another's.
        var first = Enumerable.Range(1, 7).Select(i => Frames($"ending.{i}")[0]).ToList();
        // Starting b at a + 1 visits each pair once and never compares a scene with itself: seven
        // scenes make 21 pairs.
        for (int a = 0; a < first.Count; a++)
            for (int b = a + 1; b < first.Count; b++)
            {
                int same = 0;
                // Steps by one RGBA pixel and counts those equal in all four bytes at the same
                // position. The bound comes from scene a alone, so this relies on both scenes
                // having the same size, which the Promised table demands.
                for (int i = 0; i < first[a].Rgba.Length; i += 4)
                    if (first[a].Rgba.AsSpan(i, 4).SequenceEqual(first[b].Rgba.AsSpan(i, 4))) same++;
                // At 160 by 90 there are 14400 pixels, so two scenes must share fewer than 7200.
                Assert.True(same < first[a].Width * first[a].Height / 2, $"ending.{a + 1} and ending.{b + 1} share {same} pixels");
            }
    }

    [Fact]
    public void The_start_animation_lasts_about_a_second_and_ends_without_the_bug()
    {
        var clip = Art.Clip("menu.start")!;
        // Frame count over frames per second gives the length in seconds. The table allows 6 to 10
        // frames, so 6 frames need roughly 4.6 to 8.6 fps to land in this range.
        Assert.InRange(clip.Frames.Count / clip.Fps, 0.7f, 1.3f);
        // The bug has flown off: the last frame holds fewer opaque pixels than the first.
        var first = Art.Image(clip.Frames[0])!;
        var last = Art.Image(clip.Frames[^1])!;
        // The margin of 200 pixels keeps a small change of pose from passing as the bug's
        // departure.
        Assert.True(Opaque(last) < Opaque(first) - 200, "the bug should be gone in the last frame");
    }

    [Theory]
    [InlineData("bg.sky")]
    [InlineData("bg.ground")]
    [InlineData("opening.1")]
    [InlineData("opening.2")]
    [InlineData("opening.3")]
    [InlineData("opening.4")]
    [InlineData("ending.1")]
    [InlineData("ending.2")]
    [InlineData("ending.3")]
    [InlineData("ending.4")]
    [InlineData("ending.5")]
    [InlineData("ending.6")]
    [InlineData("ending.7")]
    public void Full_pictures_have_no_holes(string clip)
    {
        // Opaque counts any alpha above zero, so a hole here means a fully transparent pixel; a
        // half-transparent one passes.
        Assert.All(Frames(clip), f => Assert.Equal(f.Width * f.Height, Opaque(f)));
    }

    [Theory]
    [InlineData("bg.hills")]
    [InlineData("bg.trees")]
    [InlineData("bg.ground")]
    [InlineData("bg.fence")]
    [InlineData("bg.flowers")]
    public void Strips_stand_on_their_bottom_row_and_join_at_the_edges(string clip)
    {
        foreach (var f in Frames(clip))
        {
            int bottom = f.Height - 1;
            // The fence may have gaps along its bottom row, so it skips this check, but it still
            // has to meet the seam check below.
            if (clip is not "bg.fence")
                Assert.All(Enumerable.Range(0, f.Width), x => Assert.True(f.Alpha(x, bottom) > 0, $"{f.Name} has a gap at x={x} on its bottom row"));
            // Laid end to end, the silhouette carries on across the seam without a step.
            Assert.InRange(Top(f, 0) - Top(f, f.Width - 1), -2, 2);
        }
    }

    /// <summary>
    /// Scans a column downward and returns the first row with any alpha. A smaller result means a
    /// taller silhouette, and an empty column returns the image's height.
    /// </summary>
    static int Top(PixelImage image, int x)
    {
        int y = 0;
        while (y < image.Height && image.Alpha(x, y) == 0) y++;
        return y;
    }

    static int Opaque(PixelImage image)
    {
        // Despite the method's name, a partly transparent pixel counts too; only alpha zero is
        // left out.
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.Alpha(x, y) > 0) n++;
        return n;
    }
}
