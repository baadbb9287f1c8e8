namespace BugTown.Engine.Platform;

public enum ReadStatus
{
    /// <summary>Nothing at the name.</summary>
    Missing,
    /// <summary>The whole content, within the limit.</summary>
    Read,
    /// <summary>More than the limit: not a file this game wrote.</summary>
    TooLarge,
    /// <summary>A file is there but could not be read: an I/O or permission error.</summary>
    Unreadable,
    /// <summary>Something the game never writes is at the name: a folder, a FIFO, a device, a socket, or a link
    /// leading out of its folder or to anything but a regular file. Not read; a write replaces the name itself.</summary>
    NotAFile,
}

public readonly record struct FileRead(ReadStatus Status, byte[]? Bytes = null, string? Problem = null);

/// <summary>
/// Every file operation the game's files go through, so a test can make any of them fail (or stop the process
/// there) without root or tracing tools.
/// </summary>
public interface IFileSystem
{
    /// <summary>Reads a regular file up to <paramref name="limit"/> bytes, whatever length it claims. A link is
    /// followed only to a regular file in the same folder.</summary>
    FileRead Read(string path, long limit);

    /// <summary>Creates a new file for writing: fails if anything (a link included) is at the name.</summary>
    Stream CreateNew(string path);

    void Write(Stream file, byte[] bytes);

    /// <summary>Flushes a file's content to the disk.</summary>
    void Flush(Stream file);

    /// <summary>Renames, replacing what is at <paramref name="to"/> (a link there is replaced, not followed).</summary>
    void Rename(string from, string to);

    /// <summary>Deletes the name (a link itself, never its target).</summary>
    void Delete(string path);

    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut.</summary>
    void FlushFolder(string folder);

    /// <summary>What is at the name, links not followed.</summary>
    FileKind KindAt(string path);

    IEnumerable<string> List(string folder, string pattern);
}

public sealed class RealFileSystem : IFileSystem
{
    public FileRead Read(string path, long limit)
    {
        try
        {
            var kind = KindAt(path);
            switch (kind)
            {
                case FileKind.Missing: return new FileRead(ReadStatus.Missing);
                case FileKind.Regular: break;
                case FileKind.Link:
                    if (LinkTargetInFolder(path) is not { } target) return NotAFile("a link that leads out of its folder");
                    if (KindAt(target) != FileKind.Regular) return NotAFile("a link to something that is not a regular file");
                    path = target;
                    break;
                default: return NotAFile(Posix.Describe(kind));
            }
            using var stream = OpenForReading(path);
            return ReadLimited(stream, limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Unreadable(e.Message);
        }

        static FileRead Unreadable(string why) => new(ReadStatus.Unreadable, null, why);
        static FileRead NotAFile(string what) => new(ReadStatus.NotAFile, null, what);
    }

    static Stream OpenForReading(string path)
    {
        if (Posix.Supported) return new FileStream(Posix.OpenRegularForReading(path), FileAccess.Read, bufferSize: 0);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Reads at most limit + 1 bytes, so a file that never ends (or lies about its length) costs little.</summary>
    public static FileRead ReadLimited(Stream stream, long limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, limit + 1 - buffer.Length);
            if (want <= 0) return new FileRead(ReadStatus.TooLarge, null, $"larger than {limit} bytes");
            int n = stream.Read(chunk, 0, want);
            if (n == 0) return new FileRead(ReadStatus.Read, buffer.ToArray());
            buffer.Write(chunk, 0, n);
        }
    }

    // The final target of a link, when it stays in the link's own folder.
    static string? LinkTargetInFolder(string path)
    {
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
        if (target is null) return null;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string full = Path.GetFullPath(target.FullName);
        return Path.GetDirectoryName(full) == folder ? full : null;
    }

    public Stream CreateNew(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    public void Write(Stream file, byte[] bytes)
    {
        file.Write(bytes);
        // On its way to the disk now, so that the flushes of several files written together overlap.
        if (file is FileStream fs && OperatingSystem.IsLinux()) Posix.StartWriteback(fs.SafeFileHandle);
    }

    public void Flush(Stream file)
    {
        file.Flush();
        if (file is not FileStream fs) return;
        // Through a call whose failure is seen: FileStream.Flush(true) returns normally when fsync fails.
        if (Posix.Supported) Posix.FlushFile(fs.SafeFileHandle);
        else if (OperatingSystem.IsWindows()) WindowsFiles.FlushFile(fs.SafeFileHandle);
        else fs.Flush(flushToDisk: true);
    }

    public void Rename(string from, string to)
    {
        // A folder moves only to a free name (a damaged copy's); a file replaces what is at the new name.
        if (KindAt(from) == FileKind.Directory) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }

    public void Delete(string path) => File.Delete(path);

    public void FlushFolder(string folder)
    {
        if (Posix.Supported) Posix.FlushFolder(folder);
    }

    public FileKind KindAt(string path)
    {
        if (Posix.Supported && Posix.KindAt(path) is { } kind) return kind;
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.Regular;
    }

    public IEnumerable<string> List(string folder, string pattern)
    {
        try { return Directory.GetFiles(folder, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}

/// <summary>Files read as data from outside the data folder (the assets beside the program): regular files only,
/// bounded, never a wait on a FIFO or a device.</summary>
public static class RegularFile
{
    /// <summary>Opens the file for reading, following a link to a regular file. Throws an IOException saying what is
    /// there instead, or that it is larger than <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenForReading(string path, long maxBytes)
    {
        FileStream stream;
        if (Posix.Supported) stream = new FileStream(Posix.OpenRegularFollowingLinks(path), FileAccess.Read, bufferSize: 1 << 16);
        else
        {
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        }
        if (stream.Length > maxBytes)
        {
            stream.Dispose();
            throw new IOException($"{path} is larger than {maxBytes} bytes");
        }
        return stream;
    }
}

/// <summary>Windows' own flush, whose failure is seen.</summary>
static partial class WindowsFiles
{
    [System.Runtime.InteropServices.LibraryImport("kernel32.dll", EntryPoint = "FlushFileBuffers", SetLastError = true)]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool FlushFileBuffers(Microsoft.Win32.SafeHandles.SafeFileHandle handle);

    public static void FlushFile(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!FlushFileBuffers(handle))
        {
            int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            throw new IOException($"cannot flush the file to the disk: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)}", error);
        }
    }
}
