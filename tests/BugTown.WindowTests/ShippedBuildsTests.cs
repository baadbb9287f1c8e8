/*
 * Inspects the builds for Linux, Windows and macOS on one machine by reading their files, binary
 * headers and archives; only the Linux build is run. The PlayerBuild fixture supplies the builds,
 * Folder turns a system's name into its folder, and Binaries turns a folder into ShippedBinary
 * records. Expected values come from the repository: the version from Directory.Build.props, the
 * supported systems from README.md, the icons from the sprites. The last tests install the desktop
 * entry under a temporary folder and open the game's window, and they need desktop-file-validate,
 * xwininfo and xprop on the machine.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using BugTown.Engine.Graphics;
using BugTown.Platform;

namespace BugTown.WindowTests;

/// <summary>What each player build ships, read from its files as a packager would: every library with its notice,
/// the lowest system each build runs on as its binaries declare it (and as the README says), the version in the
/// archives' names and the programs, and each system's way of installing a game.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(PlayerBuilds.Name)]
public sealed class ShippedBuildsTests
{
    readonly PlayerBuild build;

    public ShippedBuildsTests(PlayerBuild build) => this.build = build;

    /// <summary>
    /// Gives one case per system to the tests marked with MemberData, so a system added to
    /// PlayerBuild.Systems reaches them by itself.
    /// </summary>
    public static TheoryData<string> Systems => new(PlayerBuild.Systems);

    /// <summary>
    /// Single turns a missing or a second Version element into an exception instead of a silent
    /// choice. PlayerBuildTests builds the archive's name from this too.
    /// </summary>
    public static string Version(PlayerBuild build) =>
        XDocument.Load(Path.Combine(build.Repo, "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>
    /// Stops with a message naming the system when its build is absent, before a directory search
    /// can throw something less clear.
    /// </summary>
    string Folder(string system)
    {
        string folder = Path.Combine(build.Dist, system);
        Assert.True(Directory.Exists(folder), $"release.sh made no {system} build in {build.Dist}");
        return folder;
    }

    /// <summary>
    /// Each file is read whatever its extension, and those for which Read gives null are dropped.
    /// The sequence is lazy, so a second pass would read the files again; take a list to go over it
    /// twice.
    /// </summary>
    static IEnumerable<ShippedBinary> Binaries(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(ShippedBinary.Read).OfType<ShippedBinary>();

    // The game's own assemblies are under its LICENSE, the runtime's System.* under the runtime's notices; every
    // other binary, native or not, is a library someone else wrote, and the licences folder must say whose.
    static bool Ours(ShippedBinary b) =>
        b.Kind == BinaryKind.ManagedPe && Regex.IsMatch(Path.GetFileName(b.Path), @"^(BugTown(\..+)?|System\..+)\.dll$");

    [Theory]
    [MemberData(nameof(Systems))]
    public void Every_library_a_build_ships_is_named_by_a_notice_in_its_licences(string system)
    {
        string folder = Folder(system);
        // The search goes into subfolders because a mac build keeps its licences inside the
        // bundle. Two such folders fail just as none does.
        string licences = Assert.Single(Directory.GetDirectories(folder, "licences", SearchOption.AllDirectories));
        foreach (string always in new[] { "BugTown-LICENSE.txt", "LICENSE-wenquanyi.txt", "LICENSE-smiley-sans.txt", "dotnet-LICENSE.txt", "dotnet-THIRD-PARTY-NOTICES.txt" })
            Assert.True(File.Exists(Path.Combine(licences, always)), $"{system}: licences/ has no {always}");
        Assert.StartsWith("MIT License", File.ReadAllText(Path.Combine(licences, "BugTown-LICENSE.txt")));

        // A notice names the files it covers on its first line, and bindings compiled into the executable the
        // library they come with on its second.
        var named = new Dictionary<string, string>();
        foreach (string notice in Directory.GetFiles(licences, "*.txt"))
        {
            var lines = File.ReadLines(notice).Take(2).ToList();
            // A notice without this prefix names no file and takes no part in the matching.
            if (!lines[0].StartsWith("Files: ")) continue;
            var covered = lines[0]["Files: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The first notice to name a file keeps it, and a later one naming the same file is
            // ignored instead of throwing.
            foreach (string f in covered) named.TryAdd(f, Path.GetFileName(notice));
            // Names after "Beside: " only help to show that the notice is still needed. They are
            // not added to named, so a binary mentioned only there still counts as having no
            // notice.
            var files = lines.Count > 1 && lines[1].StartsWith("Beside: ")
                ? covered.Concat(lines[1]["Beside: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray() : covered;
            // No notice for a library the build does not carry: the notice goes when the library does.
            Assert.True(files.Any(f => Directory.EnumerateFiles(folder, f, SearchOption.AllDirectories).Any()),
                $"{system}: licences/{Path.GetFileName(notice)} names none of the files the build ships ({string.Join(", ", files)})");
        }
        var binaries = Binaries(folder).ToList();
        Assert.NotEmpty(binaries);
        var unnamed = binaries.Where(b => !Ours(b) && !named.ContainsKey(Path.GetFileName(b.Path)))
            .Select(b => Path.GetRelativePath(folder, b.Path)).ToList();
        Assert.True(unnamed.Count == 0, $"{system}: no notice in licences/ names {string.Join(", ", unnamed)} " +
            "(add its licence to packaging/licences with its file name on the first line, \"Files: ...\")");
    }

    /// <summary>The README's "runs on" for a build, from its row of the player builds' table.</summary>
    string ReadmeRow(string label)
    {
        string readme = File.ReadAllText(Path.Combine(build.Repo, "README.md"));
        // The closing bar is part of the prefix, so a label does not match a row whose label
        // merely begins the same way. A missing or a doubled row fails.
        var row = readme.Split('\n').Where(l => l.StartsWith($"| {label} |")).ToList();
        return Assert.Single(row);
    }

    [Theory]
    [InlineData("linux-x64", "Linux (x64)", "x64")]
    [InlineData("win-x64", "Windows (x64)", "x64")]
    [InlineData("osx-arm64", "macOS (Apple silicon)", "arm64")]
    [InlineData("osx-x64", "macOS (Intel)", "x64")]
    public void Each_build_runs_where_the_readme_says_as_its_binaries_declare(string system, string label, string processor)
    {
        string folder = Folder(system);
        // Managed assemblies are left out because one built for any processor carries the x86
        // machine value, which does not say where it runs.
        var binaries = Binaries(folder).Where(b => b.Kind != BinaryKind.ManagedPe).ToList();
        Assert.NotEmpty(binaries);
        // The list must be exactly the one processor, so a universal library with both x64 and
        // arm64 slices fails in either mac build.
        foreach (var b in binaries)
            Assert.True(b.Architectures.SequenceEqual([processor]), $"{Path.GetRelativePath(folder, b.Path)} is for {string.Join("+", b.Architectures)}, not {processor}");
        // A build runs only where its most demanding file does, so the highest minimum among the
        // files is the lowest system for the whole: files asking for glibc 2.17 and 2.34 make it
        // 2.34. Files that declare no minimum are passed over.
        var lowest = binaries.Where(b => b.Minimum is not null).MaxBy(b => b.Minimum)!;
        var v = lowest.Minimum!;
        string said = system switch
        {
            "linux-x64" => $"glibc {v.Major}.{v.Minor} or later",
            "win-x64" => $"Windows {v.Major}.{v.Minor}",
            _ => $"macOS {v.Major}.{v.Minor} or later",
        };
        string why = $"{Path.GetFileName(lowest.Path)} asks for {v}";
        Assert.True(ReadmeRow(label).Contains(said), $"the README's row for {label} should say \"{said}\" ({why})");
        // For Windows only the repository's README is compared; the checks below concern the text
        // shipped in the other builds and the mac bundle.
        if (system == "win-x64") return;
        string players = File.ReadAllText(Path.Combine(folder, "README.txt"));
        // With glibc 2.34 the text looked for is just "glibc 2.34", so the players' README may
        // word the rest in its own way.
        Assert.True(players.Contains(said.Replace(" or later", "")), $"{system}/README.txt should say it runs on {said} ({why}; release.sh's runs_on)");
        if (system.StartsWith("osx"))
        {
            var plist = InfoPlist(folder);
            // Only the major and minor parts are compared: a binary asking for 12.0.0 needs the
            // bundle to say 12.0.
            Assert.True($"{v.Major}.{v.Minor}" == plist["LSMinimumSystemVersion"], $"the bundle's LSMinimumSystemVersion is {plist["LSMinimumSystemVersion"]}: {why} (release.sh's macos_minimum)");
        }
    }

    static Dictionary<string, string> InfoPlist(string folder)
    {
        var dict = XDocument.Load(Path.Combine(folder, "Bug 小镇.app", "Contents", "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        var plist = new Dictionary<string, string>();
        // A plist's dict holds keys and values as alternating siblings, hence the step of two. A
        // true element has no text, so the word is stored for it; other values are stored by their
        // text.
        for (int i = 0; i + 1 < dict.Count; i += 2) plist[dict[i].Value] = dict[i + 1].Name == "true" ? "true" : dict[i + 1].Value;
        return plist;
    }

    /// <summary>The archive's entries, with their modes when <paramref name="modes"/>.</summary>
    static string Listing(string archive, bool modes)
    {
        // Bare names can be compared whole, while the long form adds the mode column. unzip gives
        // them with -Z1 and -Z -l, tar with -tzf and -tzvf.
        string[] args = archive.EndsWith(".zip") ? (modes ? ["-Z", "-l", archive] : ["-Z1", archive]) : [modes ? "-tzvf" : "-tzf", archive];
        // The encoding is set because the mac bundle's name holds Chinese characters that the
        // caller compares exactly.
        var psi = new ProcessStartInfo(archive.EndsWith(".zip") ? "unzip" : "tar", args) { RedirectStandardOutput = true, StandardOutputEncoding = Encoding.UTF8 };
        using var p = Process.Start(psi)!;
        string listing = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"cannot list {archive}");
        return listing;
    }

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_archive_is_named_after_the_version_and_unpacks_to_one_folder_of_the_build(string system)
    {
        string version = Version(build), folder = Folder(system);
        string name = $"BugTown-{version}-{system}";
        string archive = Path.Combine(build.Dist, name + (system == "linux-x64" ? ".tar.gz" : ".zip"));
        Assert.True(File.Exists(archive), $"no {Path.GetFileName(archive)} beside the builds");
        var names = Listing(archive, modes: false).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The slash in the prefix keeps out a neighbouring folder whose name only begins the same
        // way.
        foreach (string entry in names) Assert.True(entry.StartsWith(name + "/"), $"{archive} holds {entry} outside {name}/");
        // Each file of the build must be in the archive. Further entries under the same folder,
        // such as those for directories, are allowed.
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Assert.Contains($"{name}/{Path.GetRelativePath(folder, file)}", names);
        // Linux and macOS need the owner's execute bit on the program inside the archive; for
        // Windows its presence is enough.
        Assert.Matches(system switch
        {
            "linux-x64" => $@"(?m)^-rwx.* {name}/BugTown$",
            "win-x64" => $@"(?m) {name}/BugTown\.exe$",
            _ => $@"(?m)^-rwx.* {name}/Bug 小镇\.app/Contents/MacOS/BugTown$",
        }, Listing(archive, modes: true));
    }

    // The Windows build carries the icon and the version in BugTown.exe, and leaves out what the game never loads.
    [Fact]
    public void The_windows_program_has_the_icon_and_version_and_nothing_the_game_never_loads()
    {
        string folder = Folder("win-x64");
        var names = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToList();
        foreach (string never in names.Where(n => Regex.IsMatch(n, @"^(Microsoft\.DiaSymReader\.Native.*|mscordbi\.dll|mscordaccore.*|createdump\.exe|clrgc.*|msquic\.dll)$")))
            Assert.Fail($"the Windows build carries {never}, which the game never loads");
        // The dependency list is checked as well as the folder, so a library cannot be deleted
        // from the build while the list still names it.
        Assert.DoesNotMatch("mscordbi|msquic|createdump|clrgc|DiaSymReader", File.ReadAllText(Path.Combine(folder, "BugTown.deps.json")));

        byte[] exe = File.ReadAllBytes(Path.Combine(folder, "BugTown.exe"));
        Assert.Equal(BinaryKind.NativePe, ShippedBinary.Read(Path.Combine(folder, "BugTown.exe"))!.Kind);
        // The version resource stores its text as UTF-16, so decoding the whole program that way
        // makes the text searchable. The code around it decodes to noise, which the patterns pass
        // over.
        string text = Encoding.Unicode.GetString(exe);
        // The zeros after a key are its terminator and padding to a multiple of four bytes. With a
        // 6-byte header, FileVersion takes 6 + 22 + 2 = 30 bytes and gets one more zero character,
        // while ProductVersion takes 6 + 28 + 2 = 36 and gets none. The version may end in an
        // extra .0.
        foreach (var key in new[] { "FileVersion", "ProductVersion" })
            Assert.Matches($"{key}\0+{Regex.Escape(Version(build))}(\\.0)?\0", text);
        Assert.Contains("ProductName\0\0Bug 小镇 (Bug Town)\0", text);
        // The icon's pictures are the ones the game draws from its art, every size.
        foreach (var (size, png) in Icons())
            Assert.True(exe.AsSpan().IndexOf(png) >= 0, $"BugTown.exe has no {size}-pixel icon");
    }

    /// <summary>
    /// The pictures are encoded afresh from the sprites and the caller searches the program for
    /// their exact bytes, so the drawing and the PNG encoding must both match. A 64-pixel icon is
    /// built at scale 64 / 16 = 4.
    /// </summary>
    IEnumerable<(int size, byte[] png)> Icons()
    {
        var art = PixelArtLibrary.LoadFolder(Path.Combine(build.Repo, "assets", "sprites")).Image(GameIcon.Sprite);
        return IconFiles.Sizes.Select(size => (size, IconFiles.Png(GameIcon.Build(art, size / 16)!)));
    }

    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void A_mac_build_is_one_bundle_with_its_info_icon_program_and_libraries_inside(string system)
    {
        string folder = Folder(system), contents = Path.Combine(folder, "Bug 小镇.app", "Contents");
        // The whole sorted list is compared, so a stray file beside the bundle fails the test.
        Assert.Equal(["Bug 小镇.app", "README.txt"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order());
        var plist = InfoPlist(folder);
        Assert.Equal("BugTown", plist["CFBundleExecutable"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(Version(build), plist["CFBundleShortVersionString"]);
        Assert.Equal("Bug 小镇", plist["CFBundleName"]);
        // The plist names the icon without its extension, so it is added here; the bytes checked
        // below are the mark every icns file opens with.
        string icon = Path.Combine(contents, "Resources", plist["CFBundleIconFile"] + ".icns");
        Assert.True(File.Exists(icon), $"no {icon}");
        Assert.Equal("icns"u8.ToArray(), File.ReadAllBytes(icon)[..4]);
        string program = Path.Combine(contents, "MacOS", "BugTown");
        Assert.Equal(BinaryKind.MachO, ShippedBinary.Read(program)?.Kind);
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute));
        // Every binary and the assets sit inside the bundle; on Apple silicon each carries a signature (ad hoc will
        // do), without which the system runs none of it.
        Assert.All(Binaries(folder), b => Assert.StartsWith(contents, b.Path));
        // The Intel build is not asked for signatures. In the other one, a binary passes only if
        // each of its slices is signed.
        if (system == "osx-arm64")
            Assert.All(Binaries(folder).Where(b => b.Kind == BinaryKind.MachO), b => Assert.True(b.Signed, $"{Path.GetFileName(b.Path)} has no code signature"));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "assets", "sprites", "palette.txt")));
    }

    // The icon of each size is the game's art at a whole number of screen pixels to an art pixel.
    [Fact]
    public void The_linux_icons_are_the_art_drawn_at_whole_pixels_in_every_size()
    {
        var art = PixelArtLibrary.LoadFolder(Path.Combine(build.Repo, "assets", "sprites")).Image(GameIcon.Sprite)!;
        foreach (int size in IconFiles.Sizes)
        {
            var shot = Shot.Load(Path.Combine(build.Folder, "icons", $"bugtown-{size}.png"));
            Assert.Equal((size, size), (shot.Width, shot.Height));
            // The art is centred on a grid of 16 by 16 cells. Art 12 wide gets a margin of (16 -
            // 12) / 2 = 2, so in a 64-pixel icon, at scale 4, pixel 40 falls in cell 10 and art
            // column 8.
            int scale = size / 16, ox = (16 - art.Width) / 2, oy = (16 - art.Height) / 2;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int ax = x / scale - ox, ay = y / scale - oy;
                    bool inside = ax >= 0 && ay >= 0 && ax < art.Width && ay < art.Height;
                    // Outside the art this index can be negative or point at another pixel. It is
                    // used only when inside is true, since a nonzero alpha implies that too.
                    int o = (ay * art.Width + ax) * 4;
                    byte alpha = inside ? art.Rgba[o + 3] : (byte)0;
                    Assert.True(alpha == shot.AlphaAt(x, size - 1 - y), $"{size}: the alpha at {x},{y}");
                    // Colours are compared only where something shows. As with the alpha, Shot is
                    // asked for the mirrored row, size - 1 - y.
                    if (alpha != 0) Assert.True((art.Rgba[o], art.Rgba[o + 1], art.Rgba[o + 2]) == shot.At(x, size - 1 - y), $"{size}: the colour at {x},{y}");
                }
        }
    }

    /// <summary>
    /// Returns stdout followed by stderr, so a check that a tool said nothing covers both. stderr
    /// is read in the background to keep either pipe from filling, and env is laid over the
    /// inherited variables.
    /// </summary>
    static (int code, string output) Run(string file, IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"{file} did not finish");
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>A desktop entry's Exec value as its launcher reads it: the string escapes first, then the quoting of
    /// arguments, then %% for a field code's %.</summary>
    static string ExecProgram(string value)
    {
        // A folder named $HOME stands in the entry as \\$HOME. This pass turns the two backslashes
        // into one, giving \$HOME, and the second pass drops that one. A literal backslash in the
        // path therefore takes four in the file.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
            s.Append(value[i] == '\\' && i + 1 < value.Length ? value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c } : value[i]);
        string unescaped = s.ToString();
        Assert.True(unescaped.StartsWith('"') && unescaped.EndsWith('"'), $"Exec is not one quoted program: {value}");
        var arg = new StringBuilder();
        for (int i = 1; i < unescaped.Length - 1; i++)
        {
            char c = unescaped[i];
            // The character after a backslash is taken as it stands. A quote, backtick or dollar
            // sign without one fails, since the quoting rules require it to be escaped.
            if (c == '\\') c = unescaped[++i];
            else Assert.False(c is '"' or '`' or '$', $"Exec has {c} unescaped inside its quotes: {value}");
            // A percent sign is accepted only as a pair, so 100%% gives 100% and a single one
            // fails as a field code.
            if (c == '%') Assert.Equal('%', unescaped[++i]);
            arg.Append(c);
        }
        return arg.ToString();
    }

    // Installed from a folder whose name has every character a desktop entry must escape, the entry is valid and
    // starts the program in that folder.
    [Fact]
    public void The_menu_entry_installs_from_any_folder_and_is_valid()
    {
        string home = Directory.CreateTempSubdirectory("bugtown-desktop-").FullName;
        try
        {
            string folder = Path.Combine(home, "Games & more", "100% \"Bug\" 小镇 $HOME `id` \\back's");
            Directory.CreateDirectory(folder);
            // Working on a copy leaves the shared build as the other tests expect it, and -a keeps
            // the modes, so the script and the program stay executable.
            Assert.Equal(0, Run("cp", ["-a", build.Folder + "/.", folder]).code);
            string data = Path.Combine(home, "data");
            // Pointing XDG_DATA_HOME into the temporary folder keeps the test's entry and icons
            // out of the user's real menu.
            var (code, said) = Run(Path.Combine(folder, "install-desktop-entry.sh"), [], new() { ["XDG_DATA_HOME"] = data });
            Assert.True(code == 0, said);
            string entry = Path.Combine(data, "applications", "bugtown.desktop");
            var validate = Run("desktop-file-validate", [entry]);
            // The validator can print a warning and still exit with zero, so its output must be
            // empty as well.
            Assert.True(validate.code == 0 && validate.output.Trim() == "", $"desktop-file-validate: {validate.output}");
            // Lines are cut at the first equals sign, so a value may contain more of them. A key
            // that appears twice makes ToDictionary throw.
            var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            Assert.Equal(Path.Combine(folder, "BugTown"), ExecProgram(keys["Exec"]));
            Assert.Equal("bugtown", keys["Icon"]);
            foreach (int size in IconFiles.Sizes)
                Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "bugtown.png")), $"no {size}-pixel icon in the theme");

            var meta = XDocument.Load(Path.Combine(data, "metainfo", "bugtown.metainfo.xml")).Root!;
            Assert.Equal("bugtown.desktop", meta.Element("launchable")!.Value);
            // Element takes the first release listed, so the current version must stand at the top
            // of the metainfo's releases.
            Assert.Equal(Version(build), meta.Element("releases")!.Element("release")!.Attribute("version")!.Value);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>xprop writes a string's bytes past ASCII as octal escapes.</summary>
    static string XpropString(string quoted)
    {
        // Bytes are gathered first and decoded once at the end, because one character can span
        // several escapes: \345\260\217 gives E5 B0 8F, which is 小.
        var bytes = new List<byte>();
        for (int i = 0; i < quoted.Length; i++)
        {
            if (quoted[i] == '\\' && i + 3 < quoted.Length && quoted[(i + 1)..(i + 4)].All(c => c is >= '0' and <= '7'))
            {
                bytes.Add(Convert.ToByte(quoted[(i + 1)..(i + 4)], 8));
                // This skips the three digits; the loop's own step moves past the backslash.
                i += 3;
            }
            else if (quoted[i] == '\\' && i + 1 < quoted.Length) bytes.Add((byte)quoted[++i]);
            else bytes.AddRange(Encoding.UTF8.GetBytes(quoted[i].ToString()));
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    // The entry's StartupWMClass is the class the open window gives itself, so the desktop puts the window under
    // the entry's icon.
    [Fact]
    public void The_menu_entry_names_the_windows_class()
    {
        string desktop = File.ReadAllText(Path.Combine(build.Folder, "bugtown.desktop"));
        // Without a match the group is empty, so the next check also catches an entry that lacks
        // the key.
        string wanted = Regex.Match(desktop, "(?m)^StartupWMClass=(.*)$").Groups[1].Value;
        Assert.NotEqual("", wanted);
        string data = Directory.CreateTempSubdirectory("bugtown-class-").FullName;
        using var game = Process.Start(new ProcessStartInfo(build.Executable, ["--data-dir", data, "--frames", "600"]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            List<string>? names = null;
            // The window takes time to open, so the search is repeated up to 100 times with a
            // tenth of a second before each, and it ends early if the game exits.
            for (int i = 0; i < 100 && names is null && !game.HasExited; i++)
            {
                Thread.Sleep(100);
                foreach (Match m in Regex.Matches(Run("xwininfo", ["-root", "-children"]).output, @"(?m)^\s+(0x[0-9a-f]+) "))
                {
                    var prop = Run("xprop", ["-id", m.Groups[1].Value, "_NET_WM_PID", "WM_CLASS"]).output;
                    // The line break after the process id keeps 123 from matching 1234. Windows of
                    // other programs on the display are passed over here.
                    if (!prop.Contains($"_NET_WM_PID(CARDINAL) = {game.Id}\n")) continue;
                    // WM_CLASS holds two strings, the instance name and then the class, which is
                    // why the check below wants two names and compares the second.
                    names = Regex.Matches(Regex.Match(prop, @"WM_CLASS\(\w+\) = (.*)").Groups[1].Value, "\"((?:[^\"\\\\]|\\\\.)*)\"")
                        .Select(q => XpropString(q.Groups[1].Value)).ToList();
                }
            }
            Assert.True(names is not null, "the game's window did not appear");
            Assert.True(names!.Count == 2 && names[1] == wanted, $"the window's class is {string.Join(", ", names)}; the entry's StartupWMClass is {wanted}");
        }
        finally
        {
            // The game has to be gone before its data folder is deleted, or it could still be
            // writing there.
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            Directory.Delete(data, recursive: true);
        }
    }
}
