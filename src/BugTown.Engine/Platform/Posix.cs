using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace BugTown.Engine.Platform;

/// <summary>What sits at a name, links not followed.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Fifo, Device, Socket, Other }

/// <summary>
/// The few libc calls .NET does not offer: opening without following a link or waiting on a FIFO, the type of
/// what is at a name, flushing a folder, and an exclusive lock that the system drops when the process dies.
/// Linux (x64, arm64) and macOS; elsewhere <see cref="Supported"/> is false and callers use .NET's own calls.
/// </summary>
static class Posix
{
    public static bool Supported { get; } = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    static readonly bool mac = OperatingSystem.IsMacOS();
    static readonly bool arm64Linux = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2;
    static int O_CREAT => mac ? 0x200 : 0x40;
    static int O_APPEND => mac ? 0x8 : 0x400;
    static int O_NONBLOCK => mac ? 0x4 : 0x800;
    static int O_NOCTTY => mac ? 0x20000 : 0x100;
    static int O_NOFOLLOW => mac ? 0x100 : arm64Linux ? 0x8000 : 0x20000;
    static int O_CLOEXEC => mac ? 0x1000000 : 0x80000;
    static int O_DIRECTORY => mac ? 0x100000 : arm64Linux ? 0x4000 : 0x10000;
    const int EINTR = 4, EACCES = 13, EINVAL = 22;
    public const int EROFS = 30;
    static int EWOULDBLOCK => mac ? 35 : 11;
    const int LOCK_EX = 2, LOCK_NB = 4;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open(string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(int fd, int command, int argument);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    static extern nint Write(int fd, byte[] buffer, nint count);

    // Linux: statx has one layout on every architecture; the file type is in stx_mode at byte 28.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    // macOS: struct stat has st_mode at byte 4 (x64 names the 64-bit-inode calls with a suffix).
    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    static extern int LstatArm(string path, byte[] buffer);
    [DllImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true)]
    static extern int LstatX64(string path, byte[] buffer);
    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    static extern int FstatArm(int fd, byte[] buffer);
    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    static extern int FstatX64(int fd, byte[] buffer);

    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;

    static int Errno => Marshal.GetLastPInvokeError();

