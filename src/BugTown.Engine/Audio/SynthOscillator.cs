using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BugTown.Engine.Audio;

public enum SynthWaveform { Sine, Triangle, Pulse, Noise }

/// <summary>
/// A phase-accumulator oscillator. It is a value type so each voice keeps its own phase
/// without allocating; keep it in a local or an array slot. Every shape except noise starts
/// at zero, so a voice never opens with a step.
/// </summary>
public struct SynthOscillator
{
    // The phase is a 32-bit fraction of a turn, so it wraps by itself.
    const float TurnsPerUnit = 1f / 4294967296f;

    public SynthWaveform Waveform;
    /// <summary>Fraction of the period a pulse spends high.</summary>
    public float PulseWidth;
    /// <summary>Fraction of the period each pulse edge takes to ramp; 0 gives hard edges.</summary>
    public float EdgeSoftness;

    uint phase;
    uint step;
    uint noise;

    public SynthOscillator(SynthWaveform waveform, float frequency, int sampleRate, float startPhase = 0f, uint seed = 1)
    {
        Waveform = waveform;
        PulseWidth = 0.5f;
        EdgeSoftness = 0.04f;
        phase = (uint)(long)((startPhase - MathF.Floor(startPhase)) * 4294967296.0);
        step = 0;
        noise = seed == 0 ? 0x9E3779B9u : seed;
        SetFrequency(frequency, sampleRate);
    }

    /// <summary>Changes pitch without resetting the phase, so sweeps stay continuous.</summary>
    public void SetFrequency(float frequency, int sampleRate)
    {
        double cycles = frequency / (double)sampleRate;
        cycles -= Math.Floor(cycles);
        step = (uint)(long)(cycles * 4294967296.0);
    }

    public float Next()
    {
        float value = 0f;
        AddTo(MemoryMarshal.CreateSpan(ref value, 1), 1f);
        return value;
    }

    /// <summary>
    /// Adds the next samples into <paramref name="target"/> at <paramref name="amplitude"/>, which is
    /// multiplied by <paramref name="fade"/> after every sample. This is where a whole tune spends
    /// its time, so it works four samples at a time.
    /// </summary>
    public void AddTo(Span<float> target, float amplitude, float fade = 1f)
    {
        switch (Waveform)
        {
            case SynthWaveform.Sine: Accumulate(new SineShape(), target, amplitude, fade); break;
            case SynthWaveform.Triangle: Accumulate(new TriangleShape(), target, amplitude, fade); break;
            case SynthWaveform.Pulse: Accumulate(new PulseShape(PulseWidth, EdgeSoftness), target, amplitude, fade); break;
            default: AddNoise(target, amplitude, fade); break;
        }
    }

    // Optimised from the first call: the theme is built once at start-up, before tiering would kick in.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Accumulate<TShape>(TShape shape, Span<float> target, float a, float fade) where TShape : struct, IShape
    {
        uint p = phase;
        int i = 0;
        if (target.Length >= 4)
        {
            ref float t = ref MemoryMarshal.GetReference(target);
            Vector128<uint> phases = Vector128.Create(p) + Vector128.Create(0u, 1u, 2u, 3u) * step;
            Vector128<uint> phaseStep = Vector128.Create(step * 4);
            float f2 = fade * fade;
            Vector128<float> amps = Vector128.Create(a, a * fade, a * f2, a * f2 * fade);
            Vector128<float> ampStep = Vector128.Create(f2 * f2);
            for (; i <= target.Length - 4; i += 4)
            {
                Vector128<float> sum = Vector128.LoadUnsafe(ref t, (nuint)i) + shape.At(phases) * amps;
                sum.StoreUnsafe(ref t, (nuint)i);
                phases += phaseStep;
                amps *= ampStep;
            }
            p = phases.GetElement(0);
            a = amps.GetElement(0);
        }
        for (; i < target.Length; i++)
        {
            target[i] += shape.At(p) * a;
            a *= fade;
            p += step;
        }
        phase = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddNoise(Span<float> target, float a, float fade)
    {
        uint x = noise;
        for (int i = 0; i < target.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            target[i] += (int)x * (1f / 2147483648f) * a;
            a *= fade;
        }
        noise = x;
    }

    // Each shape in scalar and four-lane form, the same operations in the same order.
    interface IShape
    {
        float At(uint phase);
        Vector128<float> At(Vector128<uint> phase);
    }

    /// <summary>
    /// sin(πt) for t in -1..1 written as t(1 - t²)·g(t²), so the zeros are exact and no range
    /// folding is needed; g is a least-squares fit of degree four, error below 2e-7.
    /// </summary>
    readonly struct SineShape : IShape
    {
        const float G0 = 3.1415913f, G1 = -2.0260838f, G2 = 0.52378076f, G3 = -0.07445991f, G4 = 0.0059736027f;
        const float HalfTurnsPerUnit = 2f * TurnsPerUnit;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(uint phase)
        {
            float t = (int)phase * HalfTurnsPerUnit, u = t * t;
            return t * (1f - u) * (G0 + u * (G1 + u * (G2 + u * (G3 + u * G4))));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<float> At(Vector128<uint> phase)
        {
            Vector128<float> t = Vector128.ConvertToSingle(phase.AsInt32()) * HalfTurnsPerUnit, u = t * t;
            return t * (Vector128<float>.One - u) * (Vector128.Create(G0) + u * (Vector128.Create(G1)
                + u * (Vector128.Create(G2) + u * (Vector128.Create(G3) + u * G4))));
        }
    }

    /// <summary>Shifted a quarter turn so it starts at zero and rises, like the sine.</summary>
    readonly struct TriangleShape : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(uint phase) => 1f - 4f * MathF.Abs((int)(phase + 0xC0000000u) * TurnsPerUnit);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<float> At(Vector128<uint> phase)
        {
            Vector128<float> q = Vector128.ConvertToSingle((phase + Vector128.Create(0xC0000000u)).AsInt32()) * TurnsPerUnit;
            return Vector128<float>.One - Vector128.Abs(q) * 4f;
        }
    }

    /// <summary>A trapezoid: high for the first <c>width</c> of the turn, each edge a straight ramp through zero.</summary>
    readonly struct PulseShape(float width, float softness) : IShape
    {
        readonly float slope = softness > 0f ? 2f / softness : float.PositiveInfinity;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(uint phase)
        {
            float p = (int)phase * TurnsPerUnit;
            if (p < 0f) p += 1f;
            bool high = p < width;
            float distance = high ? MathF.Min(p, width - p) : MathF.Min(p - width, 1f - p);
            float level = MathF.Min(1f, distance * slope);
            return high ? level : -level;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<float> At(Vector128<uint> phase)
        {
            // Signed conversion is a single instruction; unsigned is not, before AVX-512.
            Vector128<float> p = Vector128.ConvertToSingle(phase.AsInt32()) * TurnsPerUnit;
            p = Vector128.ConditionalSelect(Vector128.LessThan(p, Vector128<float>.Zero), p + Vector128<float>.One, p);
            Vector128<float> w = Vector128.Create(width);
            Vector128<float> high = Vector128.LessThan(p, w);
            Vector128<float> distance = Vector128.ConditionalSelect(high,
                Vector128.Min(p, w - p),
                Vector128.Min(p - w, Vector128<float>.One - p));
            Vector128<float> level = Vector128.Min(Vector128<float>.One, distance * slope);
            return Vector128.ConditionalSelect(high, level, -level);
        }
    }
}
