using System.Diagnostics;

namespace BugTown.Tests;

/// <summary>The real program started as a player or a script would, for the answers it gives at the edges: its exit
/// code and a single line on stderr.</summary>
public sealed class ProgramExitTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("bugtown-exit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    Process Start(IEnumerable<string> args, Dictionary<string, string?>? env = null, string[]? under = null)
    {
        // Under another program (strace) when asked: that one starts the game.
        var psi = new ProcessStartInfo(under?[0] ?? "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = root };
        foreach (var a in under?.Skip(1).Append("dotnet") ?? []) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BugTown.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    (int code, string[] stderr) Run(IEnumerable<string> args, Dictionary<string, string?>? env = null, string[]? under = null)
    {
        using var p = Start(args, env, under);
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not finish");
        return (p.ExitCode, err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public static TheoryData<string, int, string> Edges => new()
    {
        { "empty data folder", 2, "--data-dir needs a folder, not an empty name" },
        { "empty screenshots folder", 2, "--screenshots needs a folder, not an empty name" },
        { "an option for a folder", 2, "--data-dir needs a folder before '--fullscreen'" },
        { "data folder is a file", 4, "cannot use data folder" },
        { "no usable home folder", 4, "no home folder to keep the game's files in" },
        { "script of endless zeros", 2, "larger than 4 MB" },
        { "binary script", 2, "not a text file" },
        { "script with escape codes", 2, "unknown command '?[2J?[31mEVIL'" },
        { "display that does not answer", 3, "cannot reach the display :98765" },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Each_edge_ends_with_its_own_code_and_one_line(string edge, int code, string line)
    {
        string data = Path.Combine(root, "data"), script = Path.Combine(root, "script.txt");
        var args = new List<string> { "--headless", "--data-dir", data, "--script", script };
        var env = new Dictionary<string, string?>();
        File.WriteAllText(script, "quit\n");
        switch (edge)
        {
            case "empty data folder": args[2] = ""; break;
            case "empty screenshots folder": args.AddRange(["--screenshots", ""]); break;
            case "an option for a folder": args = ["--data-dir", "--fullscreen", "--frames", "5"]; break;
            case "data folder is a file": File.WriteAllText(data, "x"); break;
            case "no usable home folder":
                args = ["--headless", "--script", script];
                env["HOME"] = "not/a/full/path";
                env["XDG_DATA_HOME"] = null;
                env["BUGTOWN_DATA_DIR"] = null;
                break;
            case "script of endless zeros": args[4] = "/dev/zero"; break;
            case "binary script": File.WriteAllBytes(script, [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0]); break;
            case "script with escape codes": File.WriteAllText(script, "\u001b[2J\u001b[31mEVIL\n"); break;
            case "display that does not answer":
                args = ["--data-dir", data, "--frames", "5"];
                env["DISPLAY"] = ":98765";
                env["WAYLAND_DISPLAY"] = null;
                break;
        }
        var (got, stderr) = Run(args, env);
        Assert.True(code == got, $"exit {got}: {string.Join(" / ", stderr)}");
        string only = Assert.Single(stderr);
        Assert.Contains(line, only);
        Assert.DoesNotContain('\u001b', only);
        // Nothing was made of a value that was no value.
        Assert.False(Directory.Exists(Path.Combine(root, "--fullscreen")));
    }

    // The version is set once, in Directory.Build.props; the program says that one, and --help lists --version.
    [Fact]
    public async Task The_program_says_the_builds_version()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        string version = System.Xml.Linq.XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"))
            .Descendants("Version").Single().Value;
        foreach (var (option, said) in new[] { ("--version", $"Bug 小镇 (Bug Town) {version}\n"), ("--help", "  --version ") })
        {
            using var p = Start([option]);
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal((0, ""), (p.ExitCode, await err));
            Assert.Contains(said, await output);
        }
    }

    // A private X display for one test (extra options for the server), its environment for the game.
    static void WithXvfb(string[] options, Action<Dictionary<string, string?>> test)
    {
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24" }.Concat(options)) psi.ArgumentList.Add(a);
        using var xvfb = Process.Start(psi)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        try
        {
            string number = xvfb.StandardOutput.ReadLine() ?? "";
            test(new() { ["DISPLAY"] = ":" + number.Trim(), ["WAYLAND_DISPLAY"] = null });
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    static bool HaveXvfb => OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb");

    // An X display without OpenGL still shows the game, drawn by SDL's software renderer.
    [Fact]
    public void A_display_without_opengl_still_plays()
    {
        if (!HaveXvfb) return;
        WithXvfb(["-extension", "GLX"], env =>
        {
            var (code, stderr) = Run(["--data-dir", Path.Combine(root, "data"), "--frames", "5"], env);
            Assert.True(0 == code, $"exit {code}: {string.Join(" / ", stderr)}");
        });
    }

    // The OpenGL driver is loaded on a thread of its own while SDL starts on the main one: the vendor's GLX library
    // (Mesa's, NVIDIA's) is first opened by another thread than the process's first. Where the system's OpenGL
    // library cannot be opened at all, neither that thread nor the window's renderer has it, and the game still
    // plays, drawn another way, without a word about it.
    [Fact]
    public void The_opengl_driver_loads_beside_the_start_and_its_absence_goes_unsaid()
    {
        if (!HaveXvfb || !File.Exists("/usr/bin/strace")) return;
        WithXvfb([], env =>
        {
            string trace = Path.Combine(root, "openat.log");
            var (code, stderr) = Run(["--data-dir", Path.Combine(root, "data"), "--frames", "5"], env,
                ["strace", "-f", "-qq", "-o", trace, "-e", "trace=openat"]);
            Assert.True(0 == code, $"exit {code}: {string.Join(" / ", stderr)}");
            var lines = File.ReadAllLines(trace);
            string main = lines[0].Split(' ')[0];
            var vendor = lines.FirstOrDefault(l => l.Contains("/libGLX_") && !l.Contains("= -1 "));
            // A system without glvnd's vendor libraries has nothing to show here.
            if (vendor is null) return;
            Assert.True(vendor.Split(' ')[0] != main, $"the main thread ({main}) loaded the driver itself: {vendor}");

            var gl = new[] { "/lib/x86_64-linux-gnu/libGL.so.1", "/usr/lib/x86_64-linux-gnu/libGL.so.1", "/usr/lib64/libGL.so.1" }.Where(File.Exists).ToArray();
            if (gl.Length == 0) return;
            var (without, said) = Run(["--data-dir", Path.Combine(root, "data"), "--frames", "5"], env,
                ["strace", "-f", "-qq", "-o", trace, .. gl.SelectMany(p => new[] { "-P", p }), "-e", "trace=openat", "-e", "inject=openat:error=ENOENT"]);
            Assert.True(0 == without, $"exit {without}: {string.Join(" / ", said)}");
            Assert.DoesNotContain(said, l => !l.StartsWith("strace: Requested path", StringComparison.Ordinal));
            Assert.Contains(File.ReadAllLines(trace), l => l.Contains("libGL.so.1") && l.Contains("(INJECTED)"));
        });
    }

    // Two copies on one folder would write over each other's files: the second says so and leaves.
    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(root, "data"), fifo = Path.Combine(root, "script.fifo");
        Process.Start("mkfifo", [fifo])!.WaitForExit();
        // The first copy waits for its script on a pipe, holding the folder.
        using var first = Start(["--headless", "--data-dir", data, "--script", fifo]);
        var firstErr = first.StandardError.ReadToEndAsync();
        for (int i = 0; i < 200 && !File.Exists(Path.Combine(data, "bugtown.lock")); i++) Thread.Sleep(50);
        Thread.Sleep(300);

        var (code, stderr) = Run(["--headless", "--data-dir", data, "--frames", "5"]);

        File.WriteAllText(fifo, "quit\n");
        Assert.True(first.WaitForExit(60_000));
        Assert.True(5 == code, $"exit {code}: {string.Join(" / ", stderr)}");
        Assert.Contains("another copy of the game is already using the data folder", Assert.Single(stderr));
        Assert.Equal(0, first.ExitCode);
        // Once the first has gone, the folder is free again.
        Assert.Equal(0, Run(["--headless", "--data-dir", data, "--frames", "5"]).code);
    }

    // The runtime writes the list of compiled methods itself, as the program ends: whatever held its name before
    // (nothing, a pipe that would block the start, a link out of the folder) it is a plain file of the folder's.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a pipe")]
    [InlineData("a link out of the folder")]
    public void The_compiled_methods_list_is_a_plain_file_in_the_data_folder(string before)
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(root, "data"), profile = Path.Combine(data, BugTown.Program.JitProfile), outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(data);
        if (before == "a pipe") Process.Start("mkfifo", [profile])!.WaitForExit();
        if (before == "a link out of the folder") File.CreateSymbolicLink(profile, outside);
        Assert.Equal(0, Run(["--headless", "--data-dir", data, "--frames", "5"]).code);
        Assert.Null(new FileInfo(profile).LinkTarget);
        Assert.True(new FileInfo(profile).Length > 0, "no list was written (a pipe has no length)");
        Assert.False(File.Exists(outside));
    }

    // A folder at a file's name is moved aside as a damaged copy would be, with all it holds, and the game's file
    // takes the name; a run that goes well says nothing on stderr.
    [Fact]
    public void A_folder_at_a_files_name_is_moved_aside_whole_and_the_save_goes_through()
    {
        string data = Path.Combine(root, "data"), script = Path.Combine(root, "script.txt");
        string history = Path.Combine(data, "lumavelhistorysavev1.xdata");
        Directory.CreateDirectory(history);
        File.WriteAllText(Path.Combine(history, "keep.txt"), "mine");
        File.WriteAllText(script, "await menu 5\nquit\n");
        var (code, stderr) = Run(["--headless", "--data-dir", data, "--script", script]);
        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.True(File.Exists(history), "the history was not written");
        Assert.Equal("mine", File.ReadAllText(Path.Combine(data, "lumavelhistorysavev1.xdata.1.damaged", "keep.txt")));
        Assert.Contains("was a folder: moved aside", File.ReadAllText(Path.Combine(data, "bugtown.log")));
    }
}
