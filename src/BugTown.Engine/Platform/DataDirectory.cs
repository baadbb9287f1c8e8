using System.Runtime.InteropServices;

namespace BugTown.Engine.Platform;

/// <summary>Where the game keeps its files: --data-dir, else BUGTOWN_DATA_DIR, else the platform's convention.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "BUGTOWN_DATA_DIR";
    const string Folder = "BugTown";

    public static string Resolve(string? commandLine, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        string? fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.Combine(PlatformDefault(env), Folder);
    }

    // The folder is only named here; making it (and saying why it cannot be made) is Ensure's. No home folder at
    // all gives a relative name, which Ensure refuses.
    static string PlatformDefault(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        string? xdg = env("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    public const string LockFileName = "bugtown.lock";

    /// <summary>Takes the host's data folder for it (held open for the whole run, in <see cref="Host.Locks"/>; the
    /// system lets go of them however the process ends): one game a folder. False when another copy holds it;
    /// <paramref name="error"/> is set when the folder or its lock file cannot be used.</summary>
    /// <remarks>On Linux and macOS the lock is on the folder itself, which another copy cannot delete or replace
    /// from under this one as it could a lock file; the lock file is locked as well, for builds that lock only it.
    /// On Windows an open file cannot be deleted, so the lock file alone holds.</remarks>
    public static bool TryLock(Host host, out string? error)
    {
        error = null;
        string folder = host.DataDirectory;
        string path = Path.Combine(folder, LockFileName);
        try
        {
            if (Posix.Supported)
            {
                if (Posix.TryLockFolder(folder) is not { } folderLock) return false;
                host.Locks.Add(folderLock);
                host.Files.ClearOddEntry(path);
                SafeHandle? handle;
                try { handle = Posix.TryLock(path); }
                catch (IOException e) when (e.HResult == Posix.EROFS && host.FileSystem.KindAt(path) == FileKind.Missing)
                {
                    // Nothing can be written in a read-only folder, by this copy or another: the game runs, and each
                    // save says it failed.
                    host.Log.Warn($"the data folder {folder} is read-only: nothing can be saved in it");
                    return true;
                }
                if (handle is null)
                {
                    Unlock(host);
                    return false;
                }
                host.Locks.Add(handle);
                return true;
            }
            host.Files.ClearOddEntry(path);
            if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link");
            host.Locks.Add(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        catch (IOException) when (!Posix.Supported && File.Exists(path))
        {
            return false; // held by another copy (Windows refuses the second open)
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unlock(host);
            error = $"cannot use data folder {folder}: {e.Message}";
            return false;
        }
    }

    /// <summary>Lets go of the host's data folder.</summary>
    public static void Unlock(Host host)
    {
        foreach (var held in host.Locks) held.Dispose();
        host.Locks.Clear();
    }

    /// <summary>Creates the folder when missing; returns an error message instead of throwing.</summary>
    public static string? Ensure(string path)
    {
        if (!Path.IsPathRooted(path))
            return $"no home folder to keep the game's files in (HOME is unset or not a full path): use --data-dir DIR or {EnvironmentVariable}";
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot use data folder {path}: {e.Message}";
        }
    }
}
