using BugTown.Rendering;

namespace BugTown.Platform;

/// <summary>How much of a frame goes to the screen.</summary>
public enum Showing
{
    /// <summary>Not presented: the window keeps showing the last picture.</summary>
    Nothing,
    /// <summary>The canvas copied whole into the window, then presented.</summary>
    Whole,
    /// <summary>Only where the canvas changed copied into the window, which still holds the rest of the last picture.</summary>
    Changes,
    /// <summary>Nothing copied: the window's buffer, still holding the last picture, presented again.</summary>
    Again,
}

/// <summary>
/// Which frames go to the screen, and how much of each. The canvas keeps its picture and knows where a frame changed
/// it; a frame that changed nothing, in a window that asked for nothing, is not copied into the window nor
/// presented, so a screen the player only reads costs next to nothing. The window shows its last picture until the
/// next one. Where the window's buffer is known to keep its picture from one present to the next
/// (<see cref="WindowKeepsPicture"/>), a changed frame copies only its changes into it: under a software renderer
/// copying the whole canvas is most of a frame's work.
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

    /// <summary>The window's buffer still holds the last picture presented, whole, when the next frame is drawn.</summary>
    public bool WindowKeepsPicture { get; set; }

    /// <summary>The window needs its picture again: it was exposed, resized, moved to another display, took or lost
    /// the focus, or its renderer started over.</summary>
    public void WindowChanged() => asked = true;

    /// <summary>How much of this frame is presented; one that is counts as shown from <paramref name="now"/>
    /// (seconds on the program's own clock).</summary>
    public Showing Decide(bool canvasChanged, int windowWidth, int windowHeight, Letterbox box, double now)
    {
        var place = (windowWidth, windowHeight, box);
        Showing show;
        if (!any || asked || place != shown) show = Showing.Whole;
        else if (canvasChanged) show = WindowKeepsPicture ? Showing.Changes : Showing.Whole;
        else if (now - lastShown >= KeepAlive) show = WindowKeepsPicture ? Showing.Again : Showing.Whole;
        else return Showing.Nothing;
        any = true;
        asked = false;
        shown = place;
        lastShown = now;
        return show;
    }
}
