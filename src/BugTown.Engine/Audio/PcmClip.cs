namespace BugTown.Engine.Audio;

/// <summary>A mono sound held in memory, samples in -1..1.</summary>
public sealed class PcmClip
{
    public int SampleRate;
    public float[] Samples;

    public PcmClip() : this(0, []) { }

    public PcmClip(int sampleRate, float[] samples)
    {
        SampleRate = sampleRate;
        Samples = samples;
    }

    public float Seconds => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>A sample as the mixer plays it: 16 bits, rounded, full scale at ±32767.</summary>
    public static short To16Bit(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767, 32767);

    /// <summary>The samples in 16 bits, as <see cref="To16Bit"/> makes each.</summary>
    public short[] To16Bit()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = To16Bit(Samples[i]);
        return pcm;
    }
}
