using BugTown.Engine.Audio;
using BugTown.Game.Content;

namespace BugTown.Game.Tests;

public class SoundBankTests
{
    // Each piece is rendered once and shared by the tests that read it.
    static readonly Dictionary<MusicTheme, Lazy<PcmClip>> pieces =
        SoundBank.Themes.ToDictionary(t => t, t => new Lazy<PcmClip>(() => SoundBank.Render(t)));

    public static TheoryData<MusicTheme, float, float> PieceLengths => new()
    {
        // The town tune is heard for most of five days: long enough not to wear thin.
        { MusicTheme.Town, 75f, 120f },
        { MusicTheme.Menu, 20f, 60f },
        { MusicTheme.Night, 20f, 60f },
        { MusicTheme.EndingSad, 20f, 60f },
        { MusicTheme.EndingHappy, 20f, 60f },
    };

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void PiecesAreWholeBarsAtFullRateAndPeakBelowClipping(MusicTheme theme, float minSeconds, float maxSeconds)
    {
        PcmClip clip = pieces[theme].Value;
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        var score = SoundBank.Score(theme);
        int samplesPerBar = (int)Math.Round(score.BarSeconds * clip.SampleRate);
        Assert.InRange(clip.Samples.Length % samplesPerBar, 0, clip.Samples.Length / samplesPerBar);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(SynthMix.Peak(clip.Samples), 0.5f, 0.8f);
    }

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void PiecesAreAudibleEverySecondAtAnEvenLevel(MusicTheme theme, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        PcmClip clip = pieces[theme].Value;
        var levels = new List<float>();
        for (int at = 0; at + clip.SampleRate <= clip.Samples.Length; at += clip.SampleRate)
            levels.Add(SynthMix.Rms(clip.Samples.AsSpan(at, clip.SampleRate)));

        Assert.All(levels, rms => Assert.True(rms > 0.04f, $"a second at RMS {rms}"));
        Assert.True(levels.Max() / levels.Min() < 3.5f, $"from {levels.Min()} to {levels.Max()}");
        // Loudness of the whole against the others': no piece jumps out when the music changes.
        Assert.InRange(SynthMix.Rms(clip.Samples), 0.08f, 0.2f);
    }

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void PiecesEndFlowingIntoTheirStart(MusicTheme theme, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        // Across the seam neither the value nor the slope may jump more than between the neighbours on either side;
        // tails cut off at the end instead of wrapping show up as a step or a bend.
        float[] s = pieces[theme].Value.Samples;
        const int Near = 200;
        float step = 0, bend = 0;
        foreach (int i in Enumerable.Range(1, Near).Concat(Enumerable.Range(s.Length - Near, Near - 2)))
        {
            step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            bend = MathF.Max(bend, MathF.Abs(s[i + 1] - 2 * s[i] + s[i - 1]));
        }
        float seamStep = MathF.Abs(s[0] - s[^1]);
        float seamBend = MathF.Max(MathF.Abs(s[0] - 2 * s[^1] + s[^2]), MathF.Abs(s[1] - 2 * s[0] + s[^1]));
        Assert.True(seamStep <= 1.25f * step, $"seam step {seamStep} against at most {step} nearby");
        Assert.True(seamBend <= 1.25f * bend, $"seam bend {seamBend} against at most {bend} nearby");
    }

    [Fact]
    public void PiecesDifferFromOneAnother()
    {
        // Each part of the game has its own piece: no two share a length and a start.
        var clips = SoundBank.Themes.Select(t => pieces[t].Value).ToArray();
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].Samples.Length == clips[b].Samples.Length
                    && clips[a].Samples.AsSpan(0, 44100).SequenceEqual(clips[b].Samples.AsSpan(0, 44100)));
    }

    // Length bounds, then the loudness (RMS over the whole cue) it must reach and must not pass.
    public static TheoryData<SoundCue, float, float, float, float> CueBounds => new()
    {
        { SoundCue.Click, 0.03f, 0.08f, 0.05f, 0.3f },
        { SoundCue.Fix, 0.3f, 1f, 0.05f, 0.3f },
        { SoundCue.Inject, 0.25f, 0.6f, 0.05f, 0.3f },
        { SoundCue.Refused, 0.15f, 0.4f, 0.05f, 0.3f },
        { SoundCue.EggLaid, 0.1f, 0.4f, 0.04f, 0.3f },
        { SoundCue.Hatch, 0.2f, 0.6f, 0.04f, 0.3f },
        // Heard every stride, so short and quiet under everything else.
        { SoundCue.Footstep, 0.04f, 0.15f, 0.01f, 0.08f },
        { SoundCue.PanelOpen, 0.08f, 0.3f, 0.03f, 0.2f },
        { SoundCue.PanelClose, 0.08f, 0.3f, 0.03f, 0.2f },
        { SoundCue.PageTurn, 0.1f, 0.4f, 0.02f, 0.2f },
        // The moments of the story may take longer.
        { SoundCue.Nightfall, 1f, 3f, 0.05f, 0.3f },
        { SoundCue.Disaster, 0.8f, 2.5f, 0.05f, 0.3f },
        { SoundCue.EndingReveal, 1.5f, 4f, 0.05f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(CueBounds))]
    public void CuesAreShortAndLevelledAndGoFromSilenceToSilence(SoundCue cue, float minSeconds, float maxSeconds, float minRms, float maxRms)
    {
        PcmClip clip = SoundBank.Render(cue);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(SynthMix.Peak(clip.Samples), 0.2f, 0.8f);
        Assert.InRange(SynthMix.Rms(clip.Samples), minRms, maxRms);
        // No click on the way in or out.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f, $"starts at {clip.Samples[0]}");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.001f, $"ends at {clip.Samples[^1]}");
    }

    [Fact]
    public void ClickIsAPopWithItsEnergyEarly()
    {
        PcmClip click = SoundBank.Render(SoundCue.Click);
        int half = click.Samples.Length / 2;
        Assert.True(SynthMix.Rms(click.Samples.AsSpan(0, half)) > 2 * SynthMix.Rms(click.Samples.AsSpan(half)));
    }

    [Fact]
    public void SoundsAreTheSameEveryTime()
    {
        Assert.Equal(pieces[MusicTheme.Night].Value.Samples, SoundBank.Render(MusicTheme.Night).Samples);
        foreach (var cue in SoundBank.Cues) Assert.Equal(SoundBank.Render(cue).Samples, SoundBank.Render(cue).Samples);
    }

    [Fact]
    public void EveryClipHasItsOwnName()
    {
        var names = SoundBank.All().Select(c => c.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(SoundBank.Themes.Length, SoundBank.All().Count(c => c.music));
    }
}
