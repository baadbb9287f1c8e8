namespace BugTown.Engine.Platform;

/// <summary>
/// Reads a file the game wrote, falling back to its last good copy. Only content that was read and refused is
/// damage, moved aside; a file that could not be read at all stays where it is and is held (not written over)
/// for the rest of the run, said once in the log and once to the player.
/// </summary>
public sealed class FileReader
{
    readonly Host host;
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    internal FileReader(Host host) => this.host = host;

    /// <summary>The first record <paramref name="parse"/> accepts from the file or, failing that, its backup;
    /// null when neither gives one. <paramref name="parse"/> returns null or throws for content it refuses.</summary>
    public T? ReadWithBackup<T>(string path, long limit, Func<byte[], T?> parse) where T : class
        => ReadOne(path, path, limit, parse) ?? ReadOne(AtomicFile.BackupPath(path), path, limit, parse);

    /// <param name="main">The game's own name for the file: the one held when <paramref name="path"/> (it, or its
    /// backup) cannot be read.</param>
    T? ReadOne<T>(string path, string main, long limit, Func<byte[], T?> parse) where T : class
    {
        path = Path.GetFullPath(path);
        var read = host.FileSystem.Read(path, limit);
        string problem;
        switch (read.Status)
        {
            case ReadStatus.Missing:
                return null;
            case ReadStatus.NotAFile:
                if (FirstReport(path)) host.Log.Write($"{path} is {read.Problem}, not a file of the game: not read, and the next save replaces the name");
                return null;
            case ReadStatus.Unreadable:
                // The game's main file and its backup are written together, so both stay as they are.
                host.Files.Hold(Path.GetFullPath(main), $"{path} could not be read");
                if (FirstReport(path))
                {
                    host.Log.Write($"cannot read {path}: {read.Problem}; it is left as it is and not written over until the game is restarted");
                    host.Troubles.Raise(FileTroubleKind.Unreadable, path);
                }
                return null;
            case ReadStatus.TooLarge:
                problem = read.Problem ?? "too large";
                break;
            default:
                try
                {
                    var record = parse(WithoutBom(read.Bytes!));
                    if (record is not null) return record;
                    problem = "not a record of this game";
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problem = e.Message;
                }
                break;
        }
        string? aside = host.Files.KeepAside(path);
        host.Log.Write($"damaged {path}{(aside is null ? "" : $", kept aside as {Path.GetFileName(aside)}")}: {problem}");
        host.Troubles.Raise(FileTroubleKind.SetAside, Path.GetFullPath(main));
        return null;
    }

    /// <summary>The file's bytes as its parser should see them: a leading UTF-8 byte-order mark, which some
    /// editors add, is read as nothing (the game itself writes none).</summary>
    public static byte[] WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    bool FirstReport(string path)
    {
        lock (reported) return reported.Add(path);
    }
}
