using System.Text;

namespace BugTown.Engine.Platform;

/// <summary>
/// Whole-file writes that never leave a torn file: write a temporary file in the same folder, flush it
/// to disk, keep the previous good file as NAME.bak, then move the new one into place.
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string BackupPath(string path) => path + ".bak";

    public static string TempPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.tmp");

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // One fixed name a file: a write killed half-way leaves at most this one behind, and the next write replaces it.
        string temp = TempPath(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
            {
                // The current file is already durable; renaming it keeps it as the backup without copying.
                File.Move(path, BackupPath(path), overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a file and its backup. True when something was deleted.</summary>
    public static bool Delete(string path)
    {
        bool any = false;
        if (File.Exists(path)) { File.Delete(path); any = true; }
        string bak = BackupPath(path);
        if (File.Exists(bak)) { File.Delete(bak); any = true; }
        return any;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Moves a file that could not be read aside as NAME.damaged (replacing an older one), never deleting it.</summary>
    public static void KeepAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"could not move aside damaged file {path}: {e}");
        }
    }
}
