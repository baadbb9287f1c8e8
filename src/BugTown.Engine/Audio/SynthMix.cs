using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BugTown.Engine.Audio;

/// <summary>Helpers for combining and levelling whole buffers. Loop-aware ones treat the buffer as circular.</summary>
public static class SynthMix
{
    /// <summary>target += source × gain, over the shorter of the two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        int n = Math.Min(target.Length, source.Length);
        ref float t = ref MemoryMarshal.GetReference(target);
        ref float s = ref MemoryMarshal.GetReference(source);
        int i = 0;
        for (; i <= n - 4; i += 4)
            (Vector128.LoadUnsafe(ref t, (nuint)i) + Vector128.LoadUnsafe(ref s, (nuint)i) * gain).StoreUnsafe(ref t, (nuint)i);
        for (; i < n; i++) target[i] += source[i] * gain;
    }

    /// <summary>target ×= factors, over the shorter of the two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Multiply(Span<float> target, ReadOnlySpan<float> factors)
    {
        int n = Math.Min(target.Length, factors.Length);
        ref float t = ref MemoryMarshal.GetReference(target);
        ref float f = ref MemoryMarshal.GetReference(factors);
        int i = 0;
        for (; i <= n - 4; i += 4)
            (Vector128.LoadUnsafe(ref t, (nuint)i) * Vector128.LoadUnsafe(ref f, (nuint)i)).StoreUnsafe(ref t, (nuint)i);
        for (; i < n; i++) target[i] *= factors[i];
    }

    /// <summary>Adds <paramref name="source"/> into a looping buffer from <paramref name="start"/>, wrapping past the end.</summary>
    public static void AddLooped(float[] loop, int start, ReadOnlySpan<float> source, float gain)
    {
        int length = loop.Length;
        if (length == 0) return;
        int index = (int)(((long)start % length + length) % length);
        while (!source.IsEmpty)
        {
            int run = Math.Min(source.Length, length - index);
            Add(loop.AsSpan(index, run), source[..run], gain);
            source = source[run..];
            index = 0;
        }
    }

    /// <summary>
    /// Adds fading repeats of a looping <paramref name="source"/> into <paramref name="target"/>:
    /// repeat k arrives k delays later at feedback^k, wrapping round the loop.
    /// </summary>
    public static void AddEcho(float[] target, float[] source, int delaySamples, float feedback, int repeats)
    {
        if (source.Length == 0 || delaySamples <= 0 || target.Length != source.Length) return;
        float gain = 1f;
        for (int k = 1; k <= repeats; k++)
        {
            gain *= feedback;
            AddLooped(target, (int)((long)delaySamples * k % source.Length), source, gain);
        }
    }

    /// <summary>Low-passes a looping buffer in place, primed on its own tail so the start matches the end.</summary>
    public static void LowPassLooped(float[] loop, float cutoffHz, int sampleRate)
    {
        if (loop.Length == 0) return;
        var lp = new SynthLowPass(cutoffHz, sampleRate);
        int prime = Math.Min(loop.Length, sampleRate);
        for (int i = loop.Length - prime; i < loop.Length; i++) lp.Process(loop[i]);
        lp.LowPass(loop);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> samples)
    {
        ref float s = ref MemoryMarshal.GetReference(samples);
        Vector128<float> peaks = Vector128<float>.Zero;
        int i = 0;
        for (; i <= samples.Length - 4; i += 4)
            peaks = Vector128.Max(peaks, Vector128.Abs(Vector128.LoadUnsafe(ref s, (nuint)i)));
        float peak = MathF.Max(MathF.Max(peaks[0], peaks[1]), MathF.Max(peaks[2], peaks[3]));
        for (; i < samples.Length; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0f;
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> samples, float gain)
    {
        ref float s = ref MemoryMarshal.GetReference(samples);
        int i = 0;
        for (; i <= samples.Length - 4; i += 4)
            (Vector128.LoadUnsafe(ref s, (nuint)i) * gain).StoreUnsafe(ref s, (nuint)i);
        for (; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>
    /// Holds a looping buffer under <paramref name="ceiling"/>: around each sample over it the gain dips just enough,
    /// ramping down and back up over <paramref name="rampSamples"/> on either side, so only the few loudest attacks
    /// are touched and none of them with a corner.
    /// </summary>
    public static void LimitLooped(float[] loop, float ceiling, int rampSamples)
    {
        int n = loop.Length;
        if (n == 0 || ceiling <= 0f) return;
        float[]? gain = null;
        int ramp = Math.Max(1, rampSamples);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(loop[i]);
            if (a <= ceiling) continue;
            if (gain is null) { gain = new float[n]; Array.Fill(gain, 1f); }
            float depth = 1f - ceiling / a;
            for (int d = -ramp; d <= ramp; d++)
            {
                int j = ((i + d) % n + n) % n;
                float g = 1f - depth * (1f - Math.Abs(d) / (float)ramp);
                if (g < gain[j]) gain[j] = g;
            }
        }
        if (gain is not null) Multiply(loop, gain);
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>; silence stays silent.</summary>
    public static void ScaleToPeak(Span<float> samples, float peak)
    {
        float current = Peak(samples);
        if (current > 0f) Scale(samples, peak / current);
    }
}
