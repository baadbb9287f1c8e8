using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Script;
using BugTown.Rendering;

namespace BugTown.Platform;

/// <summary>How the program brings the game up: the assets, the art, and the window's start and loop.
/// The benchmarks start the game through here too, so what they measure is what players run.</summary>
public static unsafe class GameStart
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static PixelArtLibrary LoadArt() => PixelArtLibrary.LoadFolder(Path.Combine(Assets, "sprites"));

    /// <summary>A clip's size in world pixels (see <see cref="PixelArtLibrary.Size"/>): the street spaces its objects
    /// by it, and markers and panels keep clear of it.</summary>
    public static Func<string, (int w, int h)?> ArtSize(PixelArtLibrary library) => library.Size;

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, GameFont.BundledFile);
    public static string DisplayFontPath => Path.Combine(AppContext.BaseDirectory, GameFont.DisplayFile);

    /// <summary>The titles' glyphs in the display face.</summary>
    public static PreparedAtlas PrepareDisplayFont() =>
        GameFont.Prepare(DisplayFontPath, GameTexts.Titles(), GameFont.DisplaySize, crisp: true);

    /// <summary>The texts the body font draws: every authored one, and the town's own.</summary>
    public static List<string> FontTexts() => GameTexts.All().Concat(TownBuilder.ExtraTexts()).ToList();

    public static string BakedAtlasPath => Path.Combine(Assets, BakedAtlas.FileName);

    /// <summary>The fingerprint of the assets and texts beside the program, as the baked atlas records it.</summary>
    public static byte[] Fingerprint() => BakedAtlas.Fingerprint(Path.Combine(Assets, "sprites"), FontPath, DisplayFontPath,
        FontAtlas.CollectCodepoints(FontTexts()), FontAtlas.CollectCodepoints(GameTexts.Titles()));

    /// <summary>The art and the glyphs as the window uploads them, made from the assets: the sprites parsed while
    /// the fonts are rasterised, then packed together. What the build bakes, and what a start falls back to.</summary>
    public static GameArt BuildArt()
    {
        var art = Task.Run(LoadArt);
        // The body face's glyphs, then the display face's, on this one thread while the sprites are read; both go in
        // one glyph picture.
        var font = GameFont.Prepare(FontPath, FontTexts());
        var display = PrepareDisplayFont();
        var library = art.GetAwaiter().GetResult();
        var packed = PackedArt.Pack(library, font.PictureWith(display));
        // The pixels are in the pages now; the library keeps the names, sizes and clips.
        library.ReleasePixels();
        return new GameArt(packed, font, display);
    }

    /// <summary>The baked atlas beside the assets when it was made from them; otherwise (said in the log) the art
    /// built from the assets, so a stale or damaged bake never shows.</summary>
    public static GameArt LoadArtAndGlyphs(Log log)
    {
        if (BakedAtlas.TryRead(BakedAtlasPath, Fingerprint(), out string? why) is { } baked) return baked;
        log.Write($"the baked atlas {why}: building the art from the assets");
        var built = BuildArt();
        // Building leaves megabytes of garbage (the sprite text, the decoded pixels, the font file), and the game
        // allocates nothing a frame, so no collection would ever come to give that memory back: one now, while the
        // window opens.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return built;
    }

    /// <summary>What is wrong when the town or the UI's theme names a picture the art does not have (a renamed
    /// sprite): said, never drawn as nothing. Null when every picture is there.</summary>
    public static string? MissingPictures(Scene town, PixelArtLibrary library)
    {
        var missing = UiTheme.Missing(town, name => library.Size(name) is not null);
        return missing.Count == 0 ? null : $"the art has no picture {string.Join(", ", missing.Select(m => $"'{m}'"))}";
    }

    /// <summary>Makes the baked atlas from the assets beside the program (the build runs this). Returns the exit code:
    /// 2, with one line, when the file cannot be written there (nothing is left behind); 70 when the art lacks a
    /// picture the game names.</summary>
    public static int Bake(string file)
    {
        // A bake keeps no data folder: its host only writes the atlas.
        var host = new Host();
        if (BakedAtlas.TargetProblem(host.FileSystem, file, out string path) is { } problem)
        {
            Console.Error.WriteLine($"bugtown: --bake {problem}");
            return Program.BadCommandLine;
        }
        var art = BuildArt();
        // The town is built only to be looked at: nothing in it starts before its scene begins.
        var town = new Scene(host);
        TownBuilder.Build(town, ArtSize(art.Art.Library));
        if (MissingPictures(town, art.Art.Library) is { } missing)
        {
            Console.Error.WriteLine($"bugtown: cannot bake: {missing}");
            return Program.Crashed;
        }
        try { BakedAtlas.Write(host.Files, path, art, Fingerprint()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bugtown: cannot write the baked atlas {path}: {e.Message}");
            return Program.BadCommandLine;
        }
        Console.WriteLine($"baked the art and glyphs into {path}");
        return 0;
    }

    public static string BakedSoundsPath => Path.Combine(Assets, BakedSounds.FileName);

    /// <summary>Every clip of the sound bank, synthesised side by side on the thread pool, and whether it is streamed.
    /// What the build bakes.</summary>
    public static (string name, PcmClip clip, bool streamed)[] RenderSounds()
    {
        var clips = SoundBank.All().ToArray();
        var rendered = new (string, PcmClip, bool)[clips.Length];
        Parallel.For(0, clips.Length, i => rendered[i] = (clips[i].name, clips[i].render(), clips[i].music));
        return rendered;
    }

    /// <summary>Makes the baked sound bank (the build runs this). Returns the exit code: 2, with one line, when the
    /// file cannot be written there (nothing is left behind).</summary>
    public static int BakeSounds(string file)
    {
        // A bake keeps no data folder: its host only writes the bank.
        var host = new Host();
        if (BakedAtlas.TargetProblem(host.FileSystem, file, out string path) is { } problem)
        {
            Console.Error.WriteLine($"bugtown: --bake-sounds {problem}");
            return Program.BadCommandLine;
        }
        try { BakedSounds.Write(host.Files, path, SoundBank.SampleRate, RenderSounds()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bugtown: cannot write the baked sounds {path}: {e.Message}");
            return Program.BadCommandLine;
        }
        Console.WriteLine($"baked the music and sounds into {path}");
        return 0;
    }

    /// <summary>The baked sound bank beside the program, its cues read; null, said in one line of the log, when it is
    /// missing, damaged or not the bank this game plays (then the game runs silently: nothing is synthesised at a
    /// start).</summary>
    public static BakedSounds? OpenSounds(string path, Log log)
    {
        var bank = BakedSounds.Open(path, out string? why);
        if (bank is not null && (why = NotThisGamesBank(bank)) is not null)
        {
            bank.Dispose();
            bank = null;
        }
        if (bank is null) log.Write($"the baked sounds {path} {why}: the game runs silently");
        // Here, on the thread pool, rather than on the device's thread the first time each piece plays.
        bank?.ReadAhead();
        return bank;
    }

    // Why the bank is not the one the game names, or null: every clip there, held or streamed as the game plays it.
    static string? NotThisGamesBank(BakedSounds bank)
    {
        if (bank.SampleRate != SoundBank.SampleRate) return $"is at {bank.SampleRate} Hz, not {SoundBank.SampleRate}";
        foreach (var (name, _, streamed) in SoundBank.All())
            if (!(streamed ? bank.Streamed.ContainsKey(name) : bank.Held.ContainsKey(name)))
                return $"has no {(streamed ? "streamed" : "held")} clip {name}";
        return null;
    }

    /// <summary>Opens the window and runs the game in it. Loading the OpenGL driver, reading the art and glyphs and
    /// building the town run while the window opens. <paramref name="stage"/> hears each step; with
    /// <paramref name="oneByOne"/> every step is waited for before the next starts, so each can be measured apart.
    /// Returns the exit code: 3 when there is no display, with the reason on stderr.</summary>
    public static int RunWindow(Scene scene, Options options, IFrameDriver? driver, Action<string>? stage = null, bool oneByOne = false)
    {
        // The driver is loaded on another thread while SDL starts here (not when each step is measured apart).
        if (!oneByOne) DriverWarmUp.Start();
        // Before any work starts: without a display there is one line to say, and nothing else.
        if (!Sdl.InitVideo(out string? noDisplay))
        {
            DriverWarmUp.Finish();
            Console.Error.WriteLine($"bugtown: {noDisplay}");
            return Program.NoDisplay;
        }
        var content = Task.Run(() => LoadArtAndGlyphs(scene.Host.Log));
        if (oneByOne) { content.Wait(); stage?.Invoke("art and glyphs read"); }
        // The town is plain engine objects: it can be built off the main thread too, once the art's sizes are known.
        var town = content.ContinueWith(c => TownBuilder.Build(scene, ArtSize(c.Result.Art.Library)), TaskContinuationOptions.OnlyOnRanToCompletion);
        if (oneByOne) { town.Wait(); stage?.Invoke("town built"); }
        // The baked sounds are read only for a device that can play them. They are opened once the first frame is on
        // screen (the window opens no later for them), except when each step is measured apart.
        bool audible = SoundDevice.MayExist();
        Func<BakedSounds?> openSounds = () => OpenSounds(BakedSoundsPath, scene.Host.Log);
        var sounds = audible && oneByOne ? Task.Run(openSounds) : null;
        if (sounds is not null) { sounds.Wait(); stage?.Invoke("sounds read"); }

        using var app = new DesktopApp(options, scene, driver) { Sounds = sounds, OpenSounds = audible && !oneByOne ? openSounds : null };
        string? error = app.OpenWindow();
        DriverWarmUp.Finish();
        if (error is not null)
        {
            Console.Error.WriteLine($"bugtown: {error}");
            return Program.NoDisplay;
        }
        // Said once there is a window: without a display, the one line about it is all a player reads.
        if (!audible) scene.Host.Log.Write("no audio device: the game runs silently");
        stage?.Invoke("window open");
        var art = content.GetAwaiter().GetResult();
        GameIcon.SetOnWindow(app.Window, art.Art);
        town.GetAwaiter().GetResult();
        if (MissingPictures(scene, art.Art.Library) is { } missing)
        {
            Console.Error.WriteLine($"bugtown: {missing}");
            return Program.Crashed;
        }
        app.LoadContent(art);
        stage?.Invoke(oneByOne ? "art and font uploaded" : "content ready");
        int code = app.Run();
        stage?.Invoke(options.Frames > 0 ? $"after {options.Frames} frames" : "after the driver's frames");
        return code;
    }
}
