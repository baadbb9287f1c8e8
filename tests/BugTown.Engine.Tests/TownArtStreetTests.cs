/*
 * Checks the normal and bugged looks of each street object: that they exist, fit the size limits,
 * touch the ground and differ from each other. Frames and DistinctFrames resolve a clip name to
 * images in the shared library and count the different pictures among them. Motion may come from
 * changing frames or from a clip effect, so the tests about jokes look at both.
 */
using BugTown.Engine.Graphics;

namespace BugTown.Engine.Tests;

/// <summary>The street's things and nature as drawn in assets/sprites/street-*.sprite.</summary>
public class TownArtStreetTests
{
    /// <summary>
    /// The ids missing from 10 to 29, namely 17 to 19, are buildings and are listed in
    /// TownArtHousesTests. Each theory over Things runs once per id.
    /// </summary>
    static readonly string[] ids = ["10", "11", "12", "13", "14", "15", "16", "20", "21", "22", "23", "24", "25", "26", "27", "28", "29"];

    public static TheoryData<string> Things => new(ids);

    static List<PixelImage> Frames(string clip) => TownArt.Library.Clip(clip)!.Frames.Select(f => TownArt.Library.Image(f)!).ToList();

    /// <summary>
    /// Byte arrays compare by reference, so the pixels are turned into Base64 strings to compare by
    /// content. Two frames with different names but the same pixels count as one.
    /// </summary>
    static int DistinctFrames(string clip) => Frames(clip).Select(f => Convert.ToBase64String(f.Rgba)).Distinct().Count();

    [Fact]
    public void Sprite_folder_loads_without_problems()
    {
        Assert.Empty(TownArt.Library.Problems());
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void Both_looks_exist_fit_the_camera_and_stand_on_the_street(string id)
    {
        foreach (string state in new[] { "normal", "bug" })
        {
            var clip = TownArt.Library.Clip($"obj{id}.{state}");
            Assert.NotNull(clip);
            Assert.True(clip.Fps > 0, $"{clip.Name} fps");
            // Looks the clip up again by its own Name, so Name has to equal the key the library
            // stores it under.
            var frames = Frames(clip.Name);
            // only the bugged notice board may reach above the usual limit
            int maxHeight = id == "15" && state == "bug" ? 130 : 110;
            foreach (var image in frames)
            {
                Assert.StartsWith($"obj{id}_", image.Name);
                Assert.InRange(image.Width, 1, 80);
                Assert.InRange(image.Height, 1, maxHeight);
                Assert.True(Enumerable.Range(0, image.Width).Any(x => image.Alpha(x, image.Height - 1) > 0), $"{image.Name} does not touch the ground");
                Assert.Equal((frames[0].Width, frames[0].Height), (image.Width, image.Height));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void Bugged_look_is_not_the_normal_look(string id)
    {
        // Strings again give the set comparison by content; the raw arrays would never match and
        // the test could not fail.
        var normal = Frames($"obj{id}.normal").Select(f => Convert.ToBase64String(f.Rgba)).ToHashSet();
        // Every bugged frame is tested against every normal one, so a bug clip that merely starts
        // from the normal resting picture fails.
        foreach (var frame in Frames($"obj{id}.bug"))
            Assert.DoesNotContain(Convert.ToBase64String(frame.Rgba), normal);
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void Every_bug_plays_its_joke_except_the_fountain_which_stands_still(string id)
    {
        var clip = TownArt.Library.Clip($"obj{id}.bug")!;
        if (id == "13")
        {
            // the joke is that nothing moves, while the normal fountain sprays
            Assert.Equal(1, DistinctFrames(clip.Name));
            Assert.Empty(clip.Effects);
            // Without this the joke could be lost unnoticed: a normal fountain that stood still
            // would look no different in motion from the bugged one.
            Assert.InRange(DistinctFrames("obj13.normal"), 3, 4);
        }
        else
            Assert.True(DistinctFrames(clip.Name) > 1 || clip.Effects.Count > 0, $"{clip.Name} is a still picture");
    }

    [Theory]
    [InlineData("obj10.bug", ClipEffectKind.Pulse)]
    [InlineData("obj11.bug", ClipEffectKind.Alpha)]
    [InlineData("obj14.bug", ClipEffectKind.Shake)]
    [InlineData("obj29.bug", ClipEffectKind.Flicker)]
    public void Jokes_carried_by_an_effect_have_it(string clip, ClipEffectKind kind)
    {
        Assert.Contains(TownArt.Library.Clip(clip)!.Effects, e => e.Kind == kind);
    }

    [Fact]
    public void Half_there_bench_is_see_through_but_still_visible()
    {
        // Single also fails if the clip has two Alpha effects, so the amount checked below is the
        // only one of its kind on the clip.
        var alpha = TownArt.Library.Clip("obj11.bug")!.Effects.Single(e => e.Kind == ClipEffectKind.Alpha);
        Assert.InRange(alpha.Amount, 0.3f, 0.6f);
    }

    [Theory]
    [InlineData("15", 1.0)]   // the notice board shoots up
    [InlineData("25", 1.0)]   // the well's water gushes up above its roof
    [InlineData("28", 1.0)]   // the little bird on its post becomes a big bird beside it
    public void Growing_bugs_are_much_taller_than_their_normal_look(string id, double extra)
    {
        // First frames are enough, as the frames of one look are held to a common size above.
        int normal = Frames($"obj{id}.normal")[0].Height, bug = Frames($"obj{id}.bug")[0].Height;
        // An extra of 1.0 means twice the height, less 5 percent of tolerance: a normal look of 40
        // px needs a bugged one of at least 76 px.
        Assert.True(bug >= normal * (1 + extra) * 0.95, $"obj{id}: {bug} px against {normal} px");
    }
}
