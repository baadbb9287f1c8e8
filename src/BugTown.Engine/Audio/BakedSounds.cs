using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using BugTown.Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace BugTown.Engine.Audio;

/// <summary>
/// The sound bank made once, when the program is built, so that a start reads bytes and synthesises nothing. Every
/// clip is kept as the mixer plays it, 16-bit samples at one rate; the short cues are read whole when the bank is
/// opened, the long loops (music, the street) stay in the file and are read a little at a time as they play.
/// </summary>
/// <remarks>
/// 16-bit PCM rather than a codec: it is what the mixer plays, so the file holds exactly what synthesis gives at
/// the mixer's own precision and a streamed voice copies samples with no decoding on the device's thread. The
/// cost is size: about 88 KB a second, 4× an ADPCM file, which would be lossy on top of the mixer's rounding.
/// The layout, little-endian: a head (<see cref="HeadBytes"/>: magic, version, rate, clip count, table length,
/// file length, a SHA-256 of the head's first part, the table and the cues' samples), the table (per clip: name,
/// whether streamed, samples, where they start), then the samples.
/// </remarks>
public sealed class BakedSounds : IDisposable
{
    public const string FileName = "sounds.bake";
    public const int HeadBytes = 64;
    const int HashedHead = 32;
    const int Version = 1;
    const int MaxClips = 1024, MaxName = 255, MaxTable = 1 << 20;
    /// <summary>The cues held in memory: a few seconds each, a minute at most in all.</summary>
    public const int MaxHeldSamples = 1 << 22;
    public const long MaxFileBytes = 1L << 31;
    static ReadOnlySpan<byte> Magic => "BUGSOUND"u8;

    readonly FileStream? file;
    readonly Dictionary<string, short[]> held = new(StringComparer.Ordinal);
    readonly Dictionary<string, StreamedClip> streamed = new(StringComparer.Ordinal);

    public int SampleRate { get; }
    /// <summary>The short clips, read whole.</summary>
    public IReadOnlyDictionary<string, short[]> Held => held;
    /// <summary>The long clips, read from the file as they play.</summary>
    public IReadOnlyDictionary<string, StreamedClip> Streamed => streamed;

    BakedSounds(FileStream? file, int sampleRate)
    {
        this.file = file;
        SampleRate = sampleRate;
    }

    /// <summary>Writes the bank as every file of the game is written: a temporary file beside it, flushed, then moved
    /// over the old one. Every clip must be at <paramref name="sampleRate"/>.</summary>
    public static void Write(string path, int sampleRate, IEnumerable<(string name, PcmClip clip, bool streamed)> clips)
    {
        var bytes = new MemoryStream();
        Write(bytes, sampleRate, clips);
        AtomicFile.WriteAllBytes(path, bytes.ToArray(), keepBackup: false);
    }

