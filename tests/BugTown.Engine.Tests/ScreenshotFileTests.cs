/*
 * Checks ScreenshotFile.Save against a real file system, and PngEncoder against a decoder written
 * out in the test. Every test case gets its own temporary root folder, which Dispose removes after
 * unmounting whatever the case mounted there. The saving tests set up a folder, call Save with a
 * name, the shared Picture and the room to keep free, then compare the result with what is on
 * disk. Cases that need Linux tools or root return early elsewhere and so pass without checking
 * anything.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;

namespace BugTown.Engine.Tests;

/// <summary>Screenshots are written as every file is, into a real folder only, and never take the room a save needs.</summary>
public sealed class ScreenshotFileTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("bugtown-shots-").FullName;
    readonly Host host = new();

    public void Dispose()
    {
        // Unmounting has to come before the delete, since a folder that is still a mount point
        // cannot be removed.
        foreach (var mount in mounts) Process.Start("umount", [mount])!.WaitForExit();
        Directory.Delete(root, recursive: true);
    }

    readonly List<string> mounts = new();
    static readonly byte[] Picture = PngEncoder.EncodeRgba(new byte[16 * 9 * 4], 16, 9);

    /// <summary>
    /// The flag tells whether Save must succeed. "missing" has no case in the switch below, so the
    /// folder stays absent and Save has to create it.
    /// </summary>
    public static TheoryData<string, bool> Folders => new()
    {
        { "missing", true },
        { "a folder", true },
        { "a file", false },
        { "a FIFO", false },
        { "a dangling link", false },
        { "a link to a folder outside", false },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_screenshot_goes_only_into_a_real_folder(string what, bool saved)
    {
        if (!OperatingSystem.IsLinux()) return;
        string folder = Path.Combine(root, "screenshots"), outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(folder); break;
            case "a file": File.WriteAllText(folder, "mine"); break;
            case "a FIFO": Process.Start("mkfifo", [folder])!.WaitForExit(); break;
            case "a dangling link": File.CreateSymbolicLink(folder, Path.Combine(root, "nowhere")); break;
            case "a link to a folder outside": Directory.CreateSymbolicLink(folder, outside); break;
        }
        // The kind is noted before saving, so that a refusal can be shown to have left whatever
        // stood there in place.
        var kind = host.FileSystem.KindAt(folder);

        var result = ScreenshotFile.Save(host, folder, "shot", Picture, keepFree: 0);

        Assert.Equal(saved, result.Saved);
        // Together these show that Save followed neither link: nothing landed in the outside
        // folder, and the target of the dangling link was not created.
        Assert.Empty(Directory.GetFiles(outside));
        Assert.False(Directory.Exists(Path.Combine(root, "nowhere")));
        if (saved)
        {
            Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(folder, "shot.png")));
            // Comparing the whole listing, not just the picture, also proves that no temporary
            // file stays behind.
            Assert.Equal(["shot.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
            return;
        }
        Assert.Contains("not a folder", result.Problem);
        Assert.Equal(kind, host.FileSystem.KindAt(folder));
        if (what == "a file") Assert.Equal("mine", File.ReadAllText(folder));
    }

    [Fact]
    public void A_taken_name_gets_a_number_unless_the_picture_is_made_again_on_purpose()
    {
        string folder = Path.Combine(root, "shots");
        Directory.CreateDirectory(folder);
        // This leftover is neither asked for nor named again, but the final count of two, a.png
        // and a-2.png, holds only if a later save has cleared it away.
        File.WriteAllText(Path.Combine(folder, ".old.png.0123456789abcdef.tmp"), "cut off"); // a write killed earlier
        Assert.True(ScreenshotFile.Save(host, folder, "a", Picture, 0).Saved);
        Assert.Equal(Path.Combine(folder, "a-2.png"), ScreenshotFile.Save(host, folder, "a", Picture, 0).Path);
        // The name is given with its extension here and must not become a.png.png; with replace
        // set, the taken name is used again instead of a-3.png.
        Assert.Equal(Path.Combine(folder, "a.png"), ScreenshotFile.Save(host, folder, "a.png", Picture, 0, replace: true).Path);
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    // On a nearly full disk the picture is refused before a byte is written, while the room kept is there.
    [Fact]
    public void A_screenshot_never_takes_the_room_kept_for_the_saves()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return;
        string folder = Path.Combine(root, "small");
        Directory.CreateDirectory(folder);
        var mount = Process.Start("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", folder])!;
        mount.WaitForExit();
        if (mount.ExitCode != 0) return; // a container that allows no mounts
        // Recorded only once the mount has succeeded, so Dispose does not try to unmount a plain
        // folder.
        mounts.Add(folder);
        long free = new DriveInfo(folder).AvailableFreeSpace;

        // Writing the picture would leave free minus its full length, which is half a picture
        // below the room to keep, so it is refused.
        var refused = ScreenshotFile.Save(host, folder, "big", Picture, keepFree: free - Picture.Length / 2);
        // Here the same picture leaves 4096 bytes more than the room to keep, so it is written.
        var taken = ScreenshotFile.Save(host, folder, "small", Picture, keepFree: free - Picture.Length - 4096);

        Assert.False(refused.Saved);
        Assert.Contains("kept for the game's own files", refused.Problem);
        Assert.True(taken.Saved, taken.Problem);
        Assert.Equal(["small.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    // The file is a PNG any reader takes: each chunk's checksum holds and the pixels inflate back, alpha left out.
    [Fact]
    public void The_png_holds_the_pixels_it_was_given()
    {
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 161 in steps of 7, all different, so a swapped channel, pixel
        // or row would show.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        byte[] png = PngEncoder.EncodeRgba(rgba, 3, 2);

        var idat = new MemoryStream();
        // Chunks start after the 8-byte signature. Each has 4 bytes of length, 4 of type, its data
        // and 4 of checksum, hence the step of 12 plus the length.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            // The checksum covers type and data but not the length. Crc32 works on the running
            // value, so the caller supplies the all-ones start and the final inversion.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), PngEncoder.Crc32(0xFFFFFFFF, typeAndData) ^ 0xFFFFFFFF);
            // The data of all IDAT chunks forms one zlib stream, so the pieces are joined before
            // inflating.
            if (typeAndData[..4].SequenceEqual("IDAT"u8)) idat.Write(typeAndData[4..]);
            at += 12 + length;
        }
        idat.Position = 0;
        var rows = new MemoryStream();
        new ZLibStream(idat, CompressionMode.Decompress).CopyTo(rows);
        var expected = new List<byte>();
        for (int y = 0; y < 2; y++)
        {
            // Every row opens with its filter byte, 0 for unfiltered, followed by three bytes a
            // pixel: 2 rows of 1 + 9 make 20 bytes.
            expected.Add(0);
            for (int x = 0; x < 3; x++) expected.AddRange(rgba.AsSpan((y * 3 + x) * 4, 3).ToArray());
        }
        Assert.Equal(expected, rows.ToArray());
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
    }
}
