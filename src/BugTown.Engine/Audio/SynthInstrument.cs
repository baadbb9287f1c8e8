using System.Runtime.CompilerServices;

namespace BugTown.Engine.Audio;

/// <summary>
/// One component of an instrument's tone: a waveform at a multiple of the note's pitch.
/// <paramref name="DecaySeconds"/> adds an exponential fade of its own (time constant; 0 for none),
/// so bright overtones can die away faster than the body of the note.
/// </summary>
public readonly record struct SynthPartial(SynthWaveform Waveform, float Ratio, float Amplitude, float DecaySeconds = 0f);

/// <summary>A voice recipe: partials through optional filters, shaped by an envelope.</summary>
public sealed class SynthInstrument
{
    public SynthPartial[] Partials = [new(SynthWaveform.Sine, 1f, 1f)];
    public SynthEnvelope Envelope = new(0.005f, 0.2f, 0.6f, 0.2f);
    /// <summary>Cutoff of a one-pole low-pass on the tone; 0 leaves it open.</summary>
    public float LowPassHz;
    /// <summary>Cutoff of a one-pole high-pass on the tone; 0 leaves it open.</summary>
    public float HighPassHz;
    public float PulseWidth = 0.5f;
    public float EdgeSoftness = 0.04f;
    public uint NoiseSeed = 1;

    // Reused between notes so a whole tune allocates only its own buffer.
    [ThreadStatic] static float[]? toneScratch, levelScratch;

    /// <summary>
    /// Adds one note into a looping buffer: whatever runs past the end wraps round to the start,
    /// so the buffer joins itself seamlessly when played on repeat.
    /// </summary>
    public void Play(float[] loop, int sampleRate, double startSeconds, float frequency, float gateSeconds, float gain)
        => PlayChord(loop, sampleRate, startSeconds, [frequency], gateSeconds, gain);

    /// <summary>
    /// Adds notes struck together, each at <paramref name="gain"/>. They share one envelope and one
    /// pass of filtering and mixing, which is much cheaper than playing them one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PlayChord(float[] loop, int sampleRate, double startSeconds, ReadOnlySpan<float> frequencies, float gateSeconds, float gain)
    {
        if (loop.Length == 0 || gain == 0f || frequencies.IsEmpty) return;

        SynthEnvelopePlayer envelope = Envelope.Start(gateSeconds, sampleRate);
        int samples = envelope.LengthSamples;
        Span<float> tone = Scratch(ref toneScratch, samples);
        Span<float> levels = Scratch(ref levelScratch, samples);
        tone.Clear();
        envelope.Render(levels);

        int start = (int)Math.Round(startSeconds * sampleRate);
        uint seed = NoiseSeed ^ (uint)start * 2654435761u;
        for (int n = 0; n < frequencies.Length; n++)
        {
            for (int i = 0; i < Partials.Length; i++)
            {
                SynthPartial p = Partials[i];
                var osc = new SynthOscillator(p.Waveform, frequencies[n] * p.Ratio, sampleRate, 0f, seed)
                {
                    PulseWidth = PulseWidth,
                    EdgeSoftness = EdgeSoftness,
                };
                seed += 7919u;
                float fade = 1f;
                int audible = samples;
                if (p.DecaySeconds > 0f)
                {
                    fade = MathF.Exp(-1f / (p.DecaySeconds * sampleRate));
                    // Stop once the partial has faded below -80 dB rather than computing silence.
                    audible = Math.Min(samples, (int)(p.DecaySeconds * sampleRate * 9.2f) + 1);
                }
                osc.AddTo(tone[..audible], p.Amplitude, fade);
            }
        }

        if (LowPassHz > 0f) new SynthLowPass(LowPassHz, sampleRate).LowPass(tone);
        if (HighPassHz > 0f) new SynthLowPass(HighPassHz, sampleRate).HighPass(tone);
        SynthMix.Multiply(tone, levels);
        SynthMix.AddLooped(loop, start, tone, gain);
    }

    static Span<float> Scratch(ref float[]? buffer, int samples)
    {
        if (buffer is null || buffer.Length < samples) buffer = new float[Math.Max(samples, 1 << 15)];
        return buffer.AsSpan(0, samples);
    }
}