    public static void Write(Stream stream, int sampleRate, IEnumerable<(string name, PcmClip clip, bool streamed)> clips)
    {
        // The held clips first, so what the hash covers is one run of bytes after the table.
        var list = clips.OrderBy(c => c.streamed).ToList();
        if (list.Count > MaxClips) throw new ArgumentException($"more than {MaxClips} clips");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var table = new MemoryStream();
        var entry = new BinaryWriter(table, Encoding.UTF8);
        long at = 0;
        foreach (var (name, clip, isStreamed) in list)
        {
            if (clip.SampleRate != sampleRate) throw new ArgumentException($"{name} is at {clip.SampleRate} Hz, not {sampleRate}");
            if (!names.Add(name)) throw new ArgumentException($"two clips named {name}");
            byte[] utf8 = Encoding.UTF8.GetBytes(name);
            if (utf8.Length is 0 or > MaxName) throw new ArgumentException($"the name '{name}' is empty or too long");
            entry.Write((byte)utf8.Length);
            entry.Write(utf8);
            entry.Write(isStreamed);
            entry.Write(clip.Samples.Length);
            entry.Write(at);
            at += clip.Samples.Length * 2L;
        }
        entry.Flush();
        int tableBytes = (int)table.Length;
        long dataFrom = HeadBytes + tableBytes;

        var head = new byte[HeadBytes];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), Version);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(16), list.Count);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(20), tableBytes);
        BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(24), dataFrom + at);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(head, 0, HashedHead);
        hash.AppendData(table.GetBuffer(), 0, tableBytes);
        var samples = new List<byte[]>(list.Count);
        foreach (var (_, clip, isStreamed) in list)
        {
            var bytes = new byte[clip.Samples.Length * 2];
            for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), PcmClip.To16Bit(clip.Samples[i]));
            if (!isStreamed) hash.AppendData(bytes);
            samples.Add(bytes);
        }
        hash.GetHashAndReset().CopyTo(head, HashedHead);
        stream.Write(head);
        stream.Write(table.GetBuffer(), 0, tableBytes);
        foreach (var bytes in samples) stream.Write(bytes);
    }

    /// <summary>Opens the bank: its head and table checked, its cues read and checked against the hash; the streamed
    /// clips are read later, as they play. Null, and why, when it is missing or is not a whole bank.</summary>
    public static BakedSounds? Open(string path, out string? why)
    {
        FileStream file;
        try { file = RegularFile.OpenForReading(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : $"cannot be read ({e.Message})";
            return null;
        }
        try
        {
            var bank = Read(file, out why);
            if (bank is null) file.Dispose();
            return bank;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            why = $"cannot be read ({e.Message})";
            return null;
        }
    }

    static BakedSounds? Read(FileStream file, out string? why)
    {
        var handle = file.SafeFileHandle;
        long length = RandomAccess.GetLength(handle);
        var head = new byte[HeadBytes];
        if (ReadAt(handle, head, 0) < HeadBytes || !head.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            why = "is not a baked sound bank";
            return null;
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8)) != Version)
        {
            why = "is of another version";
            return null;
        }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12));
        int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(16));
        int tableBytes = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(20));
        if (BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(24)) != length)
        {
            why = "is damaged (not of the length it gives)";
            return null;
        }
        if (rate is < 8000 or > 192000 || count is < 0 or > MaxClips || tableBytes < 0 || tableBytes > MaxTable || HeadBytes + (long)tableBytes > length)
        {
            why = "is damaged (an impossible head)";
            return null;
        }
        var table = new byte[tableBytes];
        if (ReadAt(handle, table, HeadBytes) < tableBytes)
        {
            why = "is damaged (cut short)";
            return null;
        }
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(head, 0, HashedHead);
        hash.AppendData(table);

        var bank = new BakedSounds(file, rate);
        long dataFrom = HeadBytes + (long)tableBytes, heldSamples = 0;
        int pos = 0;
        for (int c = 0; c < count; c++)
        {
            if (Entry(table, ref pos, dataFrom, length) is not { } entry || bank.Has(entry.name))
            {
                why = "is damaged (an impossible table)";
                return null;
            }
            var (name, isStreamed, samples, offset) = entry;
            if (isStreamed)
            {
                bank.streamed[name] = new StreamedClip(handle, offset, samples);
                continue;
            }
            if ((heldSamples += samples) > MaxHeldSamples)
            {
                why = "is damaged (more to hold than any bank has)";
                return null;
            }
            var pcm = new short[samples];
            var bytes = MemoryMarshal.AsBytes(pcm.AsSpan());
            if (ReadAt(handle, bytes, offset) < bytes.Length)
            {
                why = "is damaged (cut short)";
                return null;
            }
            hash.AppendData(bytes);
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(pcm, pcm);
            bank.held[name] = pcm;
        }
        if (pos != table.Length || !hash.GetHashAndReset().AsSpan().SequenceEqual(head.AsSpan(HashedHead, 32)))
        {
            why = "is damaged (its contents do not match its checksum)";
            return null;
        }
        why = null;
        return bank;
    }

    // One clip of the table, or null when it does not fit in the table or its samples not in the file.
    static (string name, bool streamed, int samples, long offset)? Entry(byte[] table, ref int pos, long dataFrom, long length)
    {
        if (pos + 1 > table.Length) return null;
        int nameBytes = table[pos++];
        if (nameBytes == 0 || pos + nameBytes + 1 + 4 + 8 > table.Length) return null;
        string name = Encoding.UTF8.GetString(table, pos, nameBytes);
        pos += nameBytes;
        byte flag = table[pos++];
        int samples = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(pos));
        long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(pos + 4));
        pos += 12;
        if (flag > 1 || samples < 0 || offset < 0 || offset > length - dataFrom || samples * 2L > length - dataFrom - offset) return null;
        return (name, flag == 1, samples, dataFrom + offset);
    }

    bool Has(string name) => held.ContainsKey(name) || streamed.ContainsKey(name);

    internal static int ReadAt(SafeFileHandle handle, Span<byte> into, long offset)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(handle, into[done..], offset + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    /// <summary>Closes the file; the streamed clips read nothing after it (the device must have stopped first).</summary>
    public void Dispose() => file?.Dispose();
}

/// <summary>A clip's 16-bit samples kept in the bank's file, read as they are played.</summary>
public sealed class StreamedClip
{
    readonly SafeFileHandle handle;
    readonly long offset;

    public int Length { get; }

    internal StreamedClip(SafeFileHandle handle, long offset, int length)
    {
        this.handle = handle;
        this.offset = offset;
        Length = length;
    }

    /// <summary>Fills <paramref name="into"/> with the samples from <paramref name="from"/> on (as many as there are);
    /// what cannot be read (the file gone, a disk error) is silence. Returns how many samples it filled.</summary>
    public int Read(int from, Span<short> into)
    {
        int n = Math.Clamp(Length - from, 0, into.Length);
        var bytes = MemoryMarshal.AsBytes(into[..n]);
        int got;
        try { got = handle.IsClosed ? 0 : BakedSounds.ReadAt(handle, bytes, offset + from * 2L); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { got = 0; }
        bytes[(got & ~1)..].Clear();
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(into[..n], into[..n]);
        return n;
    }
}
