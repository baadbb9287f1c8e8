/*
 * Builds the whole file in memory in one pass: a 44-byte header at fixed offsets, then each sample
 * as two little-endian bytes, at the clip's own rate without resampling.
 */
using System.Buffers.Binary;

namespace BugTown.Engine.Audio;

/// <summary>Writes a clip as a 16-bit PCM mono RIFF/WAVE file.</summary>
public static class WavEncoder
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(PcmClip clip)
    {
        float[] samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        Span<byte> b = bytes;

        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its first 8 bytes, hence 44 - 8 = 36 plus the data: 100 samples
        // give 200 data bytes, so 236 here in a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);   // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);

        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // NaN would poison the cast; treat it as silence.
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767 and -1 gives -32767,
            // so -32768 is never written.
            BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderBytes + i * 2)..], (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }
}
