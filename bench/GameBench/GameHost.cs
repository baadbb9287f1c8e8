using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Platform;
using BugTown.Rendering;

namespace BugTown.Bench;

/// <summary>Starts the game the way its program does, with a bench driver in place of the player.</summary>
public static class GameHost
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static PixelArtLibrary LoadArt() => PixelArtLibrary.LoadFolder(Path.Combine(Assets, "sprites"));

    public static Func<string, (int w, int h)?> ArtSize(PixelArtLibrary library) => name =>
    {
        var clip = library.Clip(name);
        var image = clip is not null ? library.Image(clip.Frames[0]) : library.Image(name);
        return image is null ? null : (image.Width, image.Height);
    };

    /// <summary>Points the game's files at <paramref name="dataDir"/>, as Program.Main does.</summary>
    public static void UseDataDirectory(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Host.DataDirectory = dataDir;
        Log.ToStderr = false;
        Log.OpenFile(Path.Combine(dataDir, "bugtown.log"));
        Host.Preferences = new PreferenceStore(Path.Combine(dataDir, "preferences.json"));
    }

    /// <summary>A data folder where the opening has been seen, so a new game goes straight to the street.</summary>
    public static string SeenOpening(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), """{"firstTimeGame":{"int":1}}""");
        return dataDir;
    }

    public static string FontPath => Directory.GetFiles(Path.Combine(Assets, "fonts"), "*.otf").First();

    /// <summary>The desktop program's window start and loop around the authored town (Program.RunWindow without the
    /// command line; keep it in step). The art, the town, the glyphs and the sounds are made while the window opens.
    /// <paramref name="stage"/> hears each step; with <paramref name="oneByOne"/> every step is waited for before the
    /// next starts, so each one's memory and time can be told apart.</summary>
    public static int RunWindow(Scene scene, IFrameDriver? driver, int frames = 0, Action<string>? stage = null, bool oneByOne = false)
    {
        var art = Task.Run(LoadArt);
        if (oneByOne) { art.Wait(); stage?.Invoke("art read"); }
        var town = art.ContinueWith(a => TownBuilder.Build(scene, ArtSize(a.Result)), TaskContinuationOptions.OnlyOnRanToCompletion);
        if (oneByOne) { town.Wait(); stage?.Invoke("town built"); }
        var texts = GameTexts.All().Concat(TownBuilder.ExtraTexts()).ToList();
        var font = Task.Run(() => GameFont.Prepare(FontPath, texts));
        if (oneByOne) { font.Wait(); stage?.Invoke("glyphs packed"); }
        var sounds = Task.Run<IReadOnlyDictionary<string, byte[]>>(() => new Dictionary<string, byte[]>
        {
            [TownBuilder.MusicClip] = WavEncoder.Encode(SoundBank.TownTheme()),
            [TownBuilder.ClickClip] = WavEncoder.Encode(SoundBank.Click()),
        });
        if (oneByOne) { sounds.Wait(); stage?.Invoke("sounds synthesised"); }

        var options = new Options { Unlimited = true, Frames = frames };
        using var app = new DesktopApp(options, scene, driver)
        {
            Sounds = sounds,
            StreamedSounds = new HashSet<string> { TownBuilder.MusicClip },
        };
        string? error = app.OpenWindow();
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        stage?.Invoke("window open");
        var library = art.GetAwaiter().GetResult();
        town.GetAwaiter().GetResult();
        app.LoadContent(library, font.GetAwaiter().GetResult());
        stage?.Invoke(oneByOne ? "art and font uploaded" : "content ready");
        int code = app.Run();
        stage?.Invoke(frames > 0 ? $"after {frames} frames" : "after the driver's frames");
        return code;
    }
}
