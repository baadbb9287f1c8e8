namespace BugTown.Engine.Audio;

/// <summary>
/// Loudness as broadcast meters read it (ITU-R BS.1770): the signal K-weighted (a shelf lifting the top as the head
/// does, a high-pass dropping what no one hears as loud), then the mean square in LUFS. Mono, channel weight 1.
/// Used to set the levels of the sound bank and to check them; the game never measures at run time.
/// </summary>
public static class Loudness
{
    /// <summary>Silence and anything under the absolute gate reads as this.</summary>
    public const double Silent = -70.0;

    /// <summary>The two K-weighting stages at a sample rate, from their analogue prototypes.</summary>
    public static (SynthBiquad shelf, SynthBiquad highPass) KWeighting(int sampleRate)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416), q = 0.7071752369554196;
        double a0 = 1 + k / q + k * k;
        var shelf = new SynthBiquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var highPass = new SynthBiquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return (shelf, highPass);
    }

    /// <summary>A copy of <paramref name="samples"/> K-weighted; <paramref name="looped"/> treats it as a loop.</summary>
    public static float[] Weighted(ReadOnlySpan<float> samples, int sampleRate, bool looped = false)
    {
        var w = samples.ToArray();
        var (shelf, highPass) = KWeighting(sampleRate);
        if (looped) { shelf.ApplyLooped(w); highPass.ApplyLooped(w); }
        else { shelf.Apply(w); highPass.Apply(w); }
        return w;
    }

    static double Lufs(double meanSquare) => meanSquare > 0 ? Math.Max(Silent, -0.691 + 10 * Math.Log10(meanSquare)) : Silent;

    /// <summary>Loudness of each window of <paramref name="windowSeconds"/>, stepped by <paramref name="stepSeconds"/>, of
    /// an already weighted signal; a signal shorter than the window is measured as that window with silence after it.</summary>
    public static double[] Windows(ReadOnlySpan<float> weighted, int sampleRate, double windowSeconds, double stepSeconds)
    {
        int window = (int)Math.Round(windowSeconds * sampleRate), step = Math.Max(1, (int)Math.Round(stepSeconds * sampleRate));
        int count = weighted.Length <= window ? 1 : 1 + (weighted.Length - window) / step;
        var prefix = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++) prefix[i + 1] = prefix[i] + (double)weighted[i] * weighted[i];
        var result = new double[count];
        for (int b = 0; b < count; b++)
        {
            int from = b * step, to = Math.Min(weighted.Length, from + window);
            result[b] = Lufs((prefix[to] - prefix[from]) / window);
        }
        return result;
    }

    /// <summary>Gated loudness of a whole programme (blocks of 400 ms overlapping by three quarters, the absolute gate at
    /// -70 LUFS, then the relative gate 10 LU under what passed it).</summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate, bool looped = false)
    {
        var blocks = Windows(Weighted(samples, sampleRate, looped), sampleRate, 0.4, 0.1);
        double Gated(double floor)
        {
            double sum = 0; int n = 0;
            foreach (double l in blocks)
                if (l > floor) { sum += Math.Pow(10, (l + 0.691) / 10); n++; }
            return n == 0 ? Silent : Lufs(sum / n);
        }
        double ungated = Gated(Silent);
        return ungated <= Silent ? Silent : Gated(ungated - 10);
    }

    /// <summary>The loudest 400 ms (momentary loudness), stepped every 10 ms: what a short cue is heard at.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> samples, int sampleRate) =>
        Windows(Weighted(samples, sampleRate), sampleRate, 0.4, 0.01).Max();

    /// <summary>The loudest 3 s (short-term loudness), stepped every 100 ms.</summary>
    public static double MaxShortTerm(ReadOnlySpan<float> samples, int sampleRate) =>
        Windows(Weighted(samples, sampleRate), sampleRate, 3.0, 0.1).Max();

    /// <summary>A copy through a Butterworth high-pass at <paramref name="cutoffHz"/>.</summary>
    public static float[] ThroughHighPass(ReadOnlySpan<float> samples, int sampleRate, double cutoffHz, bool looped = false)
    {
        var copy = samples.ToArray();
        // What a laptop's small speakers leave of a sound, roughly.
        var filter = SynthBiquad.HighPass(cutoffHz, sampleRate);
        if (looped) filter.ApplyLooped(copy); else filter.Apply(copy);
        return copy;
    }

    /// <summary>The mean of the samples: a constant offset that costs headroom and thumps when a sound starts and stops.</summary>
    public static double Dc(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s;
        return samples.IsEmpty ? 0 : sum / samples.Length;
    }
}
