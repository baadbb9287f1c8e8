using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BugTown.Engine.Audio;

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level 0..1).
/// Attack is a straight ramp; decay and release follow a cubic curve that ends with zero slope,
/// so a note fades out to exactly silence without a corner.
/// </summary>
public readonly record struct SynthEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Starts one note held for <paramref name="gateSeconds"/> before its release.</summary>
    public SynthEnvelopePlayer Start(float gateSeconds, int sampleRate) => new(this, gateSeconds, sampleRate);
}

/// <summary>One running envelope. The gate may close mid-attack or mid-decay; release starts from wherever the level is.</summary>
public struct SynthEnvelopePlayer
{
    enum Stage : byte { Attack, Decay, Sustain, Release, Done }

    readonly int attackSamples, decaySamples, releaseSamples, gateSamples;
    readonly float sustain;
    Stage stage;
    int n, k;
    float level, releaseFrom;

    public SynthEnvelopePlayer(SynthEnvelope e, float gateSeconds, int sampleRate)
    {
        attackSamples = SamplesFor(e.Attack, sampleRate);
        decaySamples = SamplesFor(e.Decay, sampleRate);
        releaseSamples = SamplesFor(e.Release, sampleRate);
        sustain = Math.Clamp(e.Sustain, 0f, 1f);
        gateSamples = Math.Max(0, (int)MathF.Round(gateSeconds * sampleRate));
        stage = Stage.Attack;
        n = k = 0;
        level = releaseFrom = 0f;
    }

    /// <summary>Samples from the start of the note until the envelope is silent for good.</summary>
    public readonly int LengthSamples => gateSamples + releaseSamples + 1;
    public readonly bool Done => stage == Stage.Done;

    static int SamplesFor(float seconds, int sampleRate) => seconds > 0f ? Math.Max(1, (int)MathF.Round(seconds * sampleRate)) : 0;

    public float Next()
    {
        float value = 0f;
        Render(MemoryMarshal.CreateSpan(ref value, 1));
        return value;
    }

    /// <summary>Writes the next levels into <paramref name="levels"/>, a stage at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> levels)
    {
        int i = 0;
        while (i < levels.Length)
        {
            if (n == gateSamples && stage < Stage.Release)
            {
                stage = Stage.Release;
                releaseFrom = level;
                k = 0;
            }
            int left = levels.Length - i;
            if (stage < Stage.Release) left = Math.Min(left, gateSamples - n);
            Span<float> run;
            switch (stage)
            {
                case Stage.Attack:
                {
                    if (k >= attackSamples) { stage = Stage.Decay; k = 0; continue; }
                    run = levels.Slice(i, Math.Min(left, attackSamples - k));
                    float inv = 1f / attackSamples;
                    for (int j = 0; j < run.Length; j++) run[j] = (k + j) * inv;
                    break;
                }
                case Stage.Decay:
                {
                    if (k >= decaySamples) { stage = Stage.Sustain; continue; }
                    run = levels.Slice(i, Math.Min(left, decaySamples - k));
                    float inv = 1f / decaySamples, span = 1f - sustain;
                    for (int j = 0; j < run.Length; j++)
                    {
                        float r = 1f - (k + j) * inv;
                        run[j] = sustain + span * r * r * r;
                    }
                    break;
                }
                case Stage.Sustain:
                    run = levels.Slice(i, left);
                    run.Fill(sustain);
                    break;
                case Stage.Release:
                {
                    if (k >= releaseSamples) { stage = Stage.Done; continue; }
                    run = levels.Slice(i, Math.Min(left, releaseSamples - k));
                    float inv = 1f / releaseSamples;
                    for (int j = 0; j < run.Length; j++)
                    {
                        float r = 1f - (k + j) * inv;
                        run[j] = releaseFrom * r * r * r;
                    }
                    break;
                }
                default:
                    levels[i..].Clear();
                    level = 0f;
                    return;
            }
            i += run.Length;
            n += run.Length;
            k += run.Length;
            level = run[^1];
        }
    }
}
