/*
 * Checks the baked atlas from three sides: that it equals what the assets build, that bad bytes or
 * a bad path are refused with a reason, and that its fingerprint follows the inputs. The byte
 * tests go through Read, which hands the loader a stream and the expected fingerprint, while the
 * path tests let the loader open the file itself. Damaged files are made in memory from Shipped:
 * Body unpacks the deflated part, Changed edits a copy, and WithBody packs it again under the old
 * header. One test runs a copy of the whole program to see that a refused atlas does not stop it.
 */
using System.IO.Compression;
using BugTown.Engine.Graphics;
using BugTown.Platform;
using BugTown.Rendering;

namespace BugTown.WindowTests;

/// <summary>The baked atlas the build ships beside the program, against the art and glyphs built from the assets.</summary>
public sealed class BakedAtlasTests
{
    /// <summary>
    /// Shared by the tests and the refused cases, so it must not be written to; edits go through
    /// Changed, which clones it.
    /// </summary>
    static readonly byte[] Shipped = File.ReadAllBytes(GameStart.BakedAtlasPath);
    static readonly byte[] Fingerprint = GameStart.Fingerprint();

    /// <summary>
    /// Null means refused, and the reason is then in why.
    /// </summary>
    static GameArt? Read(byte[] file, out string? why) => BakedAtlas.TryRead(new MemoryStream(file), Fingerprint, out why);

    [Fact]
    public unsafe void The_shipped_bake_holds_exactly_what_the_assets_build()
    {
        var baked = Read(Shipped, out string? why);
        Assert.True(baked is not null, $"the shipped bake {why}");
        var built = GameStart.BuildArt();

        // Page sizes come first because the pixel loop below uses the built page's width and
        // height for both spans; a smaller baked page would be read past its end.
        Assert.Equal(built.Art.Pages.Select(p => (p.Width, p.Height)), baked.Art.Pages.Select(p => (p.Width, p.Height)));
        // The game's art fits one palette: a byte a texel.
        Assert.NotNull(built.Art.Palette);
        // Equal bytes mean equal pictures only under equal palettes, as each byte is an index into
        // one.
        Assert.Equal(built.Art.Palette, baked.Art.Palette);
        for (int i = 0; i < built.Art.Pages.Count; i++)
        {
            var (pixels, w, h) = built.Art.Pages[i];
            // The length w * h holds only at a byte a texel, which the palette check above makes
            // sure of; straight RGBA would need four times that. The spans look at memory the art
            // owns, so both arts are disposed only at the end.
            Assert.True(new ReadOnlySpan<byte>((void*)pixels, w * h).SequenceEqual(new ReadOnlySpan<byte>((void*)baked.Art.Pages[i].Pixels, w * h)), $"page {i} differs");
        }
        // Sorted by key, so that the order the entries were added in does not count.
        Assert.Equal(built.Art.Places.OrderBy(p => p.Key), baked.Art.Places.OrderBy(p => p.Key));
        Assert.Equal(built.Art.Extra, baked.Art.Extra);
        var (a, b) = (built.Art.Library, baked.Art.Library);
        Assert.Equal(a.Images.Values.Select(i => (i.Name, i.Width, i.Height, i.TopRow)).Order(), b.Images.Values.Select(i => (i.Name, i.Width, i.Height, i.TopRow)).Order());
        // With equal counts, finding each built clip by name in the baked library also shows that
        // the baked one has no others.
        Assert.Equal(a.Clips.Count, b.Clips.Count);
        foreach (var clip in a.Clips.Values)
        {
            var other = b.Clip(clip.Name)!;
            Assert.Equal(clip.Frames, other.Frames);
            Assert.Equal(clip.Fps, other.Fps);
            Assert.Equal(clip.Effects, other.Effects);
        }

        foreach (var (mine, theirs) in new[] { (built.Font, baked.Font), (built.Display, baked.Display) })
        {
            var (x, y) = (mine.Peek(), theirs.Peek());
            Assert.Equal(x.BaseSize, y.BaseSize);
            Assert.Equal(x.Requested, y.Requested);
            Assert.Equal(x.Missing, y.Missing);
            Assert.Equal(x.Places(), y.Places());
            Assert.Equal(x.Kerning, y.Kerning);
            Assert.Equal(x.BaseAdvances(), y.BaseAdvances());
        }
        built.Art.Dispose();
        baked.Art.Dispose();
    }

