using System.Text;

namespace BugTown.Engine.Platform;

/// <summary>A write that failed. <see cref="Replaced"/>: the new content is in place all the same (only flushing
/// the folder failed, so the rename might not survive a power cut). <see cref="Skipped"/>: nothing failed for this
/// file itself; it was left as it was because the file it goes with was not written.</summary>
public sealed class FileWriteException(string message, bool replaced, Exception? inner = null, bool skipped = false) : IOException(message, inner)
{
    public bool Replaced { get; } = replaced;
    public bool Skipped { get; } = skipped;
}

/// <summary>One file of <see cref="AtomicFile.WriteTogether"/>. <paramref name="After"/>: the index of an earlier
/// file of the same call that must be in place before this one is moved in (the nights go with their save); when it
/// fails, this one is not written either. <paramref name="KeepBackup"/>: false for a file made again from elsewhere
/// (the baked atlas), no NAME.bak kept.</summary>
public readonly record struct FileWrite(string Path, byte[] Bytes, int? After = null, bool KeepBackup = true);

/// <summary>
/// Whole-file writes that never leave a torn file: write a temporary file in the same folder, flush it
/// to disk, keep the previous good file as NAME.bak, move the new one into place and flush the folder.
/// A name whose file could not be read is held: it is not written over for the rest of the run.
/// </summary>
public sealed class AtomicFile
{
    readonly Host host;

    internal AtomicFile(Host host) => this.host = host;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>How many kept-aside copies of one file stay; the oldest goes first.</summary>
    public const int DamagedCopiesKept = 5;

    readonly object gate = new();
    readonly Dictionary<string, string> held = new(StringComparer.Ordinal);
    readonly HashSet<string> swept = new(StringComparer.Ordinal);

    IFileSystem Fs => host.FileSystem;

    Log Log => host.Log;

    public static string BackupPath(string path) => path + ".bak";

    /// <summary>A fresh, unpredictable temporary name beside the file: 60 random bits of a new Guid, which come from
    /// the system's secure random source as RandomNumberGenerator's do, without loading OpenSSL (3 MB) on Linux.</summary>
    public static string NewTempPath(string path) =>
        Path.Combine(Folder(path), $".{Path.GetFileName(path)}.{Guid.NewGuid().ToString("N")[..16]}.tmp");

