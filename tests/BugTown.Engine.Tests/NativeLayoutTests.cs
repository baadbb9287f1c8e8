using System.Diagnostics;
using BugTown.Engine.Platform;

namespace BugTown.Engine.Tests;

/// <summary>The libc calls read their answers from the system's own structures (statx's mode at its offset): what
/// they say of real nodes must be what the system's stat says of them.</summary>
public sealed class NativeLayoutTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bugtown-native-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }

    [Fact]
    public void The_kind_of_every_node_is_what_stat_says_it_is()
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.Combine(dir, "file"), folder = Path.Combine(dir, "folder"), link = Path.Combine(dir, "link"), fifo = Path.Combine(dir, "fifo");
        File.WriteAllText(file, "x");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(link, file);
        Run("mkfifo", fifo);
        var expected = new Dictionary<string, FileKind>
        {
            ["regular file"] = FileKind.Regular, ["directory"] = FileKind.Directory, ["symbolic link"] = FileKind.Link,
            ["fifo"] = FileKind.Fifo, ["character special file"] = FileKind.Device,
        };
        foreach (var path in new[] { file, folder, link, fifo, "/dev/null" })
            Assert.Equal((path, expected[Run("stat", "-c", "%F", path)]), (path, Posix.KindAt(path)));
        Assert.Equal(FileKind.Missing, Posix.KindAt(Path.Combine(dir, "nothing")));

        // The same structure read from an open file: a regular one opens, anything else is refused by its kind.
        using (Posix.OpenRegularForReading(file)) { }
        Assert.EndsWith("(a folder)", Assert.ThrowsAny<IOException>(() => Posix.OpenRegularForReading(folder)).Message);
        Assert.EndsWith("(a FIFO)", Assert.ThrowsAny<IOException>(() => Posix.OpenRegularForReading(fifo)).Message);
    }
}
