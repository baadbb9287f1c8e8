using System.Buffers.Binary;
using System.Text;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using Microsoft.Win32.SafeHandles;

namespace BugTown.Engine.Audio;

/// <summary>
/// The sound bank made once, when the program is built, so that a start reads bytes and synthesises nothing. Every
/// clip is kept as the mixer plays it, 16-bit samples at one rate, packed without loss (<see cref="SampleCoder"/>);
/// the short cues are read when the bank is opened and kept packed in memory, the long loops (music, the street) stay
/// in the file; both are unpacked a block at a time as they play, so no clip is ever held unpacked whole (the cues
/// would be 1.4 MB so, against 0.4 packed).
/// </summary>
/// <remarks>
/// Lossless rather than a codec such as IMA ADPCM: the file holds exactly what synthesis gives at the mixer's own
/// precision, at about 6.5 bits a sample (ADPCM's 4 would be lossy on top of the mixer's rounding); plain 16-bit PCM
/// would need no unpacking but be 2.4× the size, and unpacking a block costs the device's thread a few microseconds.
/// The layout, little-endian: a head (<see cref="HeadBytes"/>: magic, version, rate, clip count, table length, file
/// length, a CRC-32 of the head's first part, the table, every clip's block index and the cues' blocks), the table
/// (per clip: name, whether streamed, samples, where its data starts and how long it is), then each clip's data: the
/// offsets of its blocks (one more than it has blocks, from the end of the offsets), then the blocks.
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
    readonly Dictionary<string, StreamedClip> held = new(StringComparer.Ordinal);
    readonly Dictionary<string, StreamedClip> streamed = new(StringComparer.Ordinal);

    public int SampleRate { get; }
    /// <summary>The short clips, read whole when the bank opens and kept packed in memory.</summary>
    public IReadOnlyDictionary<string, StreamedClip> Held => held;
    /// <summary>The long clips, read from the file as they play.</summary>
    public IReadOnlyDictionary<string, StreamedClip> Streamed => streamed;

    BakedSounds(FileStream? file, int sampleRate)
    {
        this.file = file;
        SampleRate = sampleRate;
    }

    /// <summary>Writes the bank as every file of the game is written: a temporary file beside it, flushed, then moved
    /// over the old one. Every clip must be at <paramref name="sampleRate"/>.</summary>
    public static void Write(Platform.AtomicFile files, string path, int sampleRate, IEnumerable<(string name, PcmClip clip, bool streamed)> clips)
    {
        var bytes = new MemoryStream();
        Write(bytes, sampleRate, clips);
        files.WriteAllBytes(path, bytes.ToArray(), keepBackup: false);
    }

    public static void Write(Stream stream, int sampleRate, IEnumerable<(string name, PcmClip clip, bool streamed)> clips)
    {
        // The held clips first, so their blocks lie together after the table.
        var list = clips.OrderBy(c => c.streamed).ToList();
        if (list.Count > MaxClips) throw new ArgumentException($"more than {MaxClips} clips");
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Packing is the slow part of a bake: the clips side by side.
        var packed = new (byte[] index, byte[] blocks)[list.Count];
        Parallel.For(0, list.Count, c => packed[c] = Pack(list[c].clip.To16Bit()));
        var table = new MemoryStream();
        var entry = new BinaryWriter(table, Encoding.UTF8);
        long at = 0;
        for (int c = 0; c < list.Count; c++)
        {
            var (name, clip, isStreamed) = list[c];
            if (clip.SampleRate != sampleRate) throw new ArgumentException($"{name} is at {clip.SampleRate} Hz, not {sampleRate}");
            if (!names.Add(name)) throw new ArgumentException($"two clips named {name}");
            byte[] utf8 = Encoding.UTF8.GetBytes(name);
            if (utf8.Length is 0 or > MaxName) throw new ArgumentException($"the name '{name}' is empty or too long");
            var (index, blocks) = packed[c];
            entry.Write((byte)utf8.Length);
            entry.Write(utf8);
            entry.Write(isStreamed);
            entry.Write(clip.Samples.Length);
            entry.Write(at);
            entry.Write((long)(index.Length + blocks.Length));
            at += index.Length + blocks.Length;
        }
        entry.Flush();
        int tableBytes = (int)table.Length;

        var head = new byte[HeadBytes];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), Version);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(16), list.Count);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(20), tableBytes);
        BinaryPrimitives.WriteInt64LittleEndian(head.AsSpan(24), HeadBytes + tableBytes + at);
        var hash = new Checksum();
        hash.AppendData(head.AsSpan(0, HashedHead));
        hash.AppendData(table.GetBuffer().AsSpan(0, tableBytes));
        // As the reader meets them: every index with the table, then the cues' blocks.
        foreach (var (index, _) in packed) hash.AppendData(index);
        for (int c = 0; c < list.Count; c++)
            if (!list[c].streamed) hash.AppendData(packed[c].blocks);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(HashedHead), hash.Value);
        stream.Write(head);
        stream.Write(table.GetBuffer(), 0, tableBytes);
        foreach (var (index, blocks) in packed)
        {
            stream.Write(index);
            stream.Write(blocks);
        }
    }

    // A clip's blocks, and the index of where each starts (and where the last ends).
    static (byte[] index, byte[] blocks) Pack(short[] pcm)
    {
        int count = Blocks(pcm.Length);
        var index = new byte[(count + 1) * 4];
        var blocks = new MemoryStream();
        for (int b = 0; b < count; b++)
        {
            int from = b * SampleCoder.BlockSamples;
            SampleCoder.Encode(pcm.AsSpan(from, Math.Min(SampleCoder.BlockSamples, pcm.Length - from)), blocks);
            BinaryPrimitives.WriteUInt32LittleEndian(index.AsSpan((b + 1) * 4), (uint)blocks.Length);
        }
        return (index, blocks.ToArray());
    }

    static int Blocks(int samples) => (samples + SampleCoder.BlockSamples - 1) / SampleCoder.BlockSamples;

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
        var hash = new Checksum();
        hash.AppendData(head.AsSpan(0, HashedHead));
        hash.AppendData(table);

        var bank = new BakedSounds(file, rate);
        long dataFrom = HeadBytes + (long)tableBytes, heldSamples = 0;
        int pos = 0;
        var heldBlocks = new List<(string name, int samples, uint[] index, long from)>();
        for (int c = 0; c < count; c++)
        {
            if (Entry(table, ref pos, dataFrom, length) is not { } entry || bank.Has(entry.name) || heldBlocks.Any(h => h.name == entry.name))
            {
                why = "is damaged (an impossible table)";
                return null;
            }
            var (name, isStreamed, samples, offset, bytes) = entry;
            if (Index(handle, offset, samples, bytes, hash) is not { } index)
            {
                why = "is damaged (an impossible block index)";
                return null;
            }
            long blocksFrom = offset + index.Length * 4L;
            if (isStreamed) bank.streamed[name] = new StreamedClip(handle, blocksFrom, samples, index);
            else if ((heldSamples += samples) > MaxHeldSamples)
            {
                why = "is damaged (more to hold than any bank has)";
                return null;
            }
            else heldBlocks.Add((name, samples, index, blocksFrom));
        }
        // The cues' blocks: read and hashed, then, the whole checked, each block unpacked once to see that it does.
        var heldBytes = new List<byte[]>(heldBlocks.Count);
        foreach (var (_, _, index, from) in heldBlocks)
        {
            var bytes = new byte[index[^1]];
            if (ReadAt(handle, bytes, from) < bytes.Length)
            {
                why = "is damaged (cut short)";
                return null;
            }
            hash.AppendData(bytes);
            heldBytes.Add(bytes);
        }
        if (pos != table.Length || hash.Value != BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(HashedHead)))
        {
            why = "is damaged (its contents do not match its checksum)";
            return null;
        }
        var block = new short[SampleCoder.BlockSamples];
        for (int c = 0; c < heldBlocks.Count; c++)
        {
            var (name, samples, index, _) = heldBlocks[c];
            for (int b = 0; b + 1 < index.Length; b++)
            {
                int at = b * SampleCoder.BlockSamples;
                if (!SampleCoder.Decode(heldBytes[c].AsSpan((int)index[b], (int)(index[b + 1] - index[b])), block.AsSpan(0, Math.Min(SampleCoder.BlockSamples, samples - at))))
                {
                    why = $"is damaged ({name} does not unpack)";
                    return null;
                }
            }
            bank.held[name] = new StreamedClip(heldBytes[c], samples, index);
        }
        why = null;
        return bank;
    }

    // One clip of the table, or null when it does not fit in the table or its data not in the file.
    static (string name, bool streamed, int samples, long offset, long bytes)? Entry(byte[] table, ref int pos, long dataFrom, long length)
    {
        if (pos + 1 > table.Length) return null;
        int nameBytes = table[pos++];
        if (nameBytes == 0 || pos + nameBytes + 1 + 4 + 8 + 8 > table.Length) return null;
        string name = Encoding.UTF8.GetString(table, pos, nameBytes);
        pos += nameBytes;
        byte flag = table[pos++];
        int samples = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(pos));
        long offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(pos + 4));
        long bytes = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(pos + 12));
        pos += 20;
        if (flag > 1 || samples < 0 || offset < 0 || bytes < 0 || offset > length - dataFrom || bytes > length - dataFrom - offset) return null;
        return (name, flag == 1, samples, dataFrom + offset, bytes);
    }

    // A clip's block index, read and hashed: as many blocks as its samples need, each no larger than a block can be,
    // filling the clip's data exactly. Null when it is not.
    static uint[]? Index(SafeFileHandle handle, long offset, int samples, long bytes, Checksum hash)
    {
        int count = Blocks(samples);
        long indexBytes = (count + 1) * 4L;
        if (indexBytes > bytes) return null;
        var raw = new byte[indexBytes];
        if (ReadAt(handle, raw, offset) < raw.Length) return null;
        hash.AppendData(raw);
        var index = new uint[count + 1];
        for (int b = 0; b <= count; b++)
        {
            index[b] = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(b * 4));
            if (b == 0 ? index[0] != 0 : index[b] < index[b - 1] || index[b] - index[b - 1] > SampleCoder.MaxBlockBytes) return null;
        }
        return index[count] == bytes - indexBytes ? index : null;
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

    /// <summary>Reads the streamed clips' bytes once, through a small buffer, and keeps nothing: the system then has them
    /// cached when they play, so the device's thread does not wait on a disk the first time a piece reaches a block.
    /// A failure here is no failure: the block is read when it plays.</summary>
    public void ReadAhead()
    {
        if (file is null) return;
        Span<byte> buffer = stackalloc byte[16 * 1024];
        long from = streamed.Values.Select(c => c.From).DefaultIfEmpty(0).Min(), at = from, end = file.Length;
        try
        {
            while (at < end)
            {
                int n = RandomAccess.Read(file.SafeFileHandle, buffer[..(int)Math.Min(buffer.Length, end - at)], at);
                if (n <= 0) break;
                at += n;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    // A CRC-32 over what is checked: enough to tell a damaged file, and it needs no cryptography library (loading the
    // system's for a SHA-256 cost the game 3.4 MB of resident memory).
    sealed class Checksum
    {
        uint crc = 0xFFFFFFFF;
        public void AppendData(ReadOnlySpan<byte> bytes) => crc = PngEncoder.Crc32(crc, bytes);
        public uint Value => crc ^ 0xFFFFFFFF;
    }

    /// <summary>Closes the file; the streamed clips read nothing after it (the device must have stopped first).</summary>
    public void Dispose() => file?.Dispose();
}

/// <summary>A clip's 16-bit samples kept packed, in the bank's file (the music) or in memory (the cues), unpacked a
/// block at a time as they are played. One reader at a time (the mixer, on the device's thread); it holds one block
/// unpacked, and one packed as read from the file.</summary>
public sealed class StreamedClip
{
    readonly SafeFileHandle? handle;
    readonly long blocksFrom;
    readonly uint[] index;
    // The blocks themselves, for a clip kept in memory; otherwise a buffer for one read from the file.
    readonly byte[]? blocks;
    readonly byte[]? packed;
    readonly short[] block;
    int blockHeld = -1;

    public int Length { get; }
    /// <summary>Where the clip's blocks start in the file.</summary>
    internal long From => blocksFrom;

    internal StreamedClip(SafeFileHandle handle, long blocksFrom, int length, uint[] index)
    {
        this.handle = handle;
        this.blocksFrom = blocksFrom;
        this.index = index;
        packed = new byte[SampleCoder.MaxBlockBytes];
        block = new short[SampleCoder.BlockSamples];
        Length = length;
    }

    /// <summary>A clip whose blocks are in memory, one after another as <paramref name="index"/> places them.</summary>
    internal StreamedClip(byte[] blocks, int length, uint[] index)
    {
        this.blocks = blocks;
        this.index = index;
        // A cue shorter than a block needs no more room than it has samples.
        block = new short[Math.Min(length, SampleCoder.BlockSamples)];
        Length = length;
    }

    /// <summary>Fills <paramref name="into"/> with the samples from <paramref name="from"/> on (as many as there are);
    /// what cannot be read or unpacked (the file gone, a disk error, a damaged block) is silence. Returns how many
    /// samples it filled.</summary>
    public int Read(int from, Span<short> into)
    {
        int n = Math.Clamp(Length - from, 0, into.Length);
        lock (block)
        {
            for (int done = 0; done < n;)
            {
                int b = (from + done) / SampleCoder.BlockSamples, start = b * SampleCoder.BlockSamples;
                int size = Math.Min(SampleCoder.BlockSamples, Length - start);
                if (b != blockHeld) Unpack(b, block.AsSpan(0, size));
                int skip = from + done - start, take = Math.Min(size - skip, n - done);
                block.AsSpan(skip, take).CopyTo(into[done..]);
                done += take;
            }
        }
        return n;
    }

    void Unpack(int b, Span<short> into)
    {
        int bytes = (int)(index[b + 1] - index[b]);
        if (blocks is not null)
        {
            // Checked when the bank was opened.
            SampleCoder.Decode(blocks.AsSpan((int)index[b], bytes), into);
            blockHeld = b;
            return;
        }
        int got;
        try { got = handle!.IsClosed ? 0 : BakedSounds.ReadAt(handle, packed!.AsSpan(0, bytes), blocksFrom + index[b]); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { got = 0; }
        // A block not read whole is not kept: it is tried again the next time it is played.
        if (got == bytes && SampleCoder.Decode(packed!.AsSpan(0, bytes), into)) blockHeld = b;
        else
        {
            into.Clear();
            blockHeld = -1;
        }
    }
}
