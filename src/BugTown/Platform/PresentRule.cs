using BugTown.Rendering;

namespace BugTown.Platform;

/// <summary>
/// Which frames go to the screen. The canvas keeps its picture and knows where a frame changed it; a frame that
/// changed nothing, in a window that asked for nothing, is not copied into the window nor presented, so a screen
/// the player only reads costs next to nothing. The window shows its last picture until the next one.
/// </summary>
public sealed class PresentRule
{
    /// <summary>However still the picture, it is presented again this often (seconds): a window system that lost
    /// the window's contents without saying so gets them back soon. (One that says so, by an expose, gets them at
    /// once.) Each showing costs a whole window of copying under a software renderer, so not often.</summary>
    public const double KeepAlive = 2;

    bool any, asked;
    (int Width, int Height, Letterbox Box) shown;
    double lastShown;

    /// <summary>The window needs its picture again: it was exposed, resized, moved to another display, took or lost
    /// the focus, or its renderer started over.</summary>
    public void WindowChanged() => asked = true;

    /// <summary>Whether this frame is presented; one that is counts as shown from <paramref name="now"/> (seconds on
    /// the program's own clock).</summary>
    public bool Decide(bool canvasChanged, int windowWidth, int windowHeight, Letterbox box, double now)
    {
        var place = (windowWidth, windowHeight, box);
        bool show = !any || canvasChanged || asked || place != shown || now - lastShown >= KeepAlive;
        if (!show) return false;
        any = true;
        asked = false;
        shown = place;
        lastShown = now;
        return true;
    }
}
