using BugTown.Platform;
using BugTown.Rendering;

namespace BugTown.Tests;

/// <summary>With reduce flashing on, nothing in the town changes its look three or more times a second.</summary>
public sealed class ReduceFlashingTests
{
    static readonly BugTown.Engine.Graphics.PixelArtLibrary Art = GameStart.LoadArt();

    /// <summary>Changes of look in ten seconds sampled at 240 Hz: a new frame, a jump in opacity or brightness of
    /// more than a tenth, or a hue step of more than a twentieth of a turn.</summary>
    static int Flashes(string clipName, bool calm)
    {
        var effects = new Effects { ReduceFlashing = calm };
        var clip = Art.Clip(clipName)!;
        int flashes = 0;
        string? lastFrame = null;
        var last = effects.Evaluate(clip, 0, 7);
        const float dt = 1 / 240f;
        for (float t = 0; t < 10; t += dt)
        {
            int n = clip.Frames.Count;
            string frame = clip.Frames[(int)MathF.Floor(t * effects.Fps(clip)) % n];
            var fx = effects.Evaluate(clip, t, 7);
            float hueStep = MathF.Abs(fx.Hue - last.Hue);
            hueStep = MathF.Min(hueStep, 1 - hueStep);
            if ((lastFrame is not null && frame != lastFrame) || MathF.Abs(fx.Alpha - last.Alpha) > 0.1f
                || MathF.Abs(fx.Brighten - last.Brighten) > 0.1f || hueStep > 0.05f)
                flashes++;
            lastFrame = frame;
            last = fx;
        }
        return flashes;
    }

    public static TheoryData<string> FlashingClips()
    {
        var data = new TheoryData<string>();
        foreach (var clip in Art.Clips.Values)
            if (Effects.Flashes(clip)) data.Add(clip.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(FlashingClips))]
    public void A_flashing_look_calms_below_three_flashes_a_second(string clip)
    {
        Assert.True(Flashes(clip, calm: true) < 30, $"{clip} still flashes {Flashes(clip, true) / 10f} times a second");
    }

    [Fact]
    public void The_bridge_and_the_cabin_flash_fast_until_calmed()
    {
        // The two the choice is for: fast as authored, calm when asked.
        Assert.True(Effects.Flashes(Art.Clip("obj29.bug")) && Effects.Flashes(Art.Clip("obj05.bug")));
        Assert.True(Flashes("obj29.bug", calm: false) >= 30);
        Assert.True(Flashes("obj05.bug", calm: false) >= 30);
    }
}