    // Read as the data files are: anything but a regular file within the bound is refused at once, never waited on.
    [Theory]
    [InlineData("a FIFO", "not a regular file")]
    [InlineData("a folder", "not a regular file")]
    [InlineData("a link to a device", "not a regular file")]
    [InlineData("huge", "larger than")]
    [InlineData("missing", "is missing")]
    public void An_atlas_that_is_no_plain_file_of_its_size_is_refused_without_a_wait(string what, string said)
    {
        // On other systems this returns early and counts as passed: mkfifo and /dev/zero are
        // needed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("bugtown-atlas-");
        try
        {
            string path = Path.Combine(dir.FullName, BakedAtlas.FileName);
            // "missing" has no case here: nothing is created, so the path leads nowhere.
            switch (what)
            {
                case "a FIFO": System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit(); break;
                case "a folder": Directory.CreateDirectory(path); break;
                // The device gives zeros without end, so a reader going on to the end of the file
                // would never finish.
                case "a link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "huge":
                    // One byte over the bound, the smallest size that must be refused. SetLength
                    // sets it without the test writing the content.
                    using (var f = File.Create(path)) f.SetLength(BakedAtlas.MaxFileBytes + 1);
                    break;
            }
            string? why = null;
            // Run as a task so that a blocked read fails after ten seconds instead of holding up
            // the whole run. The reason is looked at only after the wait has succeeded.
            var read = Task.Run(() => BakedAtlas.TryRead(path, Fingerprint, out why));
            Assert.True(read.Wait(TimeSpan.FromSeconds(10)), $"reading {what} hung");
            Assert.Null(read.Result);
            Assert.Contains(said, why);
        }
        finally { dir.Delete(recursive: true); }
    }

    // The program itself, with a FIFO where its baked atlas should be: it opens its window and plays from the art built
    // from the assets, and its log says why, instead of waiting on the pipe before its first frame.
    [Fact]
    public void A_program_whose_baked_atlas_is_a_fifo_still_opens_and_plays()
    {
        if (!OperatingSystem.IsLinux()) return;
        var copy = Directory.CreateTempSubdirectory("bugtown-program-");
        try
        {
            // The whole output folder is copied so that the atlas can be replaced without touching
            // the one the other tests read.
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(copy.FullName, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            string atlas = Path.Combine(copy.FullName, "assets", BakedAtlas.FileName), data = Path.Combine(copy.FullName, "data");
            // The copied atlas has to go first, as mkfifo fails on a path that exists.
            File.Delete(atlas);
            System.Diagnostics.Process.Start("mkfifo", [atlas])!.WaitForExit();
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(copy.FullName, "BugTown.dll"), "--data-dir", data, "--frames", "30" }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both outputs are drained while the program runs; a full pipe would block it and look
            // like the hang tested for.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            bool ended = p.WaitForExit(90_000);
            // Killed before the assert, so a hung program is not left running while its folder is
            // deleted.
            if (!ended) p.Kill(entireProcessTree: true);
            Assert.True(ended, "the program hung on its baked atlas");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            string log = File.ReadAllText(Path.Combine(data, "bugtown.log"));
            Assert.Contains("is not a regular file (a FIFO)", log);
            Assert.Contains("building the art from the assets", log);
        }
        finally { copy.Delete(recursive: true); }
    }

