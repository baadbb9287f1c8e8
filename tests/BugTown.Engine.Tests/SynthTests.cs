/*
 * Checks the audio code by numbers: WAV encoding, oscillators, envelopes, instruments, filters,
 * mixing helpers, pitch and loudness. Most tests render into a float buffer and compare it with a
 * value worked out by hand, a formula, or a slower second route to the same sound. Render drives
 * an oscillator over a fresh buffer, and Tone computes a sine directly, so the meter, limiter and
 * two-pole filter tests do not depend on the oscillator. Random noise is seeded, which keeps every
 * run the same.
 */
using System.Buffers.Binary;
using System.Text;
using BugTown.Engine.Audio;

namespace BugTown.Engine.Tests;

public class SynthTests
{
    const int Rate = 22050;

    [Fact]
    public void WavHeaderDescribesSixteenBitMonoAndDataFollows()
    {
        // Beyond the normal range, the clip holds values past full scale on both sides and a NaN,
        // which the encoder has to turn into valid samples.
        var clip = new PcmClip(Rate, [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN]);
        byte[] wav = WavEncoder.Encode(clip);
        ReadOnlySpan<byte> b = wav;

        Assert.Equal(44 + 2 * clip.Samples.Length, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own 8-byte chunk header: with 8 samples the file has 60
        // bytes and this field says 52.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b[22..]));
        Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(b[24..]));
        // Bytes a second are the rate times one channel of two bytes, 44100 here; the next field
        // is the two bytes of one sample frame.
        Assert.Equal(Rate * 2, BinaryPrimitives.ReadInt32LittleEndian(b[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(2 * clip.Samples.Length, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));

        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. Values
        // past full scale are clamped to plus or minus 32767, so -32768 does not appear, and NaN
        // becomes 0.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767, 0];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]));
    }

    [Fact]
    public void EmptyClipIsJustAHeader()
    {
        byte[] wav = WavEncoder.Encode(new PcmClip(Rate, []));
        Assert.Equal(44, wav.Length);
        // A clip without samples lasts 0 seconds; the next line shows the normal case, 200 samples
        // at 100 a second making 2.
        Assert.Equal(0f, new PcmClip(Rate, []).Seconds);
        Assert.Equal(2f, new PcmClip(100, new float[200]).Seconds);
    }

    static float[] Render(SynthOscillator osc, int samples)
    {
        var buffer = new float[samples];
        // AddTo mixes into what is already there, so the buffer has to start out zeroed.
        osc.AddTo(buffer, 1f);
        return buffer;
    }

    [Theory]
    [InlineData(SynthWaveform.Sine, 440f)]
    [InlineData(SynthWaveform.Triangle, 261.63f)]
    [InlineData(SynthWaveform.Pulse, 1000f)]
    public void PeriodicShapesStartAtZeroStayInRangeAndHaveTheirPitch(SynthWaveform shape, float hz)
    {
        float[] s = Render(new SynthOscillator(shape, hz, Rate), Rate);

        Assert.Equal(0f, s[0], 1e-6f);
        Assert.All(s, v => Assert.InRange(v, -1.00001f, 1.00001f));
        Assert.True(SynthMix.Peak(s) > 0.99f);
        int rising = 0;
        // One second is rendered, so the upward zero crossings equal the pitch in Hz. The check
        // allows one either way, since a cycle may be cut at the ends and 261.63 is not whole.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) rising++;
        Assert.InRange(rising, (int)hz - 1, (int)hz + 1);
    }

    [Fact]
    public void SineIsAccurate()
    {
        float[] s = Render(new SynthOscillator(SynthWaveform.Sine, 997f, Rate), 5000);
        for (int i = 0; i < s.Length; i++)
            Assert.Equal(Math.Sin(2 * Math.PI * 997.0 * i / Rate), s[i], 1e-4);
    }

    [Theory]
    [InlineData(SynthWaveform.Sine)]
    [InlineData(SynthWaveform.Triangle)]
    [InlineData(SynthWaveform.Pulse)]
    [InlineData(SynthWaveform.Noise)]
    public void BlockRenderingMatchesSampleBySampleAndCarriesOn(SynthWaveform shape)
    {
        // 1003 samples in uneven blocks, so both the four-wide and the leftover paths run and hand over phase.
        var blocks = new SynthOscillator(shape, 523.25f, Rate, seed: 9) { PulseWidth = 0.3f };
        // The comparison relies on this assignment copying the oscillator's state before either is
        // used; if both advanced one shared phase, they could not match.
        var single = blocks;
        var a = new float[1003];
        float fade = 0.999f;
        blocks.AddTo(a.AsSpan(0, 7), 0.8f, fade);
        // Each call takes the gain at its own first sample, so the caller carries the fade across
        // blocks: 7 samples have passed here and 507 before the last block.
        blocks.AddTo(a.AsSpan(7, 500), 0.8f * MathF.Pow(fade, 7), fade);
        blocks.AddTo(a.AsSpan(507), 0.8f * MathF.Pow(fade, 507), fade);

        float amp = 0.8f;
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(single.Next() * amp, a[i], 1e-4f);
            amp *= fade;
        }
    }

    [Fact]
    public void PulseEdgesAreSoftAndWidthSetsDuty()
    {
        var osc = new SynthOscillator(SynthWaveform.Pulse, 100f, Rate) { PulseWidth = 0.25f, EdgeSoftness = 0.1f };
        float[] s = Render(osc, Rate);

        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // A ramp of a tenth of a 220-sample period climbs 2 in 22 samples.
        Assert.InRange(maxStep, 0.05f, 0.1f);
        // The share of positive samples is the duty, so a width of 0.25 must give about a quarter.
        Assert.InRange(s.Count(v => v > 0f) / (float)s.Length, 0.24f, 0.26f);

        osc = new SynthOscillator(SynthWaveform.Pulse, 100f, Rate) { EdgeSoftness = 0f };
        s = Render(osc, 1000);
        // With no softness each sample is fully up or down; the first, at phase zero where the
        // edge lies, is left out.
        Assert.All(s.Skip(1), v => Assert.Equal(1f, MathF.Abs(v)));
    }

    [Fact]
    public void NoiseIsRepeatableBySeedAndCentred()
    {
        float[] a = Render(new SynthOscillator(SynthWaveform.Noise, 0f, Rate, seed: 5), Rate);
        float[] b = Render(new SynthOscillator(SynthWaveform.Noise, 0f, Rate, seed: 5), Rate);
        float[] c = Render(new SynthOscillator(SynthWaveform.Noise, 0f, Rate, seed: 6), Rate);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(a.Average(), -0.02, 0.02);
        // Evenly spread values between -1 and 1 have an RMS of 1/√3, about 0.577, which lies
        // inside this range.
        Assert.InRange(SynthMix.Rms(a), 0.5f, 0.65f);
    }

    [Fact]
    public void EnvelopeRisesHoldsAndFadesToExactSilence()
    {
        // At 1000 samples a second the attack takes 10 samples, the decay 50 and the release 100,
        // and the gate closes at sample 200. So level 9 is still 0.9, level 10 is full, and 100
        // and 199 sit on the sustain.
        var env = new SynthEnvelope(0.01f, 0.05f, 0.5f, 0.1f).Start(0.2f, 1000);
        var levels = new float[env.LengthSamples + 20];
        env.Render(levels);

        Assert.Equal(0f, levels[0]);
        Assert.Equal(0.9f, levels[9], 1e-5f);
        Assert.Equal(1f, levels[10], 1e-5f);
        Assert.Equal(0.5f, levels[100], 1e-5f);
        Assert.Equal(0.5f, levels[199], 1e-5f);
        for (int i = 201; i < 300; i++) Assert.True(levels[i] < levels[i - 1]);
        // The last counted sample and the 20 rendered past the end must be exactly zero, as any
        // remainder would click when the note stops.
        Assert.All(levels[(env.LengthSamples - 1)..], v => Assert.Equal(0f, v));
        Assert.True(env.Done);
    }

    [Fact]
    public void GateClosingDuringAttackReleasesFromWhereItGot()
    {
        // The attack needs 100 samples but the gate closes after 50, so the level gets only about
        // halfway, and the release must fall from there instead of jumping to full.
        var env = new SynthEnvelope(0.1f, 0.1f, 1f, 0.02f).Start(0.05f, 1000);
        var levels = new float[env.LengthSamples];
        for (int i = 0; i < levels.Length; i++) levels[i] = env.Next();

        // 50 samples of gate, 20 of release and one closing sample of silence.
        Assert.Equal(50 + 20 + 1, levels.Length);
        Assert.InRange(levels.Max(), 0.48f, 0.5f);
        Assert.Equal(0f, levels[^1]);
    }

    [Fact]
    public void EnvelopeInBlocksMatchesOneSampleAtATime()
    {
        // The stages end at samples 13 and 34, the gate at 50 and the release at 67. All of these
        // fall inside a block of seven, so Render has to change stage in the middle of a block.
        var shape = new SynthEnvelope(0.013f, 0.021f, 0.3f, 0.017f);
        var whole = shape.Start(0.05f, 1000);
        var blocks = whole;
        var expected = new float[100];
        for (int i = 0; i < expected.Length; i++) expected[i] = whole.Next();

        var actual = new float[100];
        for (int at = 0; at < actual.Length; at += 7) blocks.Render(actual.AsSpan(at, Math.Min(7, actual.Length - at)));
        // Equality is exact, so the block route may not round differently from Next.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Several tests and several calls play this one instrument, so a note must leave nothing
    /// behind in it that changes the next.
    /// </summary>
    static readonly SynthInstrument Bell = new()
    {
        Partials = [new(SynthWaveform.Sine, 1f, 1f), new(SynthWaveform.Triangle, 2f, 0.3f, 0.05f)],
        Envelope = new(0.005f, 0.1f, 0.4f, 0.1f),
        LowPassHz = 3000f,
    };

    [Fact]
    public void NoteTailWrapsRoundTheLoop()
    {
        const int loopLength = 4000;
        var open = new float[20000];
        Bell.Play(open, Rate, 0.0, 440f, 0.2f, 0.5f);

        // Started 1000 samples before the end of a short loop, the tail folds back over the start.
        var loop = new float[loopLength];
        // The start is given in seconds, so sample 3000 of the loop is divided by the rate.
        Bell.Play(loop, Rate, (loopLength - 1000) / (double)Rate, 440f, 0.2f, 0.5f);

        var folded = new float[loopLength];
        // Sample i of the open note belongs at i + 3000, wrapped by the loop length; the remainder
        // also covers a tail that goes round more than once.
        for (int i = 0; i < open.Length; i++) folded[(i + loopLength - 1000) % loopLength] += open[i];
        for (int i = 0; i < loopLength; i++) Assert.Equal(folded[i], loop[i], 1e-5f);
        // Guards against a hollow pass: the tail must really be heard at the start of the loop.
        Assert.True(SynthMix.Peak(loop.AsSpan(0, 1000)) > 0.1f);
    }

    [Fact]
    public void ChordIsTheSumOfItsNotes()
    {
        var chord = new float[12000];
        Bell.PlayChord(chord, Rate, 0.1, [261.6f, 329.6f, 392f], 0.2f, 0.3f);

        var notes = new float[12000];
        foreach (float hz in new[] { 261.6f, 329.6f, 392f }) Bell.Play(notes, Rate, 0.1, hz, 0.2f, 0.3f);
        for (int i = 0; i < chord.Length; i++) Assert.Equal(notes[i], chord[i], 1e-5f);
    }

    [Fact]
    public void LowPassKeepsLowsAndCutsHighs()
    {
        float Through(float hz, bool high)
        {
            float[] s = Render(new SynthOscillator(SynthWaveform.Sine, hz, Rate), Rate);
            var f = new SynthLowPass(500f, Rate);
            if (high) f.HighPass(s); else f.LowPass(s);
            // Only the second half is measured, after the filter has settled from its zero start.
            return SynthMix.Peak(s.AsSpan(Rate / 2));
        }

        Assert.InRange(Through(50f, high: false), 0.98f, 1.001f);
        // 5000 Hz is ten times the cutoff, where a first-order filter still passes about a tenth;
        // the limit of 0.15 leaves room for that.
        Assert.InRange(Through(5000f, high: false), 0f, 0.15f);
        Assert.InRange(Through(50f, high: true), 0f, 0.15f);
        Assert.InRange(Through(5000f, high: true), 0.9f, 1.01f);
    }

    [Fact]
    public void LoopedLowPassJoinsEndToStart()
    {
        // A square wave of whole cycles, high across the seam: unprimed, the filter would start from zero.
        var loop = new float[22050];
        // Ten cycles of 2205 samples fill the loop exactly. The offset of 551 puts both the first
        // and the last sample in the high half, so the wave does not jump at the seam.
        for (int i = 0; i < loop.Length; i++) loop[i] = (i + 551) % 2205 < 1102 ? 1f : -1f;
        SynthMix.LowPassLooped(loop, 200f, Rate);

        Assert.True(loop[0] > 0.99f);
        Assert.Equal(loop[^1], loop[0], 2e-3f);
    }

    [Fact]
    public void EchoRepeatsWrapRoundAndFade()
    {
        var source = new float[100];
        source[90] = 1f;
        var target = new float[100];
        // The pulse at 90 returns at 105, 120 and 135, which wrap to 5, 20 and 35, each half as
        // loud as the one before. The source itself is not mixed in, so the sum is 0.5 + 0.25 +
        // 0.125.
        SynthMix.AddEcho(target, source, 15, 0.5f, 3);

        Assert.Equal(0.5f, target[5]);
        Assert.Equal(0.25f, target[20]);
        Assert.Equal(0.125f, target[35]);
        Assert.Equal(0.875f, target.Sum(), 1e-6f);
    }

    [Fact]
    public void PeakAndScaleReachTheLeftoverSamples()
    {
        // Seven samples: the loudest sits past the last full group of four.
        float[] s = [0.1f, -0.2f, 0.3f, 0.1f, 0.2f, 0.1f, -0.8f];
        Assert.Equal(0.8f, SynthMix.Peak(s));
        // The gain is 0.4 / 0.8 = 0.5 for every sample, and signs are kept.
        SynthMix.ScaleToPeak(s, 0.4f);
        Assert.Equal(-0.4f, s[6], 1e-6f);
        Assert.Equal(0.05f, s[0], 1e-6f);

        float[] silent = new float[5];
        // Silence has a peak of zero, so scaling must leave it alone rather than divide by it and
        // fill the buffer with NaN.
        SynthMix.ScaleToPeak(silent, 0.5f);
        Assert.All(silent, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void PitchTableIsEqualTempered()
    {
        Assert.Equal(440f, SynthPitch.Hz(69), 1e-3f);
        // Each step multiplies by the twelfth root of two: nine below 69 gives 440 · 2^(-9/12),
        // about 261.626, and twelve above doubles to 880.
        Assert.Equal(261.626f, SynthPitch.Hz(60), 1e-2f);
        Assert.Equal(880f, SynthPitch.Hz(81), 1e-3f);
    }

    static float[] Tone(double hz, float amplitude, double seconds, int rate = 48000)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }

    [Theory]
    // A 997 Hz sine at full scale reads -3.01 LUFS on a mono meter; the weighting barely touches 1 kHz, lifts the top
    // by about 4 dB and drops the bottom.
    [InlineData(997.0, 1.0f, -3.01, 0.05)]
    [InlineData(997.0, 0.1f, -23.01, 0.05)]
    [InlineData(8000.0, 0.1f, -19.5, 0.5)]
    [InlineData(40.0, 0.1f, -29.5, 1.5)]
    public void LoudnessReadsAsABroadcastMeterDoes(double hz, float amplitude, double lufs, double within)
    {
        // An amplitude of 0.1 is 20 dB down, which takes -3.01 to -23.01.
        Assert.InRange(Loudness.Integrated(Tone(hz, amplitude, 5), 48000), lufs - within, lufs + within);
        // The momentary reading uses another sample rate and a shorter tone, so the weighting must
        // follow the rate; the range is 0.05 wider each way.
        Assert.InRange(Loudness.MaxMomentary(Tone(hz, amplitude, 1, 44100), 44100), lufs - within - 0.05, lufs + within + 0.05);
    }

    [Fact]
    public void IntegratedLoudnessGatesOutSilenceAndQuietPassages()
    {
        // Five seconds of tone, then five of silence and five 20 dB down: the gates leave the tone alone.
        var s = Tone(997, 0.1f, 15);
        Array.Clear(s, 5 * 48000, 5 * 48000);
        for (int i = 10 * 48000; i < s.Length; i++) s[i] *= 0.1f;
        // Without gating, the mean power would be (1 + 0 + 0.01) / 3 of the tone's, which would
        // read almost 5 dB lower, near -27.7.
        Assert.InRange(Loudness.Integrated(s, 48000), -23.2, -22.9);
        Assert.Equal(Loudness.Silent, Loudness.Integrated(new float[48000], 48000));
    }

    [Fact]
    public void TheLimiterHoldsOnlyThePeaksAndThoseWithoutACorner()
    {
        var s = Tone(440, 0.3f, 1, 44100);
        // The burst reaches about 0.9, more than twice the limit, while the tone around it stays
        // under 0.4 and needs no gain change.
        for (int i = 20000; i < 20100; i++) s[i] *= 3f;
        // The limiter works in place, so the untouched samples have to be kept for comparison.
        var before = (float[])s.Clone();
        SynthMix.LimitLooped(s, 0.4f, 220);
        Assert.True(SynthMix.Peak(s) <= 0.4f + 1e-6f);
        // Far from the burst nothing changed; next to it the gain ramps rather than steps.
        Assert.Equal(before.AsSpan(0, 19000).ToArray(), s.AsSpan(0, 19000).ToArray());
        Assert.Equal(before.AsSpan(21000).ToArray(), s.AsSpan(21000).ToArray());
        float worstStep = 0;
        for (int i = 19500; i < 20600; i++) worstStep = MathF.Max(worstStep, MathF.Abs(s[i] - s[i - 1]));
        // Entering the burst is itself a jump of about 0.19 in the input. Staying under 0.1
        // therefore needs the gain to be lowered already when the burst arrives.
        Assert.True(worstStep < 0.1f, $"a step of {worstStep}");
    }

    [Fact]
    public void TheTwoPoleLowPassFallsAwayAtTheTopOfTheBand()
    {
        // Where a one-pole filter at 5 kHz still lets a tenth of a 20 kHz tone through, the two-pole one lets almost none.
        var top = Tone(20000, 1f, 0.5, 44100);
        var lp = SynthBiquad.LowPass(5000, 44100);
        lp.Apply(top);
        // The first 4410 samples, a tenth of a second, are skipped so that the filter's start-up
        // does not count.
        Assert.True(SynthMix.Rms(top.AsSpan(4410)) < 0.02f, $"rms {SynthMix.Rms(top.AsSpan(4410))}");
        var pass = Tone(1000, 1f, 0.5, 44100);
        SynthBiquad.LowPass(5000, 44100).Apply(pass);
        // A full-scale sine has an RMS of 0.707, so this range means that 1 kHz passes almost
        // unchanged.
        Assert.InRange(SynthMix.Rms(pass.AsSpan(4410)), 0.69f, 0.72f);
    }
}
