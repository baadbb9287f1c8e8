using BugTown.Engine;
using BugTown.Engine.Audio;
using BugTown.Engine.Graphics;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Platform;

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

    /// <summary>The desktop program's window loop around the authored town (Program.RunWindow without the command line).
    /// <paramref name="stage"/> hears each step of the start, for the memory breakdown.</summary>
    public static int RunWindow(Scene scene, IFrameDriver? driver, int frames = 0, Action<string>? stage = null)
    {
        var library = LoadArt();
        stage?.Invoke("art loaded");
        TownBuilder.Build(scene, ArtSize(library));
        stage?.Invoke("town built");
        var clips = new Dictionary<string, PcmClip>
        {
            [TownBuilder.MusicClip] = SoundBank.TownTheme(),
            [TownBuilder.ClickClip] = SoundBank.Click(),
        };
        stage?.Invoke("sounds synthesised");
        var options = new Options { Unlimited = true, Frames = frames };
        using var app = new DesktopApp(options, scene, driver);
        string font = Directory.GetFiles(Path.Combine(Assets, "fonts"), "*.otf").First();
        string? error = app.Open(library, font, GameTexts.All().Concat(TownBuilder.ExtraTexts()), clips,
            new HashSet<string> { TownBuilder.MusicClip });
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        stage?.Invoke("window, textures, font and sound device open");
        int code = app.Run();
        stage?.Invoke($"after {(frames > 0 ? frames.ToString() : "the")} frames");
        return code;
    }
}
