using SDL;
using static SDL.SDL3;

namespace BugTown.Platform;

/// <summary>Starting SDL's parts the game uses, each once, and saying in the player's words why one cannot start.</summary>
public static class Sdl
{
    static bool video;

    /// <summary>The window system and the pads; false, with the one line a missing display gets, when there is no display.</summary>
    public static bool InitVideo(out string? why)
    {
        why = null;
        if (video) return true;
        SDL_SetHint(SDL_HINT_APP_NAME, "Bug 小镇");
        SDL_SetHint(SDL_HINT_APP_ID, "bugtown");
        // Pads report their presses while the window is behind another only if the player wants: here, not.
        SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "0");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); run it on a desktop, or use --headless";
            return false;
        }
        // OpenGL where there is one, else SDL's own software renderer: on a display without OpenGL the Vulkan one would
        // fall to a software Vulkan that not every system's copy survives.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) SDL_SetHint(SDL_HINT_RENDER_DRIVER, "opengl,opengles2,software");
        // Without a Wayland display to name, Wayland is not tried first (its library complains on stderr when it finds none).
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            string display = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } wayland && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? wayland : Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            why = $"cannot reach the display {display}; run it on a desktop, or use --headless";
            return false;
        }
        video = true;
        return true;
    }

    /// <summary>Starts the audio part; false when there is no way to play sound here.</summary>
    public static bool InitAudio() => SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);

    public static void QuitAudio() => SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
}
