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
}
