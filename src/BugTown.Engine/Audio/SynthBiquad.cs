namespace BugTown.Engine.Audio;

/// <summary>
/// A second-order filter section (direct form I, in double precision). Made by the bilinear transform, its low-pass
/// falls to nothing at the top of the band, as a one-pole cannot: what must not hiss goes through two poles of these.
/// </summary>
public struct SynthBiquad(double b0, double b1, double b2, double a1, double a2)
{
    readonly double b0 = b0, b1 = b1, b2 = b2, a1 = a1, a2 = a2;
    double x1, x2, y1, y2;

    /// <summary>A Butterworth low-pass (Q 0.707) at <paramref name="cutoffHz"/>.</summary>
    public static SynthBiquad LowPass(double cutoffHz, int sampleRate)
    {
        var (c, alpha) = Prewarp(cutoffHz, sampleRate);
        double a0 = 1 + alpha;
        return new((1 - c) / 2 / a0, (1 - c) / a0, (1 - c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
    }

    /// <summary>A Butterworth high-pass (Q 0.707) at <paramref name="cutoffHz"/>.</summary>
    public static SynthBiquad HighPass(double cutoffHz, int sampleRate)
    {
        var (c, alpha) = Prewarp(cutoffHz, sampleRate);
        double a0 = 1 + alpha;
        return new((1 + c) / 2 / a0, -(1 + c) / a0, (1 + c) / 2 / a0, -2 * c / a0, (1 - alpha) / a0);
    }

    static (double cos, double alpha) Prewarp(double cutoffHz, int sampleRate)
    {
        double w = 2 * Math.PI * Math.Min(cutoffHz, sampleRate * 0.49) / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * Math.Sqrt(0.5)));
    }

    public float Process(float input)
    {
        double y = b0 * input + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = input; y2 = y1; y1 = y;
        return (float)y;
    }

    public void Apply(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Process(samples[i]);
    }

    /// <summary>Filters a looping buffer: the loop is run through once first, so the filter starts where it ends.</summary>
    public void ApplyLooped(float[] loop)
    {
        foreach (float s in loop) Process(s);
        Apply(loop);
    }
}
