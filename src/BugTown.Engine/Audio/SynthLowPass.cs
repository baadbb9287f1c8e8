using System.Runtime.CompilerServices;

namespace BugTown.Engine.Audio;

/// <summary>A one-pole low-pass filter: gentle 6 dB per octave, enough to take the edge off a tone.</summary>
public struct SynthLowPass
{
    readonly float a;
    float z;

    public SynthLowPass(float cutoffHz, int sampleRate)
    {
        a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        z = 0f;
    }

    /// <summary>The filter's current output; set it to prime the filter, as for a looping buffer.</summary>
    public float State { readonly get => z; set => z = value; }

    public float Process(float input)
    {
        z += a * (input - z);
        return z;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LowPass(Span<float> samples)
    {
        float y = z;
        for (int i = 0; i < samples.Length; i++) samples[i] = y += a * (samples[i] - y);
        z = y;
    }

    /// <summary>Keeps what the low-pass would remove: a one-pole high-pass at the same cutoff.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HighPass(Span<float> samples)
    {
        float y = z;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            y += a * (x - y);
            samples[i] = x - y;
        }
        z = y;
    }
}