    // The deflated part of the file, and the file made again around a changed one.
    static int Head => BakedAtlas.HeadBytes;
    static byte[] Body()
    {
        using var z = new ZLibStream(new MemoryStream(Shipped, Head, Shipped.Length - Head), CompressionMode.Decompress);
        var body = new MemoryStream();
        z.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>
    /// The body is deflated anew, so its zlib checksum fits the changed bytes and the refusal has
    /// to come from checks on the content. The header, fingerprint included, stays as shipped but
    /// for the length.
    /// </summary>
    static byte[] WithBody(byte[] body)
    {
        var file = new MemoryStream();
        file.Write(Shipped, 0, Head);
        // Closing the deflater writes its last block and checksum, so it must be disposed before
        // ToArray; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        var bytes = file.ToArray();
        // The header's last eight bytes give the deflated length, which changes with the body;
        // left stale, it would no longer match the file.
        BitConverter.TryWriteBytes(bytes.AsSpan(Head - 8), (long)(bytes.Length - Head));
        return bytes;
    }

    static byte[] Changed(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// The body opens with a four-byte picture count, then the first name's two-byte length, then
    /// the name from byte 6. For a name of 5 bytes the page number is at 11 and the next field at
    /// 15, which is how the cases below find them.
    /// </summary>
    static int FirstNameLength => BitConverter.ToUInt16(Body(), 4);

    /// <summary>
    /// Each case is a label, a function making the file, and the start of the expected reason. Cuts
    /// and flips on Shipped test the header, length and checksum; those through WithBody reach the
    /// tables and texels. Flips use XOR, so the byte differs whatever it was.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused() => new()
    {
        { "empty", () => [], "is not a baked atlas" },
        { "another file", () => "P6\n2 2\n255\n"u8.ToArray().Concat(new byte[80]).ToArray(), "is not a baked atlas" },
        { "another version", () => Changed(Shipped, f => f[13] ^= 0xFF), "is of another version" },
        { "other inputs", () => Changed(Shipped, f => f[20] ^= 1), "was made from other art" },
        { "cut in the header", () => Shipped[..30], "is not a baked atlas" },
        { "cut in the tables", () => Shipped[..(Head + 200)], "is damaged" },
        { "with more after it", () => [.. Shipped, 0], "is damaged" },
        { "cut in the pixels", () => Shipped[..(Shipped.Length / 2)], "is damaged" },
        { "cut before the checksum", () => Shipped[..^2], "is damaged" },
        { "a byte changed in the pixels", () => Changed(Shipped, f => f[Shipped.Length * 3 / 4] ^= 0x10), "is damaged" },
        { "a byte changed near the end", () => Changed(Shipped, f => f[^10] ^= 0x01), "is damaged" },
        { "a huge count of pictures", () => WithBody(Changed(Body(), b => BitConverter.TryWriteBytes(b.AsSpan(0), int.MaxValue))), "is damaged" },
        { "a picture off its page", () => WithBody(Changed(Body(), b => BitConverter.TryWriteBytes(b.AsSpan(6 + FirstNameLength + 4), 2040))), "is damaged" },
        { "a picture on no page", () => WithBody(Changed(Body(), b => BitConverter.TryWriteBytes(b.AsSpan(6 + FirstNameLength), 99))), "is damaged" },
        { "a long name", () => WithBody(Changed(Body(), b => BitConverter.TryWriteBytes(b.AsSpan(4), (ushort)60000))), "is damaged" },
        { "pixels missing at the end", () => WithBody(Body()[..^100]), "is damaged" },
        { "a texel of no colour of the palette", () => WithBody(Changed(Body(), b => b[^100] = 255)), "is damaged (a texel of a colour" },
        { "more after the end", () => WithBody([.. Body(), 1, 2, 3]), "is damaged" },
    };

    /// <summary>
    /// The reason is matched by its start, so the loader may add detail after it. The label serves
    /// only to name the case in the results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_stale_bake_is_refused_and_says_why(string _, Func<byte[]> file, string why)
    {
        Assert.Null(Read(file(), out string? said));
        Assert.StartsWith(why, said);
    }

    [Fact]
    public void The_fingerprint_follows_every_input()
    {
        string root = Path.Combine(Path.GetTempPath(), "bugtown-bake-" + Guid.NewGuid().ToString("N"));
        try
        {
            string sprites = Path.Combine(root, "sprites"), font = Path.Combine(root, "font.bdf.gz"), display = Path.Combine(root, "display.ttf");
            Directory.CreateDirectory(sprites);
            File.WriteAllText(Path.Combine(sprites, "palette.txt"), "palette\nk #000000\nend\n");
            File.WriteAllText(Path.Combine(sprites, "a.sprite"), "sprite a\nk\nend\n");
            File.WriteAllText(font, "font");
            File.WriteAllText(display, "display");
            int[] body = [65, 66], titles = [67];
            // Reads body and titles when called, so the steps below can reassign them and be seen.
            byte[] Print() => BakedAtlas.Fingerprint(sprites, font, display, body, titles);
            var seen = new List<(string change, byte[] print)> { ("nothing", Print()) };
            // Changes pile up: each print is taken with the earlier changes still in place, and is
            // later compared with all the others.
            void After(string change, Action act)
            {
                act();
                seen.Add((change, Print()));
            }
            Assert.Equal(seen[0].print, Print());
            After("a sprite's pixel", () => File.WriteAllText(Path.Combine(sprites, "a.sprite"), "sprite a\n.\nend\n"));
            After("a sprite file added", () => File.WriteAllText(Path.Combine(sprites, "b.sprite"), "sprite b\nk\nend\n"));
            // The content and the order of the files stay the same, so only the name can change
            // the print.
            After("a sprite file renamed", () => File.Move(Path.Combine(sprites, "b.sprite"), Path.Combine(sprites, "c.sprite")));
            After("the palette", () => File.WriteAllText(Path.Combine(sprites, "palette.txt"), "palette\nk #000001\nend\n"));
            After("the body font", () => File.WriteAllText(font, "font!"));
            After("the display font", () => File.WriteAllText(display, "display!"));
            After("a character in the texts", () => body = [65, 66, 0x4E00]);
            // Both lists together hold the same characters as before, so this passes only if the
            // print keeps body and titles apart.
            After("a character moved to the titles", () => (body, titles) = ([65, 66], [67, 0x4E00]));
            After("a file that is not art", () => File.WriteAllText(Path.Combine(sprites, "notes.md"), "not read"));
            // Everything but the last (which the art does not read) made a new fingerprint.
            Assert.Equal(seen.Count - 1, seen.Select(s => Convert.ToHexString(s.print)).Distinct().Count());
            // Ten prints with nine distinct values leave one repeat; this shows that it is the
            // last pair and not some earlier change that went unnoticed.
            Assert.Equal(seen[^2].print, seen[^1].print);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
