using BugTown.Engine.Audio;
using BugTown.Game.Content;
using BugTown.Game.UI;
using SoundBench;

namespace BugTown.Game.Tests;

public class SoundBankTests
{
    const int Rate = SoundBank.SampleRate;

    // Each clip is rendered once and shared by the tests that read it.
    static PcmClip Piece(MusicTheme theme) => SoundMoments.Clip(theme);

    public static TheoryData<MusicTheme, float, float> PieceLengths => new()
    {
        // The town tune is heard for most of five days: long enough not to wear thin.
        { MusicTheme.Town, 75f, 120f },
        { MusicTheme.TownLastDay, 40f, 90f },
        { MusicTheme.Menu, 20f, 60f },
        { MusicTheme.Night, 20f, 60f },
        { MusicTheme.EndingSad, 20f, 60f },
        { MusicTheme.EndingHappy, 20f, 60f },
    };

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void PiecesAreWholeBarsAtTheMusicsLoudnessWithHeadroom(MusicTheme theme, float minSeconds, float maxSeconds)
    {
        PcmClip clip = Piece(theme);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        var score = SoundBank.Score(theme);
        double bars = clip.Samples.Length / (score.BarSeconds * clip.SampleRate);
        Assert.InRange(bars - Math.Round(bars), -1e-3, 1e-3);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        // Every piece as loud as the others, so none jumps out when the music changes, and its loudest attacks held
        // down (-8 dBFS) to leave the cues room over them.
        Assert.InRange(Loudness.Integrated(clip.Samples, Rate, looped: true), SoundBank.MusicLoudness - 0.5, SoundBank.MusicLoudness + 0.5);
        Assert.InRange(SynthMix.Peak(clip.Samples), 0.2f, SoundBank.MusicCeiling * 1.02f);
        Assert.InRange(Loudness.Dc(clip.Samples), -0.005, 0.005);
    }

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void PiecesAreAudibleEverySecondAtAnEvenLevel(MusicTheme theme, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        PcmClip clip = Piece(theme);
        var seconds = Loudness.Windows(Loudness.Weighted(clip.Samples, Rate, looped: true), Rate, 1.0, 1.0);
        Assert.All(seconds, l => Assert.True(l > SoundBank.MusicLoudness - 12, $"a second at {l:0.0} LUFS"));
        Assert.True(seconds.Max() - seconds.Min() < 12, $"from {seconds.Min():0.0} to {seconds.Max():0.0} LUFS");
    }

    [Theory]
    [MemberData(nameof(PieceLengths))]
    public void PiecesEndFlowingIntoTheirStart(MusicTheme theme, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        AssertSeamless(Piece(theme).Samples);
    }

    [Theory]
    [InlineData(Ambience.Street)]
    [InlineData(Ambience.Smithy)]
    public void TheStreetsSoundsLoopSeamlesslyUnderTheMusic(Ambience sound)
    {
        float[] s = SoundMoments.Clip(SoundBank.ClipName(sound)).Samples;
        AssertSeamless(s);
        Assert.InRange(Loudness.Dc(s), -0.005, 0.005);
        // Under the music: the street's bed well under it, the hammer at the smithy's door a little under it.
        double loudness = Loudness.Integrated(s, Rate, looped: true);
        Assert.InRange(loudness, SoundBank.MusicLoudness - 20, SoundBank.MusicLoudness - 6);
    }

    // Across the seam neither the value nor the slope may jump more than between the neighbours on either side;
    // tails cut off at the end instead of wrapping show up as a step or a bend.
    static void AssertSeamless(float[] s)
    {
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
        var clips = SoundBank.Themes.Select(Piece).ToArray();
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
                Assert.False(clips[a].Samples.Length == clips[b].Samples.Length
                    && clips[a].Samples.AsSpan(0, 44100).SequenceEqual(clips[b].Samples.AsSpan(0, 44100)));
        // The night and the sad ending are both in D minor; they share neither tempo nor harmony.
        Assert.NotEqual(SoundScores.Night.Bpm, SoundScores.EndingSad.Bpm);
        Assert.NotEqual(SoundScores.Night.Chords, SoundScores.EndingSad.Chords);
    }

