/*
 * Reads the headers of ELF, Mach-O and PE files by hand to find each file's processors and the
 * lowest system version it asks for. Read loads the whole file, picks the format from its first
 * bytes and passes the array to Elf, MachO or Pe, which work on offsets into it. A file of another
 * format gives null, while a recognised one that fails a check or ends too soon throws
 * InvalidDataException. ShippedBuildsTests drops the nulls and compares the rest with the README
 * and the notices.
 */
using System.Buffers.Binary;
using System.Text;

namespace BugTown.WindowTests;

/// <summary>
/// PE files are split in two because the build tests treat .NET assemblies apart: they are left out
/// of the processor and system checks, and some of them need no notice.
/// </summary>
public enum BinaryKind { Elf, MachO, NativePe, ManagedPe }

/// <summary>What a shipped binary says of itself in its headers: what it is, for which processors, and the lowest
/// system it asks for (the highest GLIBC_ symbol version an ELF file needs, the macOS version a Mach-O file declares,
/// the Windows version a PE file's optional header names).</summary>
public sealed record ShippedBinary(string Path, BinaryKind Kind, string[] Architectures, Version? Minimum)
{
    /// <summary>For a Mach-O file, whether every slice carries a code signature (Apple silicon runs no code without one).</summary>
    public bool Signed { get; init; }

    public override string ToString() => $"{Kind} {string.Join("+", Architectures)} {Minimum}";

    /// <summary>The binary's headers, or null for a file that is not one.</summary>
    public static ShippedBinary? Read(string path)
    {
        byte[] b;
        using (var f = File.OpenRead(path))
        {
            // A shorter file cannot hold the fixed fields read below; the PE offset at 0x3c, for
            // one, ends at byte 64.
            if (f.Length < 64) return null;
            b = new byte[f.Length];
            f.ReadExactly(b);
        }
        try
        {
            if (b.AsSpan(0, 4).SequenceEqual("\u007fELF"u8)) return Elf(path, b);
            uint magic = BinaryPrimitives.ReadUInt32LittleEndian(b);
            if (magic == 0xfeedfacf) return MachO(path, b, [0]);
            if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xcafebabe)
            {
                // A universal file lists its slices in big-endian records of 20 bytes after an
                // 8-byte header, with the slice's offset at byte 8 of each: the first offset is at
                // 16, the second at 36.
                int n = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
                return MachO(path, b, Enumerable.Range(0, n).Select(i => (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + i * 20 + 8))).ToArray());
            }
            if (b[0] == 'M' && b[1] == 'Z') return Pe(path, b);
        }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException($"{path}: a binary cut short"); }
        return null;
    }

    static ShippedBinary Elf(string path, byte[] b)
    {
        if (b[4] != 2 || b[5] != 1) throw new InvalidDataException($"{path}: not a 64-bit little-endian ELF file");
        ushort U16(long o) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)o));
        uint U32(long o) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)o));
        long U64(long o) => (long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan((int)o));
        string machine = U16(0x12) switch { 62 => "x64", 183 => "arm64", var m => "machine " + m };
        long sections = U64(0x28);
        int size = U16(0x3a), count = U16(0x3c);
        Version? highest = null;
        for (int i = 0; i < count; i++)
        {
            long s = sections + (long)i * size;
            if (U32(s + 4) != 0x6ffffffe) continue; // the versions the file needs (SHT_GNU_verneed)
            // The section's link field is the index of its string table, and its info field is the
            // number of libraries listed.
            long at = U64(s + 0x18), strings = U64(sections + (long)U32(s + 0x28) * size + 0x18);
            for (uint need = 0, entries = U32(s + 0x2c); need < entries; need++)
            {
                // Both lists are chained by relative offsets: a library record leads to its first
                // version and to the next library, a version to the next version.
                long aux = at + U32(at + 8);
                for (int j = 0; j < U16(at + 2); j++)
                {
                    string name = CString(b, strings + U32(aux + 8));
                    // Names without a number, such as GLIBC_PRIVATE, fail to parse and are passed
                    // over. Versions compare part by part as numbers, so 2.34 is above 2.4.
                    if (name.StartsWith("GLIBC_") && Version.TryParse(name["GLIBC_".Length..], out var v) && (highest is null || v > highest))
                        highest = v;
                    aux += U32(aux + 12);
                }
                at += U32(at + 12);
            }
        }
        return new ShippedBinary(path, BinaryKind.Elf, [machine], highest);
    }

    static ShippedBinary MachO(string path, byte[] b, int[] slices)
    {
        var archs = new List<string>();
        Version? highest = null;
        bool signed = true;
        foreach (int start in slices)
        {
            uint U32(long o) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)(start + o)));
            if (U32(0) != 0xfeedfacf) throw new InvalidDataException($"{path}: a Mach-O slice that is not 64-bit");
            archs.Add(U32(4) switch { 0x01000007 => "x64", 0x0100000c => "arm64", var c => $"cpu {c:x}" });
            Version? declared = null;
            bool signature = false;
            // The load commands follow the 32-byte header, and each states its own length, which
            // is the step to the next.
            long at = 32;
            for (uint i = 0, n = U32(16); i < n; i++)
            {
                uint cmd = U32(at), length = U32(at + 4);
                // LC_BUILD_VERSION (platform 1, macOS) or the older LC_VERSION_MIN_MACOSX: the version as xxxx.yy.zz
                uint? packed = cmd == 0x32 && U32(at + 8) == 1 ? U32(at + 12) : cmd == 0x24 ? U32(at + 8) : null;
                // The value 0x000C0300 gives 12.3.0.
                if (packed is { } p) declared = new Version((int)(p >> 16), (int)(p >> 8 & 0xff), (int)(p & 0xff));
                signature |= cmd == 0x1d; // LC_CODE_SIGNATURE
                at += length;
            }
            // One slice without a signature makes the whole file count as unsigned.
            signed &= signature;
            if (declared is null) throw new InvalidDataException($"{path}: a Mach-O slice that declares no macOS version");
            if (highest is null || declared > highest) highest = declared;
        }
        return new ShippedBinary(path, BinaryKind.MachO, archs.ToArray(), highest) { Signed = signed };
    }

    static ShippedBinary Pe(string path, byte[] b)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3c));
        if (!b.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) throw new InvalidDataException($"{path}: MZ without a PE header");
        string machine = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4)) switch { 0x8664 => "x64", 0xaa64 => "arm64", 0x14c => "x86", var m => $"machine {m:x}" };
        // The 4-byte signature and the 20-byte file header come before the optional header.
        int opt = pe + 24;
        bool plus = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(opt)) == 0x20b;
        ushort U16(int o) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(opt + o));
        var os = new Version(U16(40), U16(42));
        var subsystem = new Version(U16(48), U16(50));
        // The directories start 16 bytes later in the 64-bit form. Each entry takes 8 bytes,
        // address then size, so a nonzero size in entry 14 marks a .NET assembly.
        int directories = opt + (plus ? 112 : 96);
        bool managed = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(directories + 14 * 8 + 4)) != 0; // the CLR header
        return new ShippedBinary(path, managed ? BinaryKind.ManagedPe : BinaryKind.NativePe, [machine], os > subsystem ? os : subsystem);
    }

    static string CString(byte[] b, long at)
    {
        // A string without its closing zero gives an end of -1 and so a negative length; the
        // exception that follows is the one Read reports as a binary cut short.
        int end = Array.IndexOf(b, (byte)0, (int)at);
        return Encoding.ASCII.GetString(b, (int)at, end - (int)at);
    }
}
