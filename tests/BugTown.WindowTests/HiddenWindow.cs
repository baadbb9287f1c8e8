using BugTown.Rendering;
using SDL;
using static SDL.SDL3;

namespace BugTown.WindowTests;

/// <summary>A hidden window with the game's renderer, for tests that upload and draw.</summary>
public sealed unsafe class HiddenWindow : IDisposable
{
    readonly SDL_Window* window;

    public HiddenWindow(int width = 64, int height = 64)
    {
        Assert.True(BugTown.Platform.Sdl.InitVideo(out string? why), why);
        window = SDL_CreateWindow("test", width, height, SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        Assert.True(window != null, $"no window: {SDL_GetError()}");
        Gpu.Renderer = SDL_CreateRenderer(window, (byte*)null);
        Assert.True(Gpu.Renderer != null, $"no renderer: {SDL_GetError()}");
    }

    /// <summary>A target's pixels, straight RGBA, row 0 at the top.</summary>
    public static byte[] Pixels(Texture2D target)
    {
        SDL_SetRenderTarget(Gpu.Renderer, target.Sdl);
        try { return Gpu.ReadPixels(0, 0, target.Width, target.Height); }
        finally { SDL_SetRenderTarget(Gpu.Renderer, null); }
    }

    public void Dispose()
    {
        SDL_DestroyRenderer(Gpu.Renderer);
        Gpu.Renderer = null;
        SDL_DestroyWindow(window);
    }
}
