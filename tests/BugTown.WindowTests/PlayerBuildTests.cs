/*
 * Checks the Linux player build against the repository and against the JIT build. PlayerBuild
 * finds the repository, then either takes the builds from a folder named in the environment or
 * runs release.sh; the collection shares that one instance. PlayerBuildTests reads the folder and
 * its archive, compares the menu icon pixel by pixel, and plays the same scripts in both programs.
 * Each program gets its own GameWindow with its own data folder, so the two can run at once, and
 * their screenshots, logs and saves are compared afterwards.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using BugTown.Engine.Graphics;
using BugTown.Platform;

namespace BugTown.WindowTests;

/// <summary>The player builds from release.sh, all four: test.sh makes them once and names their folder in
/// BUGTOWN_PLAYER_BUILDS; run alone, the fixture makes them in a temporary folder. <see cref="Folder"/> is the
/// Linux build's, the one that runs here.</summary>
public sealed class PlayerBuild : IDisposable
{
    /// <summary>
    /// These names are both the folders expected under Dist and the cases ShippedBuildsTests runs,
    /// so a renamed system must also be renamed in the strings those tests switch on.
    /// </summary>
    public static readonly string[] Systems = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];
    public string Repo { get; }
    /// <summary>Where release.sh put the builds and their archives.</summary>
    public string Dist { get; }
    public string Folder => Path.Combine(Dist, "linux-x64");
    public string Executable => Path.Combine(Folder, "BugTown");
    /// <summary>
    /// Set only when the constructor made the folder itself. Dispose deletes nothing while this is
    /// null, so builds handed in through the environment outlive the tests.
    /// </summary>
    readonly string? made;

    public PlayerBuild()
    {
        // The tests run from a build output folder, so the search climbs parent by parent until a
        // folder holds BugTown.slnx. Passing the root leaves dir null, and the constructor throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BugTown.slnx"))) dir = dir.Parent;
        Repo = dir?.FullName ?? throw new DirectoryNotFoundException("no BugTown.slnx above " + AppContext.BaseDirectory);
        string? given = Environment.GetEnvironmentVariable("BUGTOWN_PLAYER_BUILDS");
        // An unset and an empty variable are treated alike: both lead to a fresh run of
        // release.sh.
        if (!string.IsNullOrEmpty(given))
        {
            Dist = given;
            return;
        }
        Dist = made = Directory.CreateTempSubdirectory("bugtown-release-").FullName;
        var psi = new ProcessStartInfo(Path.Combine(Repo, "release.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--out", made }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // stderr is drained in the background while stdout is read to its end. Reading one after
        // the other could deadlock once the unread pipe filled.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"release.sh failed ({p.ExitCode}): {output}{err.Result}");
    }

    public void Dispose()
    {
        if (made is null) return;
        // An IOException leaves the temporary folder behind rather than failing tests that have
        // already finished.
        try { Directory.Delete(made, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The build players download plays exactly as the one the developers run.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(PlayerBuilds.Name)]
public sealed class PlayerBuildTests : IDisposable
{
    readonly PlayerBuild build;
    readonly List<GameWindow> windows = new();

    public PlayerBuildTests(PlayerBuild build) => this.build = build;

    public void Dispose()
    {
        foreach (var w in windows) w.Dispose();
    }

    /// <summary>
    /// Null selects the JIT build. The window is recorded so that Dispose releases it even when an
    /// assertion ends the test early.
    /// </summary>
    GameWindow Window(string? executable)
    {
        var w = new GameWindow(executable);
        windows.Add(w);
        return w;
    }

    [Fact]
    public void The_folder_and_its_archive_hold_a_native_program_the_assets_and_the_licences()
    {
        string[] needed =
        [
            "BugTown", "libSDL3.so", "assets/fonts/wenquanyi_12pt.bdf.gz", "assets/sprites/palette.txt", "assets/sprites/hud.sprite",
            "licences/LICENSE-wenquanyi.txt", "licences/LICENSE-smiley-sans.txt", "licences/SDL3-LICENSE.txt", "licences/SDL3-CS-LICENSE.txt", "licences/StbTrueTypeSharp-LICENSE.txt", "licences/dotnet-LICENSE.txt",
            "README.txt", "bugtown.desktop", "icons/bugtown-128.png", "install-desktop-entry.sh",
        ];
        foreach (string file in needed)
            Assert.True(File.Exists(Path.Combine(build.Folder, file)), $"the build lacks {file}");
        // The note beside the game speaks both the game's language and English.
        string readme = File.ReadAllText(Path.Combine(build.Folder, "README.txt"));
        Assert.Contains("启动", readme);
        Assert.Contains("Start it", readme);
        // Compiled to native code: no managed assemblies for a runtime to load, and nothing to install first.
        Assert.Empty(Directory.GetFiles(build.Folder, "*.dll"));
        // An ELF program opens with the bytes 7F 45 4C 46, so a wrapper script under the program's
        // name would fail here.
        var head = new byte[4];
        using (var exe = File.OpenRead(build.Executable)) exe.ReadExactly(head);
        Assert.Equal("\u007fELF"u8.ToArray(), head);
        Assert.True(File.GetUnixFileMode(build.Executable).HasFlag(UnixFileMode.UserExecute));

        string archive = Path.Combine(build.Dist, $"BugTown-{ShippedBuildsTests.Version(build)}-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), "no archive beside the folder");
        var list = Process.Start(new ProcessStartInfo("tar", ["-tzvf", archive]) { RedirectStandardOutput = true })!;
        string listing = list.StandardOutput.ReadToEnd();
        list.WaitForExit();
        foreach (string file in needed)
            Assert.Contains($"BugTown-{ShippedBuildsTests.Version(build)}-linux-x64/" + file, listing);
        // The archive must keep the owner's execute bit as well, or the unpacked program would not
        // start. The mode column of tar's long listing shows it.
        Assert.Matches(@"(?m)^-rwx.* BugTown-[0-9.]+-linux-x64/BugTown$", listing);

        string desktop = File.ReadAllText(Path.Combine(build.Folder, "bugtown.desktop"));
        Assert.Contains("Type=Application", desktop);
        Assert.Contains("Icon=bugtown", desktop);
    }

    [Fact]
    public void The_menu_icon_is_the_games_own_art()
    {
        var expected = GameIcon.Build(PixelArtLibrary.LoadFolder(Path.Combine(build.Repo, "assets", "sprites")).Image(GameIcon.Sprite), GameIcon.FileScale)!;
        string file = Path.Combine(build.Folder, "icons", "bugtown-128.png");
        // A missing file becomes null, which makes same false and leads to the branch below that
        // writes a correct picture.
        var shot = File.Exists(file) ? Shot.Load(file) : null;
        // The sizes are settled before any pixel is read, and both loops stop at the first
        // mismatch because same is part of their conditions.
        bool same = shot is not null && shot.Width == expected.Width && shot.Height == expected.Height;
        for (int y = 0; same && y < expected.Height; y++)
            for (int x = 0; same && x < expected.Width; x++)
            {
                // Each pixel takes four bytes, so in a picture 128 wide the pixel at (3, 2) starts
                // at (2 * 128 + 3) * 4 = 1036. Shot is asked for the mirrored row, Height - 1 - y.
                int o = (y * expected.Width + x) * 4;
                var (r, g, b) = shot!.At(x, expected.Height - 1 - y);
                // Where the expected pixel is fully clear only the alpha is compared, because the
                // colour stored under it does not show.
                bool clear = expected.Rgba[o + 3] == 0;
                same = clear ? shot.AlphaAt(x, expected.Height - 1 - y) == 0
                             : (r, g, b) == (expected.Rgba[o], expected.Rgba[o + 1], expected.Rgba[o + 2]);
            }
        if (!same)
        {
            // The right picture is kept under a unique temporary name, ready to replace the
            // packaged one after a deliberate change of the art.
            string fresh = Path.Combine(Path.GetTempPath(), $"bugtown-icon-{Guid.NewGuid():N}.png");
            BugTown.Rendering.Gpu.SavePng(expected.Rgba, expected.Width, expected.Height, fresh, keepAlpha: true);
            Assert.Fail($"packaging/bugtown.png is not the icon the game draws; the right one is at {fresh}");
        }
    }

    // The history screen shows when each ending was reached: two runs a second apart differ there and only there.
    static readonly Regex Clock = new(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d");

    [Fact]
    public async Task The_screenshot_script_draws_the_same_pictures_as_the_jit_build()
    {
        string script = Path.Combine(build.Repo, "docs", "screenshots.script");
        GameWindow jit = Window(null), native = Window(build.Executable);
        (int code, string stderr) Play(GameWindow w) => w.Run(["--unlimited", "--data-dir", w.DataDir, "--screenshots", w.Shots, "--script", script]);
        Directory.CreateDirectory(jit.DataDir);
        Directory.CreateDirectory(native.DataDir);
        // The JIT build plays on a worker while the player build plays on this thread, so the test
        // lasts about as long as the slower of the two.
        var jitRun = Task.Run(() => Play(jit));
        var nativeRun = Play(native);
        // Both results are in hand before the first assertion, so a failed check does not dispose
        // a window whose game is still being played.
        var jitDone = await jitRun;
        Assert.True(nativeRun.code == 0, $"the player build failed the script ({nativeRun.code}): {nativeRun.stderr}");
        Assert.True(jitDone.code == 0, $"the JIT build failed the script: {jitDone.stderr}");
        // A run that goes well says nothing on stderr, in the window as headless; what a developer needs is in the log.
        Assert.Equal("", nativeRun.stderr);
        Assert.Equal("", jitDone.stderr);

        var names = Directory.GetFiles(jit.Shots, "*.png").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        Assert.True(names.Count >= 6, "the script took too few screenshots");
        // Equal name lists mean that the loop below can load each picture from both folders.
        Assert.Equal(names, Directory.GetFiles(native.Shots, "*.png").Select(Path.GetFileNameWithoutExtension).Order().ToList());
        // Only the first time in each history is compared. When the two match, the history picture
        // gets no allowance either.
        bool sameClock = Clock.Match(History(jit)).Value == Clock.Match(History(native)).Value;
        foreach (string name in names!)
        {
            var a = jit.Load(name!);
            var b = native.Load(name!);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differ = a.CountDifferent(b);
            // The allowance is half a percent of the picture: at 1280 by 720 it is 921600 / 200 =
            // 4608, so 4607 differing pixels pass and 4608 fail.
            if (name == "history" && !sameClock)
                Assert.True(differ < a.Width * a.Height / 200, $"history differs in {differ} pixels, more than its clock");
            else
                Assert.True(differ == 0, $"{name}: {differ} pixels differ between the player build and the JIT build");
        }
    }

    static string History(GameWindow w) => File.ReadAllText(Path.Combine(w.DataDir, "lumavelhistorysavev1.xdata"));

    [Fact]
    public async Task Whole_headless_games_write_the_same_files_and_log_as_the_jit_build()
    {
        // Three games: the first with its opening, one left on day 3 and continued, one straight through.
        string script = string.Join("\n", new[] { "one-game", "continued-game", "next-game" }
            .Select(n => File.ReadAllText(Path.Combine(build.Repo, "bench", "scripts", n + ".txt"))));
        // Each program plays the joined script in a single run, from a copy in its own data
        // folder, so the saves and logs of the two do not mix.
        GameWindow jit = Window(null), native = Window(build.Executable);
        (int code, string stderr) Play(GameWindow w)
        {
            Directory.CreateDirectory(w.DataDir);
            string file = Path.Combine(w.DataDir, "games.txt");
            File.WriteAllText(file, script);
            return w.Run(["--headless", "--data-dir", w.DataDir, "--script", file]);
        }
        var jitRun = Task.Run(() => Play(jit));
        var nativeRun = Play(native);
        var jitDone = await jitRun;
        Assert.True(nativeRun.code == 0, $"the player build failed the games: {nativeRun.stderr}");
        Assert.True(jitDone.code == 0, $"the JIT build failed the games: {jitDone.stderr}");
        Assert.Equal("", nativeRun.stderr);
        Assert.Equal("", jitDone.stderr);
        // The log holds a line for every file the game wrote, in order.
        string Log(GameWindow w) => Clock.Replace(File.ReadAllText(Path.Combine(w.DataDir, "bugtown.log")), "TIME");
        // One endname per finished game. Without this count, two builds that both stopped early in
        // the same way could still agree.
        Assert.Equal(3, Regex.Matches(History(native), "endname").Count);
        Assert.Equal(Log(jit), Log(native));
        foreach (string file in new[] { "lumavelsavev1.xdata", "lumavelhistorysavev1.xdata", "preferences.json" })
        {
            string a = Path.Combine(jit.DataDir, file), b = Path.Combine(native.DataDir, file);
            // A file missing from both folders is accepted, but one present in only one of them
            // fails. Times are masked before the texts are compared.
            Assert.Equal(File.Exists(a), File.Exists(b));
            if (File.Exists(a)) Assert.Equal(Clock.Replace(File.ReadAllText(a), "TIME"), Clock.Replace(File.ReadAllText(b), "TIME"));
        }
    }
}
