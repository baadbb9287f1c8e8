using BugTown.Engine.Audio;
using BugTown.Game.Content;

namespace BugTown.Game.Tests;

public class SoundBankTests
{
    // Built once: every theme test reads the same clip.
    static readonly Lazy<PcmClip> theme = new(SoundBank.TownTheme);

    [Fact]
    public void ThemeIsHalfAMinuteToAMinuteOfWholeBars()
    {
        PcmClip clip = theme.Value;
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Seconds, 30f, 61f);
        int samplesPerBar = (int)Math.Round(SoundBank.BarSeconds * clip.SampleRate);
        Assert.Equal(0, clip.Samples.Length % samplesPerBar);
    }

    [Fact]
    public void ThemeIsAudibleEverySecondAndKeepsAnEvenLevel()
    {
        PcmClip clip = theme.Value;
        var levels = new List<float>();
        for (int at = 0; at + clip.SampleRate <= clip.Samples.Length; at += clip.SampleRate)
            levels.Add(SynthMix.Rms(clip.Samples.AsSpan(at, clip.SampleRate)));

        Assert.All(levels, rms => Assert.True(rms > 0.05f, $"a second at RMS {rms}"));
        Assert.True(levels.Max() / levels.Min() < 3f);
    }

    [Fact]
    public void ThemePeaksBelowFullScale()
    {
        float[] s = theme.Value.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(SynthMix.Peak(s), 0.6f, 0.8f);
    }

    [Fact]
    public void ThemeEndFlowsIntoItsStart()
    {
        // Neither the value nor the slope may change across the seam more than between ordinary neighbours;
        // tails cut off at the end instead of wrapping show up as a bend.
        float[] s = theme.Value.Samples;
        double step = 0, bend = 0;
        for (int i = 1; i < s.Length - 1; i++)
        {
            step += Math.Abs(s[i] - s[i - 1]);
            bend += Math.Abs(s[i + 1] - 2 * s[i] + s[i - 1]);
        }
        step /= s.Length - 2;
        bend /= s.Length - 2;

        float seamStep = MathF.Abs(s[0] - s[^1]);
        float seamBend = MathF.Max(MathF.Abs(s[0] - 2 * s[^1] + s[^2]), MathF.Abs(s[1] - 2 * s[0] + s[^1]));
        Assert.True(seamStep < step, $"seam step {seamStep} against a typical {step}");
        Assert.True(seamBend < bend, $"seam bend {seamBend} against a typical {bend}");
    }

    [Fact]
    public void SoundsAreTheSameEveryTime()
    {
        Assert.Equal(theme.Value.Samples, SoundBank.TownTheme().Samples);
        Assert.Equal(SoundBank.Click().Samples, SoundBank.Click().Samples);
    }

    [Fact]
    public void ClickIsAShortPopFromSilenceToSilence()
    {
        PcmClip click = SoundBank.Click();
        Assert.Equal(22050, click.SampleRate);
        Assert.InRange(click.Seconds, 0.03f, 0.08f);
        Assert.InRange(SynthMix.Peak(click.Samples), 0.3f, 0.9f);
        Assert.True(MathF.Abs(click.Samples[0]) < 0.01f);
        Assert.True(MathF.Abs(click.Samples[^1]) < 0.01f);
        // Most of its energy comes early: a pop, not a tone.
        int half = click.Samples.Length / 2;
        Assert.True(SynthMix.Rms(click.Samples.AsSpan(0, half)) > 2 * SynthMix.Rms(click.Samples.AsSpan(half)));
    }
}
