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

    static string PlatformDefault(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.Create);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        string? xdg = env("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    public const string LockFileName = "bugtown.lock";

    // Held open for the whole run; the system lets go of it however the process ends.
    static IDisposable? heldLock;

    /// <summary>Takes the data folder for this process: one game a folder. False when another copy holds it;
    /// <paramref name="error"/> is set when the lock file itself cannot be used.</summary>
    public static bool TryLock(string folder, out string? error)
    {
        error = null;
        string path = Path.Combine(folder, LockFileName);
        try
        {
            AtomicFile.RemoveOddNode(path);
            if (Posix.Supported)
            {
                SafeHandle? handle;
                try { handle = Posix.TryLock(path); }
                catch (IOException e) when (e.HResult == Posix.EROFS && Files.Current.KindAt(path) == FileKind.Missing)
                {
                    // Nothing can be written in a read-only folder with no lock file, by this copy or another:
                    // the game runs, and each save says it failed.
                    Log.Write($"the data folder {folder} is read-only: nothing can be saved in it");
                    return true;
                }
                if (handle is null) return false;
                heldLock = handle;
                return true;
            }
            if (new FileInfo(path).LinkTarget is not null) throw new IOException($"{path} is a link");
            heldLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (!Posix.Supported && File.Exists(path))
        {
            return false; // held by another copy (Windows refuses the second open)
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot use data folder {folder}: {e.Message}";
            return false;
        }
    }

    public static void Unlock()
    {
        heldLock?.Dispose();
        heldLock = null;
    }

    /// <summary>Creates the folder when missing; returns an error message instead of throwing.</summary>
    public static string? Ensure(string path)
    {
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
