using System.Buffers.Binary;
using System.IO.Compression;
using BugTown.Engine.Graphics;

namespace BugTown.Platform;

/// <summary>The icon files the player builds carry, made from the game's icon art (<see cref="GameIcon"/>) at whole
/// pixels: a PNG a size for Linux's icon theme, a .ico for BugTown.exe and a .icns for the macOS bundle.</summary>
public static class IconFiles
{
    /// <summary>The sizes the desktops ask for, each a whole multiple of the 16-pixel icon.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    /// <summary>Writes bugtown-N.png for each size, bugtown.ico and bugtown.icns into the folder. Returns the exit code.</summary>
    public static int Write(string folder, PixelArtLibrary art)
    {
        var picture = art.Image(GameIcon.Sprite);
        var side = GameIcon.Build(picture, 1);
        if (side is null)
        {
            Console.Error.WriteLine($"bugtown: the art has no {GameIcon.Sprite} to make the icon from");
            return Program.Crashed;
        }
        Directory.CreateDirectory(folder);
        var pngs = Sizes.ToDictionary(size => size, size => Png(GameIcon.Build(picture, size / side.Width)!));
        foreach (var (size, png) in pngs) File.WriteAllBytes(Path.Combine(folder, $"bugtown-{size}.png"), png);
        File.WriteAllBytes(Path.Combine(folder, "bugtown.ico"), Ico(pngs));
        var big = new Dictionary<int, byte[]>(pngs) { [512] = Png(GameIcon.Build(picture, 512 / side.Width)!), [1024] = Png(GameIcon.Build(picture, 1024 / side.Width)!) };
        File.WriteAllBytes(Path.Combine(folder, "bugtown.icns"), Icns(big));
        Console.WriteLine($"wrote the icons into {folder}");
        return 0;
    }

    /// <summary>A .ico holding each size as PNG (as Windows Vista and later read them).</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)pngs.Count);
        int offset = 6 + 16 * pngs.Count;
        foreach (var (size, png) in pngs)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var png in pngs.Values) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A .icns of PNG entries, keyed by the size each type code stands for.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        (string type, int size)[] types = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)];
        var entries = types.Where(t => pngs.ContainsKey(t.size)).ToList();
        var ms = new MemoryStream();
        void Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); ms.Write(b); }
        ms.Write("icns"u8);
        Int(8 + entries.Sum(e => 8 + pngs[e.size].Length));
        foreach (var (type, size) in entries)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            Int(8 + pngs[size].Length);
            ms.Write(pngs[size]);
        }
        return ms.ToArray();
    }

    /// <summary>A plain RGBA PNG of the picture, row 0 at the top.</summary>
    public static byte[] Png(PixelImage image)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(ms, "IHDR", header);
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < image.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(image.Rgba, y * image.Width * 4, image.Width * 4);
            }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        s.Write(b);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(b, Crc(typed));
        s.Write(b);
    }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] data)
    {
        uint c = 0xffffffffu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        return c ^ 0xffffffffu;
    }
}
