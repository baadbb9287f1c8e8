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
static partial class Posix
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

    /// <summary><c>open(path, flags, ...)</c>: the mode is a variadic argument. Apple's arm64 calls pass variadic
    /// arguments on the stack, not in registers, so there the mode goes after six unused register arguments, where
    /// the callee reads it; everywhere else a variadic int travels as a named one does.</summary>
    static int Open(string path, int flags, int mode) =>
        appleArm64 ? OpenVariadicOnStack(path, flags, 0, 0, 0, 0, 0, 0, mode) : OpenPlain(path, flags, mode);

    static readonly bool appleArm64 = mac && RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenPlain(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenVariadicOnStack(string path, int flags, nint x2, nint x3, nint x4, nint x5, nint x6, nint x7, nint mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "sync_file_range")]
    private static partial int SyncFileRange(int fd, long offset, long count, uint flags);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ReadOnlySpan<byte> buffer, nint count);

    // Linux: statx has one layout on every architecture.
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, out StatxBuffer buffer);

    // macOS: x64 names the 64-bit-inode calls with a suffix; arm64 has only those.
    [LibraryImport("libc", EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LstatArm(string path, out MacStat buffer);
    [LibraryImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LstatX64(string path, out MacStat buffer);
    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int FstatArm(int fd, out MacStat buffer);
    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static partial int FstatX64(int fd, out MacStat buffer);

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
        int r;
        Info info;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                r = Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, StatxMask, out var statx);
                info = statx.Info;
            }
            else
            {
                r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? LstatX64(path, out var stat) : LstatArm(path, out stat);
                info = stat.Info;
            }
        }
        catch (EntryPointNotFoundException) { haveStatx = false; return null; }
        if (r != 0)
        {
            int e = Errno;
            if (e == ENOSYS && OperatingSystem.IsLinux()) { haveStatx = false; return null; }
            return new Info(e == ENOENT ? FileKind.Missing : FileKind.Other, 0, 0); // anything else we cannot look at
        }
        return info;
    }

    static bool haveStatx = true;
    const int ENOENT = 2, ENOSYS = 38;
    const uint StatxMask = 0x1 | 0x4 | 0x200; // type, links, size

    /// <summary>What the open file is.</summary>
    public static Info Stat(SafeFileHandle handle)
    {
        if (!haveStatx && OperatingSystem.IsLinux()) return new Info(FileKind.Regular, 1, 0); // opened without following links; .NET checked the rest
        int fd = (int)handle.DangerousGetHandle();
        int r;
        Info info;
        if (OperatingSystem.IsLinux())
        {
            r = Statx(fd, "", AT_EMPTY_PATH, StatxMask, out var statx);
            info = statx.Info;
        }
        else
        {
            r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FstatX64(fd, out var stat) : FstatArm(fd, out stat);
            info = stat.Info;
        }
        if (r != 0) throw Error("cannot look at the open file", Errno);
        return info;
    }

    static FileKind KindOf(SafeFileHandle handle) => Stat(handle).Kind;

    static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.Fifo,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    /// <summary>Linux's struct statx (linux/stat.h), as far as the game reads it; 256 bytes on every architecture.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    internal struct StatxBuffer
    {
        public uint stx_mask;
        public uint stx_blksize;
        public ulong stx_attributes;
        public uint stx_nlink;
        public uint stx_uid;
        public uint stx_gid;
        public ushort stx_mode;
        public ushort stx_spare0;
        public ulong stx_ino;
        public ulong stx_size;

        public readonly Info Info => new(KindOfMode(stx_mode), stx_nlink, (long)stx_size);
    }

    /// <summary>macOS's struct stat with 64-bit inodes (sys/stat.h), 144 bytes on x64 and arm64.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct MacStat
    {
        public int st_dev;
        public ushort st_mode;
        public ushort st_nlink;
        public ulong st_ino;
        public uint st_uid;
        public uint st_gid;
        public int st_rdev;
        public MacTime st_atimespec;
        public MacTime st_mtimespec;
        public MacTime st_ctimespec;
        public MacTime st_birthtimespec;
        public long st_size;
        public long st_blocks;
        public int st_blksize;
        public uint st_flags;
        public uint st_gen;
        public int st_lspare;
        public long st_qspare0;
        public long st_qspare1;

        public readonly Info Info => new(KindOfMode(st_mode), st_nlink, st_size);
    }

    /// <summary>struct timespec: seconds and nanoseconds.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct MacTime
    {
        public long tv_sec;
        public long tv_nsec;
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
            var rest = bytes.AsSpan((int)done);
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

    const uint SYNC_FILE_RANGE_WRITE = 2;

    /// <summary>Linux: starts writing the file's content to the disk without waiting for it. Only a head start:
    /// nothing is on disk until <see cref="FlushFile"/> says so, and a file system that does not take it loses
    /// nothing.</summary>
    public static void StartWriteback(SafeFileHandle handle)
    {
        try { SyncFileRange((int)handle.DangerousGetHandle(), 0, 0, SYNC_FILE_RANGE_WRITE); }
        catch (EntryPointNotFoundException) { }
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
