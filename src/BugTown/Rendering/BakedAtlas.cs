using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;

namespace BugTown.Rendering;

/// <summary>Everything the window uploads at start: the art's atlas pages (both faces' glyphs packed in with it),
/// and both faces' glyph tables.</summary>
public sealed record GameArt(PackedArt Art, PreparedAtlas Font, PreparedAtlas Display);

/// <summary>
/// <see cref="GameArt"/> made once, when the game is built, and kept in one file beside the assets, so a start
/// reads it and decodes the pixels straight into the memory they are uploaded from instead of parsing the sprites
/// and rasterising the fonts again. The file begins with a fingerprint of what it was made from (the sprite files,
/// the font files and the characters the texts use); a start that finds a different fingerprint, or a file it cannot
/// read to its end, builds the art from the assets instead. Every count and size read is checked against what the
/// game could have made, and the pixels are deflated with a checksum, so a damaged file is refused, never drawn.
/// <code>
/// "BUGTOWN-ATLAS" version(int)  fingerprint(8 bytes)  length of the rest(long)  then, deflated (zlib):
///   pictures: count, each name page x y width height (with the border) topRow
///   clips: count, each name, frames (count, names), fps, effects (count, each kind amount period)
///   pages: count, each height (the width is the page size); the glyph picture's place (both faces' glyphs)
///   the palette: count (0: the pages are straight RGBA), each colour's RGBA bytes
///   two faces, the body's and the display's, each base size, requested codepoints, glyphs (codepoint offsetX
///     offsetY advance x y w h, on its glyph picture), missing codepoints, kerning pairs (first second amount)
///   the pages' texels: a byte each (its colour's place in the palette), or four of RGBA without one
/// </code>
/// </summary>
public static class BakedAtlas
{
    public const string FileName = "atlas.bake";
    const int Version = 4;
    static readonly byte[] Magic = "BUGTOWN-ATLAS"u8.ToArray();
    const int FingerprintBytes = 8;
    /// <summary>What comes before the deflated part.</summary>
    public static int HeadBytes => Magic.Length + 4 + FingerprintBytes + 8;

    // Bounds no art of the game comes near, so a damaged count is refused before anything is allocated for it.
    const int MaxPictures = 1 << 16, MaxFrames = 1 << 12, MaxEffects = 64, MaxPages = 16, MaxGlyphs = 1 << 16;
    const int MaxName = 256, MaxFontSize = 256, MaxFontPicture = 4096;

    /// <summary>A hash of everything the atlas is made from: the sprite files and the palette (names and bytes), the
    /// two font files, and the codepoints each font is asked for. Reads the files through one small buffer.</summary>
    public static byte[] Fingerprint(string spriteFolder, string fontFile, string displayFontFile,
        IReadOnlyList<int> fontCodepoints, IReadOnlyList<int> displayCodepoints)
    {
        var hash = new InputHash();
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            hash.AddInt(Version);
            foreach (string path in PixelArtLibrary.FolderFiles(spriteFolder)) hash.AddFile(Path.GetFileName(path), path, buffer);
            hash.AddFile("font", fontFile, buffer);
            hash.AddFile("display font", displayFontFile, buffer);
            foreach (var codepoints in new[] { fontCodepoints, displayCodepoints })
            {
                hash.AddInt(codepoints.Count);
                foreach (int cp in codepoints) hash.AddInt(cp);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return BitConverter.GetBytes(hash.Finish());
    }

    /// <summary>A 64-bit hash of a run of bytes, in the manner of xxHash64: fast, and plenty to tell changed inputs
    /// apart. It guards against a stale file, not a forged one (reading checks the file for sense anyway), so it
    /// needs no cryptographic hash, which on Linux would load OpenSSL (3 MB) for the purpose.</summary>
    sealed class InputHash
    {
        const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL, P4 = 9650029242287828579UL;
        ulong a = unchecked(P1 + P2), b = P2, c = 0, d = unchecked(0UL - P1), length;
        readonly byte[] pending = new byte[32];
        int pendingCount;

        public void AddInt(int value)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
            Add(bytes);
        }

        /// <summary>A file's name, length and bytes.</summary>
        public void AddFile(string name, string path, byte[] buffer)
        {
            Add(Encoding.UTF8.GetBytes(name));
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            AddInt((int)Math.Min(stream.Length, int.MaxValue));
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) Add(buffer.AsSpan(0, read));
        }