    public static IOException Error(string what, int errno) => errno == ENOENT
        ? new FileNotFoundException($"{what}: {Marshal.GetPInvokeErrorMessage(errno)}")
        : new IOException($"{what}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    /// <summary>What a stat says of a name or an open file: its kind, its number of hard links and its size.</summary>
    public readonly record struct Info(FileKind Kind, long Links, long Size);

    /// <summary>The kind of what is at the name, not following a link; null when this system cannot tell
    /// (a Linux older than statx), and the caller asks .NET instead.</summary>
    public static FileKind? KindAt(string path) => StatAt(path)?.Kind;

    /// <summary>What is at the name, not following a link; null when this system cannot tell.</summary>
    public static Info? StatAt(string path)
    {
        if (!haveStatx && OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        int r;
        try
        {
            r = OperatingSystem.IsLinux() ? Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, StatxMask, buffer)
                : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? LstatX64(path, buffer) : LstatArm(path, buffer);
        }
        catch (EntryPointNotFoundException) { haveStatx = false; return null; }
        if (r != 0)
        {
            int e = Errno;
            if (e == ENOSYS && OperatingSystem.IsLinux()) { haveStatx = false; return null; }
            return new Info(e == ENOENT ? FileKind.Missing : FileKind.Other, 0, 0); // anything else we cannot look at
        }
        return InfoOf(buffer);
    }

    static bool haveStatx = true;
    const int ENOENT = 2, ENOSYS = 38;
    const uint StatxMask = 0x1 | 0x4 | 0x200; // type, links, size

    /// <summary>What the open file is.</summary>
    public static Info Stat(SafeFileHandle handle)
    {
        if (!haveStatx && OperatingSystem.IsLinux()) return new Info(FileKind.Regular, 1, 0); // opened without following links; .NET checked the rest
        var buffer = new byte[256];
        int fd = (int)handle.DangerousGetHandle();
        int r = OperatingSystem.IsLinux() ? Statx(fd, "", AT_EMPTY_PATH, StatxMask, buffer)
            : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FstatX64(fd, buffer) : FstatArm(fd, buffer);
        if (r != 0) throw Error("cannot look at the open file", Errno);
        return InfoOf(buffer);
    }

    static FileKind KindOf(SafeFileHandle handle) => Stat(handle).Kind;

    // Linux statx: stx_nlink at byte 16, stx_mode at 28, stx_size at 40. macOS stat: st_mode at 4, st_nlink at 6,
    // st_size at 96.
    static Info InfoOf(byte[] stat)
    {
        bool linux = OperatingSystem.IsLinux();
        int mode = linux ? BitConverter.ToUInt16(stat, 28) : BitConverter.ToUInt16(stat, 4);
        long links = linux ? BitConverter.ToUInt32(stat, 16) : BitConverter.ToUInt16(stat, 6);
        long size = linux ? (long)BitConverter.ToUInt64(stat, 40) : BitConverter.ToInt64(stat, 96);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return new Info(kind, links, size);
    }

    /// <summary>Opens a regular file for reading: never through a link, never waiting on a FIFO or a device.</summary>
    public static SafeFileHandle OpenRegularForReading(string path) =>
        OpenRegular(path, O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, 0);

    /// <summary>Opens a regular file for reading, a link followed only to a regular file; never waiting on a FIFO
    /// or a device.</summary>
    public static SafeFileHandle OpenRegularFollowingLinks(string path) =>
        OpenRegular(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0);

    /// <summary>Opens (creating it) a regular file to append to, never through a link.</summary>
    public static SafeFileHandle OpenRegularForAppending(string path) =>
        OpenRegular(path, O_WRONLY | O_APPEND | O_CREAT | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, 0x1A4 /* 0644 */);

    static SafeFileHandle OpenRegular(string path, int flags, int mode)
    {
        int fd;
        do fd = Open(path, flags, mode); while (fd < 0 && Errno == EINTR);
        if (fd < 0) throw Error($"cannot open {path}", Errno);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = KindOf(handle);
            if (kind != FileKind.Regular) throw new IOException($"{path} is not a regular file ({Describe(kind)})");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static void WriteAll(SafeFileHandle handle, byte[] bytes)
    {
        int fd = (int)handle.DangerousGetHandle();
        nint done = 0;
        while (done < bytes.Length)
        {
            byte[] rest = done == 0 ? bytes : bytes[(int)done..];
            nint n = Write(fd, rest, rest.Length);
            if (n < 0)
            {
                if (Errno == EINTR) continue;
                throw Error("cannot write", Errno);
            }
            done += n;
        }
    }

    const int F_FULLFSYNC = 51; // macOS: through the drive's own cache too

    /// <summary>Flushes an open file's content to the disk, and says so when it fails: .NET's own flush returns
    /// normally when the system reports that the data did not reach the disk.</summary>
    public static void FlushFile(SafeFileHandle handle)
    {
        int fd = (int)handle.DangerousGetHandle();
        int r;
        // Not every macOS file system takes the full flush; a plain one is the next best.
        if (mac && Fcntl(fd, F_FULLFSYNC, 0) == 0) return;
        do r = Fsync(fd); while (r != 0 && Errno == EINTR);
        if (r != 0) throw Error("cannot flush the file to the disk", Errno);
    }

    /// <summary>Flushes a folder's entries (a rename in it) to the disk.</summary>
    public static void FlushFolder(string folder)
    {
        int fd = Open(folder, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) throw Error($"cannot open the folder {folder}", Errno);
        try
        {
            // Some file systems cannot flush a folder at all; there is nothing more to do for them.
            if (Fsync(fd) != 0 && Errno != EINVAL) throw Error($"cannot flush the folder {folder}", Errno);
        }
        finally { Close(fd); }
    }

    /// <summary>An exclusive lock on a folder itself, held until the handle is closed or the process ends: unlike a
    /// lock file, nothing another process can delete or replace while it holds the folder's files. Null when another
    /// process holds it.</summary>
    public static SafeFileHandle? TryLockFolder(string folder)
    {
        int fd;
        do fd = Open(folder, O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC, 0); while (fd < 0 && Errno == EINTR);
        if (fd < 0) throw Error($"cannot open the folder {folder}", Errno);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LOCK_EX | LOCK_NB) == 0) return handle;
        int e = Errno;
        handle.Dispose();
        if (e == EWOULDBLOCK) return null;
        throw Error($"cannot lock the folder {folder}", e);
    }

    /// <summary>An exclusive lock on a lock file, held until the handle is closed or the process ends. Null when
    /// another process holds it.</summary>
    public static SafeFileHandle? TryLock(string path)
    {
        int fd;
        do fd = Open(path, O_RDWR | O_CREAT | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, 0x1A4);
        while (fd < 0 && Errno == EINTR);
        if (fd < 0)
        {
            // A read-only folder: a lock file already there still takes the lock when opened for reading.
            int first = Errno;
            if (first is EROFS or EACCES) fd = Open(path, O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, 0);
            if (fd < 0) throw Error($"cannot open {path}", first);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (KindOf(handle) != FileKind.Regular) throw new IOException($"{path} is not a regular file");
            if (Flock(fd, LOCK_EX | LOCK_NB) == 0) return handle;
            int e = Errno;
            handle.Dispose();
            if (e == EWOULDBLOCK) return null;
            throw Error($"cannot lock {path}", e);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Fifo => "a FIFO",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        _ => "something unknown",
    };
}
