namespace BugTown.Engine.Audio;

/// <summary>Equal-tempered pitches by MIDI note number (69 is A4, 440 Hz).</summary>
public static class SynthPitch
{
    static readonly float[] hz = Build();

    public static float Hz(int midiNote) => hz[Math.Clamp(midiNote, 0, 127)];

    static float[] Build()
    {
        var table = new float[128];
        for (int i = 0; i < table.Length; i++)
            table[i] = (float)(440.0 * Math.Pow(2.0, (i - 69) / 12.0));
        return table;
    }
}