        public void Add(ReadOnlySpan<byte> data)
        {
            length += (ulong)data.Length;
            if (pendingCount > 0)
            {
                int take = Math.Min(32 - pendingCount, data.Length);
                data[..take].CopyTo(pending.AsSpan(pendingCount));
                pendingCount += take;
                data = data[take..];
                if (pendingCount < 32) return;
                Stripe(pending);
                pendingCount = 0;
            }
            for (; data.Length >= 32; data = data[32..]) Stripe(data);
            data.CopyTo(pending);
            pendingCount = data.Length;
        }

        void Stripe(ReadOnlySpan<byte> s)
        {
            a = Round(a, BinaryPrimitives.ReadUInt64LittleEndian(s));
            b = Round(b, BinaryPrimitives.ReadUInt64LittleEndian(s[8..]));
            c = Round(c, BinaryPrimitives.ReadUInt64LittleEndian(s[16..]));
            d = Round(d, BinaryPrimitives.ReadUInt64LittleEndian(s[24..]));
        }

        static ulong Round(ulong acc, ulong input) => BitOperations.RotateLeft(acc + input * P2, 31) * P1;

        static ulong Merge(ulong h, ulong acc) => (h ^ Round(0, acc)) * P1 + P4;

        public ulong Finish()
        {
            ulong h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
            h = Merge(Merge(Merge(Merge(h, a), b), c), d) + length;
            foreach (byte rest in pending.AsSpan(0, pendingCount)) h = BitOperations.RotateLeft(h ^ (rest * P1), 11) * P2;
            h ^= h >> 33;
            h *= P2;
            h ^= h >> 29;
            h *= P3;
            return h ^ (h >> 32);
        }
    }

    /// <summary>No atlas of the game comes near this; a larger file is not read.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>Why the atlas cannot be written at <paramref name="file"/>, or null, with its full path. It may go
    /// where a file is, or nothing yet, or a link (which is replaced, not followed), in a folder that is there; a
    /// folder, a device or a FIFO at the name is left as it is.</summary>
    public static string? TargetProblem(IFileSystem files, string file, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(file)) return "names no file (an empty name)";
        try { path = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{file}: not a file name ({e.Message})"; }
        string folder = Path.GetDirectoryName(path) ?? "";
        if (path.EndsWith(Path.DirectorySeparatorChar)) return $"{file}: names a folder, not a file";
        if (!Directory.Exists(folder)) return $"{file}: no folder {folder} to write it in";
        var kind = files.KindAt(path);
        if (kind is FileKind.Missing or FileKind.Regular or FileKind.Link) return null;
        string what = kind switch { FileKind.Directory => "a folder", FileKind.Device => "a device", FileKind.Fifo => "a FIFO", _ => "not a file" };
        return $"{file}: {what} is there; it is left as it is";
    }

    /// <summary>Writes the atlas with its fingerprint as every file of the game is written: a new temporary file
    /// beside it, flushed, then moved over the old one.</summary>
    public static void Write(AtomicFile files, string path, GameArt art, byte[] fingerprint)
    {
        var bytes = new MemoryStream();
        Write(bytes, art, fingerprint);
        files.WriteAllBytes(path, bytes.ToArray(), keepBackup: false);
    }

    public static unsafe void Write(Stream stream, GameArt art, byte[] fingerprint)
    {
        if (fingerprint.Length != FingerprintBytes) throw new ArgumentException($"a fingerprint is {FingerprintBytes} bytes", nameof(fingerprint));
        stream.Write(Magic);
        stream.Write(BitConverter.GetBytes(Version));
        stream.Write(fingerprint);
        long lengthAt = stream.Position;
        stream.Write(BitConverter.GetBytes(0L));
        using (var body = new BinaryWriter(new ZLibStream(stream, CompressionLevel.SmallestSize, leaveOpen: true), Encoding.UTF8))
            WriteBody(body, art);
        long end = stream.Position;
        stream.Position = lengthAt;
        stream.Write(BitConverter.GetBytes(end - lengthAt - 8));
        stream.Position = end;
    }

    static unsafe void WriteBody(BinaryWriter body, GameArt art)
    {
        var packed = art.Art;
        var library = packed.Library;

        body.Write(packed.Places.Count);
        foreach (var (name, at) in packed.Places.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Name(body, name);
            foreach (int v in new[] { at.Page, at.X, at.Y, at.Width, at.Height, library.Image(name)!.TopRow }) body.Write(v);
        }
        body.Write(library.Clips.Count);
        foreach (var clip in library.Clips.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            Name(body, clip.Name);
            body.Write(clip.Frames.Count);
            foreach (string frame in clip.Frames) Name(body, frame);
            body.Write(clip.Fps);
            body.Write(clip.Effects.Count);
            foreach (var effect in clip.Effects)
            {
                body.Write((int)effect.Kind);
                body.Write(effect.Amount);
                body.Write(effect.Period);
            }
        }
        body.Write(packed.Pages.Count);
        foreach (var page in packed.Pages) body.Write(page.Height);
        var extra = packed.Extra ?? throw new InvalidOperationException("the pages are expected to hold the glyphs");
        foreach (int v in new[] { extra.Page, extra.X, extra.Y, extra.Width, extra.Height }) body.Write(v);
        var palette = packed.Palette ?? [];
        body.Write(palette.Count);
        foreach (uint colour in palette) body.Write(colour);

        WriteFont(body, art.Font.Peek());
        WriteFont(body, art.Display.Peek());

        foreach (var page in packed.Pages)
            body.Write(new ReadOnlySpan<byte>((void*)page.Pixels, page.Width * page.Height * packed.TexelBytes));
    }

    static void WriteFont(BinaryWriter body, FontAtlas atlas)
    {
        body.Write(atlas.BaseSize);
        Ints(body, atlas.Requested);
        var places = atlas.Places();
        body.Write(places.Count);
        foreach (var g in places)
        {
            foreach (int v in new[] { g.Codepoint, g.OffsetX, g.OffsetY, g.Advance }) body.Write(v);
            foreach (float v in new[] { g.Rect.X, g.Rect.Y, g.Rect.Width, g.Rect.Height }) body.Write(v);
        }
        Ints(body, atlas.Missing);
        body.Write(atlas.Kerning.Count);
        foreach (var pair in atlas.Kerning) foreach (int v in new[] { pair.First, pair.Second, pair.Amount }) body.Write(v);
    }

    static void Ints(BinaryWriter body, IReadOnlyList<int> values)
    {
        body.Write(values.Count);
        foreach (int v in values) body.Write(v);
    }

    static void Name(BinaryWriter body, string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length > MaxName) throw new InvalidOperationException($"the name {name} is too long for the baked atlas");
        body.Write((ushort)bytes.Length);
        body.Write(bytes);
    }

    /// <summary>Reads the atlas when it was made from inputs with this fingerprint; otherwise null, and why.</summary>
    public static GameArt? TryRead(string path, byte[] fingerprint, out string? why)
    {
        try
        {
            // Read as the data files are: a regular file only (never a wait on a FIFO), and bounded.
            using var file = RegularFile.OpenForReading(path, MaxFileBytes);
            return TryRead(file, fingerprint, out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : $"cannot be read ({e.Message})";
            return null;
        }
    }

    public static GameArt? TryRead(Stream stream, byte[] fingerprint, out string? why)
    {
        Span<byte> head = stackalloc byte[HeadBytes];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head[..Magic.Length].SequenceEqual(Magic))
        {
            why = "is not a baked atlas";
            return null;
        }
        if (BitConverter.ToInt32(head[Magic.Length..]) != Version)
        {
            why = "is of another version";
            return null;
        }
        if (!head.Slice(Magic.Length + 4, FingerprintBytes).SequenceEqual(fingerprint))
        {
            why = "was made from other art, fonts or texts";
            return null;
        }
        // Cut short or run on, it is not the file that was written (the inflater alone would not notice a lost end).
        if (!stream.CanSeek || stream.Length - stream.Position != BitConverter.ToInt64(head[^8..]))
        {
            why = "is damaged (not of the length it gives)";
            return null;
        }
        PackedArt? packed = null;
        FontAtlas? font = null, display = null;
        try
        {
            using var body = new BinaryReader(new ZLibStream(stream, CompressionMode.Decompress, leaveOpen: true), Encoding.UTF8);
            (packed, var pageHeights) = ReadArt(body);
            font = ReadFont(body, packed.Extra!.Value);
            display = ReadFont(body, packed.Extra!.Value);
            ReadPixels(body, packed, pageHeights);
            // The last byte read makes the inflater check the data against the checksum that ends it.
            if (body.BaseStream.ReadByte() != -1) throw new InvalidDataException("more follows the pages");
            why = null;
            return new GameArt(packed, new PreparedAtlas(font), new PreparedAtlas(display));
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or IOException
                                   or ArgumentException or OverflowException)
        {
            packed?.Dispose();
            font?.Dispose();
            display?.Dispose();
            why = $"is damaged ({e.Message})";
            return null;
        }
    }

    static (PackedArt, int[]) ReadArt(BinaryReader body)
    {
        var places = new (string name, PackedArt.Place at, int topRow)[Count(body, MaxPictures)];
        for (int i = 0; i < places.Length; i++)
        {
            string name = Name(body);
            var at = new PackedArt.Place(body.ReadInt32(), body.ReadInt32(), body.ReadInt32(), body.ReadInt32(), body.ReadInt32());
            places[i] = (name, at, body.ReadInt32());
        }
        var clips = new SpriteClip[Count(body, MaxPictures)];
        for (int i = 0; i < clips.Length; i++)
        {
            string name = Name(body);
            var frames = new string[Count(body, MaxFrames)];
            for (int f = 0; f < frames.Length; f++) frames[f] = Name(body);
            float fps = body.ReadSingle();
            if (!float.IsFinite(fps) || fps < 0) throw new InvalidDataException($"clip {name} has an impossible frame rate");
            var effects = new ClipEffect[Count(body, MaxEffects)];
            for (int e = 0; e < effects.Length; e++)
            {
                var kind = (ClipEffectKind)body.ReadInt32();
                if (!Enum.IsDefined(kind)) throw new InvalidDataException($"clip {name} has an unknown effect");
                effects[e] = new ClipEffect(kind, Finite(body), Finite(body));
            }
            clips[i] = new SpriteClip(name, frames, fps, effects);
        }
        var heights = new int[Count(body, MaxPages)];
        if (heights.Length == 0) throw new InvalidDataException("no pages");
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = body.ReadInt32();
            if (heights[i] < ArtTextures.WhiteBlock || heights[i] > ArtTextures.PageSize) throw new InvalidDataException("a page of an impossible height");
        }
        var extra = Inside(new PackedArt.Place(body.ReadInt32(), body.ReadInt32(), body.ReadInt32(), body.ReadInt32(), body.ReadInt32()), heights, 1);
        var palette = new uint[Count(body, PackedArt.MostColours)];
        for (int i = 0; i < palette.Length; i++) palette[i] = body.ReadUInt32();
        if (palette.Length > 0 && palette[0] != 0) throw new InvalidDataException("a palette that does not begin with clear");

        var images = new PixelImage[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var (name, at, topRow) = places[i];
            Inside(at, heights, 2 * ArtTextures.Pad + 1);
            int w = at.Width - 2 * ArtTextures.Pad, h = at.Height - 2 * ArtTextures.Pad;
            if (topRow < 0 || topRow > h) throw new InvalidDataException($"sprite {name} has an impossible top row");
            images[i] = PixelImage.Measured(name, w, h, topRow);
        }
        var packed = new PackedArt(PixelArtLibrary.FromParts(images, clips), palette.Length > 0 ? palette : null) { Extra = extra };
        foreach (var (name, at, _) in places) packed.Put(name, at);
        return (packed, heights);
    }

    // A rectangle that lies on one of the pages, at least min pixels on a side.
    static PackedArt.Place Inside(PackedArt.Place at, int[] heights, int min)
    {
        if (at.Page < 0 || at.Page >= heights.Length || at.X < 0 || at.Y < 0 || at.Width < min || at.Height < min
            || at.Width > ArtTextures.PageSize - at.X || at.Height > heights[at.Page] - at.Y)
            throw new InvalidDataException("a picture lies outside its page");
        return at;
    }

    // A face's glyphs lie on the glyph picture, on an art page.
    static FontAtlas ReadFont(BinaryReader body, PackedArt.Place onPage)
    {
        int baseSize = body.ReadInt32();
        if (baseSize < 1 || baseSize > MaxFontSize) throw new InvalidDataException("a font of an impossible size");
        var requested = Codepoints(body);
        var places = new GlyphPlace[Count(body, MaxGlyphs)];
        for (int i = 0; i < places.Length; i++)
        {
            int cp = body.ReadInt32(), ox = body.ReadInt32(), oy = body.ReadInt32(), advance = body.ReadInt32();
            var rect = new Rectangle(Finite(body), Finite(body), Finite(body), Finite(body));
            if (!Rune.IsValid(cp) || Math.Abs(ox) > MaxFontPicture || Math.Abs(oy) > MaxFontPicture || advance < 0 || advance > MaxFontPicture)
                throw new InvalidDataException("a glyph out of all proportion");
            places[i] = new GlyphPlace(cp, ox, oy, advance, rect);
        }
        var missing = Codepoints(body);
        var kerning = new KernPair[Count(body, MaxGlyphs)];
        for (int i = 0; i < kerning.Length; i++)
        {
            int first = body.ReadInt32(), second = body.ReadInt32(), amount = body.ReadInt32();
            if (!Rune.IsValid(first) || !Rune.IsValid(second) || Math.Abs(amount) > MaxFontSize)
                throw new InvalidDataException("a kerning pair out of all proportion");
            kerning[i] = new KernPair(first, second, amount);
        }
        foreach (var g in places)
            if (g.Rect.X < 0 || g.Rect.Y < 0 || g.Rect.Width < 0 || g.Rect.Height < 0 || g.Rect.X + g.Rect.Width > onPage.Width || g.Rect.Y + g.Rect.Height > onPage.Height)
                throw new InvalidDataException("a glyph lies outside its picture");
        return FontAtlas.FromPlaces(baseSize, requested, places, missing, [], 0, 0, kerning);
    }

    // Each page's texels; with a palette, each must name one of its colours.
    static unsafe void ReadPixels(BinaryReader body, PackedArt packed, int[] heights)
    {
        foreach (int height in heights)
        {
            var texels = new Span<byte>((void*)packed.AddPage(height), ArtTextures.PageSize * height * packed.TexelBytes);
            body.BaseStream.ReadExactly(texels);
            if (packed.Palette is { Count: < PackedArt.MostColours } palette && texels.IndexOfAnyInRange((byte)palette.Count, byte.MaxValue) >= 0)
                throw new InvalidDataException("a texel of a colour the palette does not have");
        }
    }

    static int[] Codepoints(BinaryReader body)
    {
        var list = new int[Count(body, MaxGlyphs)];
        for (int i = 0; i < list.Length; i++)
            if (!Rune.IsValid(list[i] = body.ReadInt32())) throw new InvalidDataException("not a codepoint");
        return list;
    }

    static int Count(BinaryReader body, int max)
    {
        int n = body.ReadInt32();
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n}, more than {max}");
        return n;
    }

    static float Finite(BinaryReader body)
    {
        float v = body.ReadSingle();
        if (!float.IsFinite(v)) throw new InvalidDataException("a number that is not finite");
        return v;
    }

    static string Name(BinaryReader body)
    {
        int length = body.ReadUInt16();
        if (length == 0 || length > MaxName) throw new InvalidDataException("a name of an impossible length");
        Span<byte> bytes = stackalloc byte[length];
        body.BaseStream.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}
