using System.Numerics;
using BugTown.Engine;
using BugTown.Engine.Platform;
using BugTown.Game.Content;
using BugTown.Game.Script;
using BugTown.Platform;
using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.Bench;

/// <summary>
/// "frame-parts DIR ID": where a frame's CPU goes in the view with object ID's panel open: the update, then each
/// step of the desktop program's drawing (its FrameDrawing, step by step), for a window of the canvas's size; the
/// whole-frame figures in the table come from the program's own loop.
/// Prints "part NAME MEAN_SECONDS BYTES_PER_FRAME".
/// </summary>
public static unsafe class FrameParts
{
    const int Frames = 600;

    public static int Run(string dir, int objectId)
    {
        var scene = new Scene(GameHost.HostFor(GameHost.SeenOpening(dir)));
        var content = GameStart.LoadArtAndGlyphs(scene.Host.Log);
        TownBuilder.Build(scene, GameStart.ArtSize(content.Art.Library));
        if (!Sdl.InitVideo(out string? why)) { Console.WriteLine($"error {why}"); return 1; }
        var window = SDL_CreateWindow("parts", Letterbox.CanvasWidth, Letterbox.CanvasHeight, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        Gpu.Renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderVSync(Gpu.Renderer, 0);
        var drawing = new FrameDrawing(content, scene);
        var box = Letterbox.Fit(Letterbox.CanvasWidth, Letterbox.CanvasHeight);

        string[] names = { "update (Scene.Frame)", "the world and the UI listed", "the list drawn onto the canvas where it changed", "the canvas onto the window", "presenting (the batch drawn, presented)" };
        var cpu = new double[names.Length];
        var bytes = new long[names.Length];
        bool measuring = false;
        double mark = 0;
        long markBytes = 0;
        void Lap(int part)
        {
            double now = CpuClock.ThreadSeconds();
            long b = GC.GetAllocatedBytesForCurrentThread();
            if (measuring) { cpu[part] += now - mark; bytes[part] += b - markBytes; }
            mark = now;
            markBytes = b;
        }
        // The program's frame, a lap after each of its steps.
        void Draw()
        {
            drawing.List(scene);
            Lap(1);
            drawing.Paint();
            Lap(2);
            drawing.Present(box);
            Lap(3);
        }
        Action draw = Draw;

        var script = ScriptRunner.Parse($"await menu 10\nnew\nawait playing 10\nwalkto {objectId}\ninteract\nwait 2\n", headless: false, out _)!;
        for (int n = 0; ; n++)
        {
            if (!measuring && !script.BeforeFrame(scene))
            {
                if (script.ExitCode != 0) { Console.WriteLine($"error {script.Failure}"); return 1; }
                measuring = true;
                n = 0;
            }
            if (measuring && n >= Frames) break;
            Lap(4);
            scene.Frame(1f / 60f);
            Lap(0);
            scene.Draw(draw);
            SDL_RenderPresent(Gpu.Renderer);
            Lap(4);
        }
        for (int i = 0; i < names.Length; i++) Console.WriteLine($"part {cpu[i] / Frames:R} {bytes[i] / (double)Frames:R} {names[i]}");
        // GPU objects go before the window that owns them.
        drawing.Dispose();
        SDL_DestroyRenderer(Gpu.Renderer);
        Gpu.Renderer = null;
        SDL_DestroyWindow(window);
        scene.Unload();
        return 0;
    }
}