    [Fact]
    public void TheReturnOfTheTownTuneIsHeardToDiffer()
    {
        // The third section answers the first: the same opening bar, then its own line, with the second voice over
        // it. Measured on the whole mix, the two differ by far more than a voice buried under the melody would.
        float[] town = Piece(MusicTheme.Town).Samples;
        int section = (int)Math.Round(AudioManager.SectionSeconds(MusicTheme.Town) * Rate);
        var a = town.AsSpan(0, section).ToArray();
        var a2 = town.AsSpan(2 * section, section).ToArray();
        var difference = new float[section];
        for (int i = 0; i < section; i++) difference[i] = a2[i] - a[i];
        double apart = Loudness.Integrated(difference, Rate) - Loudness.Integrated(a, Rate);
        Assert.True(apart > -6, $"the return differs from the statement by {apart:0.0} LU under it");
    }

    public static TheoryData<SoundCue, float, float> CueLengths => new()
    {
        { SoundCue.Click, 0.03f, 0.08f },
        { SoundCue.Fix, 0.3f, 1f },
        { SoundCue.Inject, 0.25f, 0.6f },
        { SoundCue.Refused, 0.15f, 0.4f },
        { SoundCue.EggLaid, 0.1f, 0.4f },
        { SoundCue.Hatch, 0.2f, 0.6f },
        { SoundCue.Footstep, 0.04f, 0.15f },
        { SoundCue.PanelOpen, 0.08f, 0.3f },
        { SoundCue.PanelClose, 0.08f, 0.3f },
        { SoundCue.PageTurn, 0.1f, 0.4f },
        // The moments of the story may take longer.
        { SoundCue.Nightfall, 1f, 3f },
        { SoundCue.Disaster, 0.8f, 2.5f },
        { SoundCue.EndingReveal, 1.5f, 4f },
    };

    [Theory]
    [MemberData(nameof(CueLengths))]
    public void CuesAreShortCentredAndGoFromSilenceToSilence(SoundCue cue, float minSeconds, float maxSeconds)
    {
        for (int v = 0; v < SoundBank.Variants(cue); v++)
        {
            PcmClip clip = SoundMoments.Clip(cue, v);
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
            Assert.InRange(SynthMix.Peak(clip.Samples), 0.05f, 0.5f);
            // No offset: it only costs headroom and thumps as the cue starts and stops.
            Assert.InRange(Loudness.Dc(clip.Samples), -0.005, 0.005);
            // No click on the way in or out.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f, $"starts at {clip.Samples[0]}");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.001f, $"ends at {clip.Samples[^1]}");
        }
    }

    [Theory]
    [MemberData(nameof(CueLengths))]
    public void EachCueSitsInItsWindowOverItsMusicAlsoOnSmallSpeakers(SoundCue cue, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        double want = SoundBank.LoudnessAgainstMusic(cue);
        for (int v = 0; v < SoundBank.Variants(cue); v++)
        {
            // Steps vary their level by up to 2 dB on purpose.
            double spread = cue == SoundCue.Footstep ? 2.0 : 0.0;
            double full = SoundMoments.AgainstMusic(cue, v, smallSpeakers: false);
            Assert.InRange(full, want - SoundMoments.FullRangeTolerance - spread, want + SoundMoments.FullRangeTolerance + spread);
            // Through a laptop's speakers the cue keeps its place: what it has under 300 Hz is not what carries it.
            double small = SoundMoments.AgainstMusic(cue, v, smallSpeakers: true);
            Assert.InRange(small, want - SoundMoments.SmallSpeakerTolerance - spread, want + SoundMoments.SmallSpeakerTolerance + spread);
        }
    }