    static string Folder(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    public void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <param name="keepBackup">False for a file made again from elsewhere (the baked atlas): no NAME.bak is kept.</param>
    public void WriteAllBytes(string path, byte[] bytes, bool keepBackup = true)
    {
        if (WriteTogether([new FileWrite(path, bytes, KeepBackup: keepBackup)])[0] is { } failure) throw failure;
    }

    /// <summary>
    /// Writes several files, each as <see cref="WriteAllBytes"/> writes one, with their flushes overlapped: every
    /// new file is written, then each is flushed to disk (the writes already on their way there), and only then is
    /// any moved into place; one flush of each folder follows all the moves. So each file holds its old or its new
    /// content whenever the run stops, and a file reported written is on disk. Returns, for each file in order,
    /// null when it was written, or what failed (<see cref="FileWriteException.Replaced"/>: in place, but its folder
    /// not flushed).
    /// </summary>
    public FileWriteException?[] WriteTogether(IReadOnlyList<FileWrite> writes)
    {
        int n = writes.Count;
        var failures = new FileWriteException?[n];
        var paths = new string[n];
        var temps = new string?[n];
        var files = new Stream?[n];
        for (int i = 0; i < n; i++)
            if (writes[i].After is int after && (after < 0 || after >= i)) throw new ArgumentOutOfRangeException(nameof(writes), "a file can only wait for one before it");
        try
        {
            // 1. Each new file written beside its name.
            for (int i = 0; i < n; i++)
            {
                string path = paths[i] = Path.GetFullPath(writes[i].Path);
                if (HeldReason(path) is { } why) { failures[i] = new FileWriteException($"left as it is, since {why}", replaced: false); continue; }
                if (WaitsInVain(i)) continue;
                SweepTemporaryFiles(path);
                string temp = temps[i] = NewTempPath(path);
                try
                {
                    // Created new: a link or a file already at the name makes this fail instead of writing through it.
                    files[i] = Fs.CreateNew(temp);
                    Fs.Write(files[i]!, writes[i].Bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(i, e); }
            }
            // 2. Each flushed to disk.
            for (int i = 0; i < n; i++)
            {
                if (files[i] is not { } file || WaitsInVain(i)) continue;
                try
                {
                    Fs.Flush(file);
                    file.Dispose();
                    files[i] = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(i, e); }
            }
            // 3. Each moved into place, once what it waits for is.
            var moved = new List<int>(n);
            for (int i = 0; i < n; i++)
            {
                if (failures[i] is not null || temps[i] is not { } temp || WaitsInVain(i)) continue;
                try
                {
                    string path = paths[i];
                    // A folder at either name is moved aside; a link, a FIFO or a device is removed (never followed).
                    ClearOddEntry(path);
                    // The current file is already durable; renaming it keeps it as the backup without copying.
                    if (writes[i].KeepBackup && Fs.KindAt(path) == FileKind.Regular)
                    {
                        ClearOddEntry(BackupPath(path));
                        Fs.Rename(path, BackupPath(path));
                    }
                    Fs.Rename(temp, path);
                    temps[i] = null;
                    moved.Add(i);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(i, e); }
            }
            // 4. One flush of each folder, for every move in it.
            foreach (var folder in moved.Select(i => Folder(paths[i])).Distinct(StringComparer.Ordinal))
            {
                try
                {
                    Fs.FlushFolder(folder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    foreach (int i in moved)
                        if (Folder(paths[i]) == folder)
                            failures[i] = new FileWriteException($"the file is in place, but {e.Message}", replaced: true, e);
                }
            }
            return failures;
        }
        finally
        {
            for (int i = 0; i < n; i++) files[i]?.Dispose();
        }

        // A file whose companion failed is left as it was too.
        bool WaitsInVain(int i)
        {
            if (writes[i].After is not int after || failures[after] is null) return false;
            Fail(i, new FileWriteException($"left as it was, since {Path.GetFileName(paths[after])} was not written", replaced: false, skipped: true));
            return true;
        }

        // A file that failed before it was moved: its temporary file goes, the old file stays as it was.
        void Fail(int i, Exception e)
        {
            files[i]?.Dispose();
            files[i] = null;
            if (temps[i] is { } temp) TryDelete(temp);
            temps[i] = null;
            failures[i] = e as FileWriteException ?? new FileWriteException(e.Message, replaced: false, e);
        }
    }

    /// <summary>Deletes a file and (unless told not to) its backup, then flushes the folder. True when something
    /// was deleted.</summary>
    public bool Delete(string path, bool withBackup = true)
    {
        path = Path.GetFullPath(path);
        if (HeldReason(path) is { } why) throw new FileWriteException($"left as it is, since {why}", replaced: false);
        bool any = false;
        foreach (var p in withBackup ? new[] { path, BackupPath(path) } : [path])
        {
            if (Fs.KindAt(p) == FileKind.Missing) continue;
            Fs.Delete(p);
            any = true;
        }
        if (any) Fs.FlushFolder(Folder(path));
        return any;
    }

    /// <summary>Makes room for the game's own file at one of its names. A link, FIFO, device or socket there is
    /// removed (the name, never what it leads to); a folder is moved aside as a damaged copy, its contents untouched.
    /// Throws when the name cannot be cleared.</summary>
    public void ClearOddEntry(string path)
    {
        path = Path.GetFullPath(path);
        var kind = Fs.KindAt(path);
        if (kind is FileKind.Missing or FileKind.Regular) return;
        if (kind != FileKind.Directory)
        {
            Fs.Delete(path);
            Log.Write($"{path} was {Posix.Describe(kind)}, not a file of the game: removed, never followed");
            return;
        }
        if (KeepAside(path) is not { } aside) throw new IOException($"{path} is a folder, and it could not be moved aside");
        Log.Write($"{path} was a folder: moved aside as {Path.GetFileName(aside)}, with all it holds");
    }

    /// <summary>For a file the game (or the runtime) writes in place rather than by renaming: clears the name as
    /// <see cref="ClearOddEntry"/> does, and also removes a file there that has other names (a hard link, which a
    /// write in place would go through to the file outside) or that is larger than <paramref name="maxBytes"/>.
    /// True when a file of ours, fit to be written in place, or nothing, is left at the name.</summary>
    public bool PrepareInPlace(string path, long maxBytes)
    {
        try
        {
            ClearOddEntry(path);
            if (!Posix.Supported || Posix.StatAt(path) is not { Kind: FileKind.Regular } info) return true;
            if (info.Links <= 1 && info.Size <= maxBytes) return true;
            Fs.Delete(path); // our name only: the other names keep their file
            Log.Write(info.Links > 1
                ? $"{path} had other names (hard links): removed, so nothing is written through it"
                : $"{path} was larger than {maxBytes} bytes: removed");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Problem($"could not make room for {path}", e);
            return false;
        }
    }

    public bool Exists(string path) => Fs.KindAt(path) != FileKind.Missing;

    // Temporary files of writes killed in an earlier run; within a run a failed write removes its own.
    void SweepTemporaryFiles(string path) => SweepOnce(Folder(path), $".{Path.GetFileName(path)}.*tmp", regularOnly: false);

    /// <summary>Deletes what matches the pattern in the folder, the first time this run it is asked for that folder
    /// and pattern: what a run killed while writing left behind.</summary>
    public void SweepOnce(string folder, string pattern, bool regularOnly)
    {
        lock (gate)
            if (!swept.Add(Path.Combine(folder, pattern))) return;
        foreach (var stale in Fs.List(folder, pattern))
            if (!regularOnly || Fs.KindAt(stale) == FileKind.Regular) TryDelete(stale);
    }

    void TryDelete(string path)
    {
        try { if (Fs.KindAt(path) != FileKind.Missing) Fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Leaves the file (and its backup) as they are for the rest of the run: it could not be read, so
    /// writing over it could lose what it holds.</summary>
    public void Hold(string path, string reason)
    {
        lock (gate) held.TryAdd(Path.GetFullPath(path), reason);
    }

    /// <summary>Why the name is held, or null. A hold ends once nothing is at the name or its backup any more.</summary>
    public string? HeldReason(string path)
    {
        path = Path.GetFullPath(path);
        string? why;
        lock (gate)
            if (!held.TryGetValue(path, out why)) return null;
        if (Fs.KindAt(path) == FileKind.Missing && Fs.KindAt(BackupPath(path)) == FileKind.Missing)
        {
            lock (gate) held.Remove(path);
            return null;
        }
        return why;
    }

    /// <summary>Copy numbers beyond this were not given by the game: such names are left alone, and counting on
    /// from the highest of the others can never wrap.</summary>
    public const long MaxCopyNumber = 999_999_999_999;

    /// <summary>Moves a damaged file (or a folder at a file's name) aside as NAME.N.damaged, N one more than any
    /// kept before and never a name already taken, and drops the oldest files beyond <see cref="DamagedCopiesKept"/>
    /// (a folder is never dropped). Returns the copy's name, or null when it could not be moved (the name is then
    /// held, so the damaged file is not written over).</summary>
    public string? KeepAside(string path)
    {
        path = Path.GetFullPath(path);
        string name = Path.GetFileName(path);
        try
        {
            var copies = DamagedCopies(path);
            long next = copies.Count == 0 ? 1 : copies[^1].number + 1;
            string aside;
            // Something at the next number that the listing does not count (a folder, a link) is stepped over.
            for (int tries = 0; Fs.KindAt(aside = Path.Combine(Folder(path), $"{name}.{next}.damaged")) != FileKind.Missing; tries++, next++)
                if (tries >= 1000 || next >= MaxCopyNumber) throw new IOException($"no free name to keep {name} aside under");
            Fs.Rename(path, aside);
            copies.Add((next, aside));
            foreach (var (_, old) in copies.Take(Math.Max(0, copies.Count - DamagedCopiesKept))) TryDelete(old);
            Fs.FlushFolder(Folder(path));
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Problem($"could not move the damaged file {path} aside; it is left as it is", e);
            Hold(path, "it is damaged and could not be moved aside");
            return null;
        }
    }

    /// <summary>The kept-aside copies of a file (regular files only), oldest first.</summary>
    public List<(long number, string path)> DamagedCopies(string path)
    {
        path = Path.GetFullPath(path);
        string name = Path.GetFileName(path);
        var list = new List<(long, string)>();
        foreach (var f in Fs.List(Folder(path), $"{name}.*.damaged"))
        {
            string middle = Path.GetFileName(f)[(name.Length + 1)..^".damaged".Length];
            if (long.TryParse(middle, System.Globalization.NumberStyles.None, null, out long n) && n <= MaxCopyNumber
                && Fs.KindAt(f) == FileKind.Regular)
                list.Add((n, f));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }
}
