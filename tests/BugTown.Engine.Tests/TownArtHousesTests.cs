using BugTown.Engine.Graphics;

namespace BugTown.Engine.Tests;

/// <summary>The town's buildings as drawn in assets/sprites/houses-*.sprite.</summary>
public class TownArtHousesTests
{
    public static TheoryData<string> Buildings => new() { "01", "02", "03", "04", "05", "06", "07", "08", "09", "17", "18", "19" };

    [Fact]
    public void Sprite_folder_loads_without_problems()
    {
        Assert.Empty(TownArt.Library.Problems());
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void Both_looks_exist_fit_the_camera_and_stand_on_the_street(string id)
    {
        foreach (string state in new[] { "normal", "bug" })
        {
            var clip = TownArt.Library.Clip($"obj{id}.{state}");
            Assert.NotNull(clip);
            Assert.True(clip.Fps > 0, $"{clip.Name} fps");
            var frames = clip.Frames.Select(f => TownArt.Library.Image(f)!).ToList();
            foreach (var image in frames)
            {
                Assert.StartsWith($"obj{id}_", image.Name);
                Assert.InRange(image.Width, 1, 80);
                Assert.InRange(image.Height, 1, 110);
                // drawn bottom-centre on the ground, so the bottom row must carry the building (or its shadow)
                Assert.True(Enumerable.Range(0, image.Width).Any(x => image.Alpha(x, image.Height - 1) > 0), $"{image.Name} does not touch the ground");
                // frames of one clip share a size, or the building would jump as it plays
                Assert.Equal((frames[0].Width, frames[0].Height), (image.Width, image.Height));
            }
            // every look moves a little: several distinct frames, or an effect doing the work
            bool moves = frames.Select(f => Convert.ToBase64String(f.Rgba)).Distinct().Count() > 1 || clip.Effects.Count > 0;
            Assert.True(moves, $"{clip.Name} is a still picture");
        }
    }

    [Theory]
    [MemberData(nameof(Buildings))]
    public void Bugged_look_shares_no_frame_with_the_normal_look(string id)
    {
        var normal = TownArt.Library.Clip($"obj{id}.normal")!.Frames.Select(f => Convert.ToBase64String(TownArt.Library.Image(f)!.Rgba)).ToHashSet();
        foreach (string frame in TownArt.Library.Clip($"obj{id}.bug")!.Frames)
            Assert.DoesNotContain(Convert.ToBase64String(TownArt.Library.Image(frame)!.Rgba), normal);
    }
}
