using System.Diagnostics;
using System.Runtime.InteropServices;
using BugTown.Engine.Platform;

namespace BugTown.Engine.Tests;

/// <summary>The libc calls read their answers from the system's own structures, declared field by field: the
/// declarations sit where the system's headers put the fields, and what they read of real nodes is what the system's
/// stat says of them.</summary>
public sealed class NativeLayoutTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bugtown-native-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return (p.ExitCode, output + error.Result);
    }

    static bool Have(string program) => Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    [Fact]
    public void Each_field_read_is_where_the_system_headers_put_it()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        if (!Have("cc")) return; // the machine has no C compiler to ask; the stat test below still reads real nodes
        bool linux = OperatingSystem.IsLinux();
        var (type, fields) = linux
            ? ("statx", new[] { "stx_nlink", "stx_mode", "stx_size" })
            : ("stat", new[] { "st_mode", "st_nlink", "st_size" });
        string source = Path.Combine(dir, "layout.c"), program = Path.Combine(dir, "layout");
        File.WriteAllText(source, $$"""
            #define _GNU_SOURCE
            #include <stddef.h>
            #include <stdio.h>
            #include <sys/stat.h>
            int main(void) {
                printf("size %zu\n", sizeof(struct {{type}}));
            {{string.Concat(fields.Select(f => $"    printf(\"{f} %zu\\n\", offsetof(struct {type}, {f}));\n"))}}
                return 0;
            }
            """);
        var (built, why) = Run("cc", "-o", program, source);
        Assert.True(built == 0, why);

        var declared = linux ? typeof(Posix.StatxBuffer) : typeof(Posix.MacStat);
        var expected = new List<string> { $"size {(linux ? 256 : Marshal.SizeOf(declared))}" };
        expected.AddRange(fields.Select(f => $"{f} {Marshal.OffsetOf(declared, f)}"));
        Assert.Equal(expected, Run(program).output.Split('\n'));
        if (linux) Assert.Equal(256, Marshal.SizeOf(declared)); // statx writes all of its 256 bytes
    }

    [Fact]
    public void The_kind_links_and_size_of_every_node_are_what_stat_says()
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.Combine(dir, "file"), twin = Path.Combine(dir, "twin"), folder = Path.Combine(dir, "folder"),
            link = Path.Combine(dir, "link"), fifo = Path.Combine(dir, "fifo");
        File.WriteAllText(file, new string('x', 70_000)); // past 16 bits, so a size read too narrow shows
        Run("ln", file, twin);
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(link, file);
        Run("mkfifo", fifo);
        var kinds = new Dictionary<string, FileKind>
        {
            ["regular file"] = FileKind.Regular, ["directory"] = FileKind.Directory, ["symbolic link"] = FileKind.Link,
            ["fifo"] = FileKind.Fifo, ["character special file"] = FileKind.Device,
        };
        foreach (var path in new[] { file, twin, folder, link, fifo, "/dev/null" })
        {
            var said = Run("stat", "-c", "%F|%h|%s", path).output.Split('|');
            var expected = new Posix.Info(kinds[said[0]], long.Parse(said[1]), long.Parse(said[2]));
            Assert.Equal((path, expected), (path, Posix.StatAt(path)));
        }
        Assert.Equal(FileKind.Missing, Posix.KindAt(Path.Combine(dir, "nothing")));

        // The same structure read from an open file: a regular one opens, anything else is refused by its kind.
        using (var open = Posix.OpenRegularForReading(file)) Assert.Equal(new Posix.Info(FileKind.Regular, 2, 70_000), Posix.Stat(open));
        Assert.EndsWith("(a folder)", Assert.ThrowsAny<IOException>(() => Posix.OpenRegularForReading(folder)).Message);
        Assert.EndsWith("(a FIFO)", Assert.ThrowsAny<IOException>(() => Posix.OpenRegularForReading(fifo)).Message);
    }
}
