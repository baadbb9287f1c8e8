namespace BugTown.Engine.Platform;

/// <summary>What became of a screenshot: the file it is in, or why there is none.</summary>
public readonly record struct ScreenshotResult(string? Path, string? Problem)
{
    public bool Saved => Path is not null;
}

/// <summary>
/// Screenshots written as every file of the game is: a new temporary file in the folder, flushed, then moved to a
/// name nothing holds. The folder must be a real folder (made when missing): a file, a FIFO or a link at its name,
/// even one leading to a folder, is not written through. A picture is not written when it would leave the disk
/// less free room than the game's own files need to be saved.
/// </summary>
public static class ScreenshotFile
{
    /// <param name="replace">A picture a script names replaces the one of that name (it is made again on purpose);
    /// otherwise a taken name gets a number.</param>
    public static ScreenshotResult Save(Host host, string folder, string name, byte[] png, long keepFree, bool replace = false)
    {
        try
        {
            folder = System.IO.Path.GetFullPath(folder);
            var kind = host.FileSystem.KindAt(folder);
            if (kind == FileKind.Missing)
            {
                Directory.CreateDirectory(folder);
                kind = host.FileSystem.KindAt(folder);
            }
            if (kind != FileKind.Directory) return Failed($"{folder} is {Posix.Describe(kind)}, not a folder: nothing is written there");
            // A picture's temporary file left by a run killed while writing it; each picture has a name of its own, so the
            // write of the next one would never come to it.
            host.Files.SweepOnce(folder, ".*.png.*.tmp", regularOnly: true);
            if (FreeBytes(folder) is { } free && free - png.Length < keepFree)
                return Failed($"the disk has {free} bytes free, and {keepFree} are kept for the game's own files");
            string file = replace ? System.IO.Path.Combine(folder, WithExtension(name)) : FreeName(host.FileSystem, folder, name);
            try { host.Files.WriteAllBytes(file, png, keepBackup: false); }
            catch (FileWriteException e) when (e.Replaced) { host.Log.Write($"screenshot {file}: {e.Message}"); }
            return new ScreenshotResult(file, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(e.Message);
        }
    }

    static ScreenshotResult Failed(string why) => new(null, why);

    static long? FreeBytes(string folder)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static string WithExtension(string name) => name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";

    // NAME.png, or NAME-2.png and on when that is taken: a picture never replaces another.
    static string FreeName(IFileSystem fs, string folder, string name)
    {
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        for (int n = 1; n <= 1000; n++)
        {
            string file = System.IO.Path.Combine(folder, n == 1 ? $"{name}.png" : $"{name}-{n}.png");
            if (fs.KindAt(file) == FileKind.Missing) return file;
        }
        throw new IOException($"no free name for {name}.png in {folder}");
    }
}