    public static TheoryData<string> Moments => new(SoundMoments.All.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Moments))]
    public void NoMomentOfPlayPassesTheCeilingAtDefaultVolumes(string name)
    {
        var moment = SoundMoments.All.Single(m => m.Name == name);
        var (peak, at) = SoundMoments.WorstPeak(moment, stepSeconds: 0.25);
        Assert.True(peak <= SoundMoments.PeakCeiling, $"{name}: {peak:0.00} dBFS with the music at {at:0.00} s");
    }

    [Theory]
    [InlineData(SoundCue.PageTurn)]
    [InlineData(SoundCue.PanelOpen)]
    [InlineData(SoundCue.PanelClose)]
    public void PaperAndPanelsDoNotHissToTheTopOfHearing(SoundCue cue)
    {
        float[] s = SoundMoments.Clip(cue).Samples;
        // Two sections in a row: 24 dB an octave, so what is measured is the top, not the skirt of the middle.
        double all = Energy(s), top = Energy(Loudness.ThroughHighPass(Loudness.ThroughHighPass(s, Rate, 12000), Rate, 12000));
        Assert.True(top < 0.01 * all, $"{top / all:P1} of the energy above 12 kHz");
    }

    [Fact]
    public void EachEggOfADawnHatchesAStepHigherThanTheLast()
    {
        var pitches = Enumerable.Range(0, SoundBank.Variants(SoundCue.Hatch))
            .Select(v => Crossings(SoundMoments.Clip(SoundCue.Hatch, v).Samples.AsSpan((int)(0.15 * Rate), (int)(0.2 * Rate)))).ToArray();
        for (int k = 1; k < pitches.Length; k++) Assert.True(pitches[k] > pitches[k - 1] * 1.05, string.Join(", ", pitches));
        // The cracks no longer the harshest moment of the set: no sample jumps by more than a fifth of full scale.
        float[] first = SoundMoments.Clip(SoundCue.Hatch).Samples;
        float jump = 0;
        for (int i = 1; i < first.Length; i++) jump = MathF.Max(jump, MathF.Abs(first[i] - first[i - 1]));
        Assert.True(jump < 0.2f, $"a jump of {jump}");
    }

    [Fact]
    public void TheEndingIsRevealedInItsOwnColour()
    {
        // The happy reveal climbs F major (its C, no D); the sad one D minor (its D, no C).
        float[] happy = SoundMoments.Clip(SoundCue.EndingReveal, 0).Samples, sad = SoundMoments.Clip(SoundCue.EndingReveal, 1).Samples;
        double d = SynthPitch.Hz(62), c = SynthPitch.Hz(60);
        Assert.True(Goertzel(sad, d) > 10 * Goertzel(happy, d), "the sad reveal has D where the happy one has none");
        Assert.True(Goertzel(happy, c) > 10 * Goertzel(sad, c), "the happy reveal has C where the sad one has none");
    }

    static double Goertzel(float[] s, double hz)
    {
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in s)
        {
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    static double Energy(float[] s) => s.Sum(v => (double)v * v);

    // Rising zero crossings a second: the pitch of a sound with one clear tone.
    static double Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n * Rate / (double)s.Length;
    }

    [Fact]
    public void SoundsAreTheSameEveryTime()
    {
        Assert.Equal(Piece(MusicTheme.Night).Samples, SoundBank.Render(MusicTheme.Night).Samples);
        foreach (var cue in SoundBank.Cues) Assert.Equal(SoundBank.Render(cue).Samples, SoundBank.Render(cue).Samples);
    }

    [Fact]
    public void EveryClipHasItsOwnName()
    {
        var names = SoundBank.All().Select(c => c.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(SoundBank.Themes.Length + SoundBank.Ambiences.Length, SoundBank.All().Count(c => c.music));
        Assert.Equal(SoundBank.Cues.Sum(SoundBank.Variants), SoundBank.All().Count(c => !c.music));
    }
}
