namespace BugTown.Platform;

/// <summary>
/// When the window's loop runs its next frame: sixty a second where nothing else holds it back (no vsync, as under
/// Xvfb, or a frame not presented). After a frame that showed nothing new, the next may come a frame later, unless
/// the player does something first: a screen only read (the menu's mascot changes three times a second) then runs
/// half its frames, and answers a key or the mouse as soon as ever.
/// </summary>
public sealed class FramePace
{
    public const double Interval = 1.0 / 60;
    /// <summary>A stall longer than this (a dragged window, a breakpoint) is not made up with frames in a rush.</summary>
    const double MostBehind = 0.05;

    double next;

    /// <summary>After a frame that ended at <paramref name="now"/>: the next is due at <c>Due</c>; after a
    /// <paramref name="still"/> one it may wait until <c>Latest</c> for an event, and run at <c>Due</c> if one comes.</summary>
    public (double Due, double Latest) After(double now, bool still)
    {
        next = Math.Max(next + Interval, now - MostBehind);
        return (next, still ? next + Interval : next);
    }

    /// <summary>No event came: the next frame runs at the latest time given.</summary>
    public void WaitedToLatest() => next += Interval;
}
