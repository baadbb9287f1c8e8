using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Rendering;

namespace BugTown.Platform;

/// <summary>How the program brings the game up: the assets, the art, and the window's start and loop.
/// The benchmarks start the game through here too, so what they measure is what players run.</summary>
public static class GameStart
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static PixelArtLibrary LoadArt() => PixelArtLibrary.LoadFolder(Path.Combine(Assets, "sprites"));

    /// <summary>A clip's size in world pixels, from its first frame: the street spaces its objects by it.</summary>
    public static Func<string, (int w, int h)?> ArtSize(PixelArtLibrary library) => name =>
    {
        var clip = library.Clip(name);
        var image = clip is not null ? library.Image(clip.Frames[0]) : library.Image(name);
        return image is null ? null : (image.Width, image.Height);
    };

    /// <summary>The glyphs of every text the game shows, rasterised and packed (no window needed).</summary>
    public static PreparedAtlas PrepareFont() =>
        GameFont.PrepareBundled(AppContext.BaseDirectory, GameTexts.All().Concat(TownBuilder.ExtraTexts()).ToList());

    /// <summary>Opens the window and runs the game in it. Reading the art, building the town, packing the glyphs and
    /// synthesising the music run while the window opens. <paramref name="stage"/> hears each step; with
    /// <paramref name="oneByOne"/> every step is waited for before the next starts, so each can be measured apart.
    /// Returns the exit code: 3 when there is no display, with the reason on stderr.</summary>
    public static int RunWindow(Scene scene, Options options, IFrameDriver? driver, Action<string>? stage = null, bool oneByOne = false)
    {
        var art = Task.Run(LoadArt);
        if (oneByOne) { art.Wait(); stage?.Invoke("art read"); }
        // The town is plain engine objects: it can be built off the main thread too, once the art's sizes are known.
        var town = art.ContinueWith(a => TownBuilder.Build(scene, ArtSize(a.Result)), TaskContinuationOptions.OnlyOnRanToCompletion);
        if (oneByOne) { town.Wait(); stage?.Invoke("town built"); }
        var font = Task.Run(PrepareFont);
        if (oneByOne) { font.Wait(); stage?.Invoke("glyphs packed"); }
        // The art and the glyphs go into atlas pages off the main thread too; the window only uploads them.
        var packed = Task.WhenAll(art, font).ContinueWith(_ => PackedArt.Pack(art.Result, font.Result.Picture()), TaskContinuationOptions.OnlyOnRanToCompletion);
        if (oneByOne) { packed.Wait(); stage?.Invoke("atlas packed"); }
        // The music is synthesised only for a device that can play it: without one it is CPU time and memory for nothing.
        var sounds = !SoundDevice.MayExist() ? null : Task.Run<IReadOnlyDictionary<string, byte[]>>(() => new Dictionary<string, byte[]>
        {
            [TownBuilder.MusicClip] = WavEncoder.Encode(SoundBank.TownTheme()),
            [TownBuilder.ClickClip] = WavEncoder.Encode(SoundBank.Click()),
        });
        if (sounds is null) Log.Write("no audio device: the game runs silently");
        if (oneByOne && sounds is not null) { sounds.Wait(); stage?.Invoke("sounds synthesised"); }

        using var app = new DesktopApp(options, scene, driver)
        {
            Sounds = sounds,
            StreamedSounds = new HashSet<string> { TownBuilder.MusicClip },
        };
        string? error = app.OpenWindow();
        if (error is not null)
        {
            Console.Error.WriteLine($"bugtown: {error}");
            return 3;
        }
        stage?.Invoke("window open");
        var library = art.GetAwaiter().GetResult();
        GameIcon.SetOnWindow(library);
        town.GetAwaiter().GetResult();
        app.LoadContent(packed.GetAwaiter().GetResult(), font.GetAwaiter().GetResult());
        // Start-up's garbage (the sprite text, the decoded pixels, the font file) is dead once the art is on the GPU,
        // but the game allocates nothing a frame, so no collection would ever come to give that memory back. One
        // now, before the driver's first frame adds its own, lowers the peak by about 6 MB for a few milliseconds.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        stage?.Invoke(oneByOne ? "art and font uploaded" : "content ready");
        int code = app.Run();
        stage?.Invoke(options.Frames > 0 ? $"after {options.Frames} frames" : "after the driver's frames");
        return code;
    }
}
