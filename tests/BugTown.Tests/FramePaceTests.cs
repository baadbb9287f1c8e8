using BugTown.Platform;

namespace BugTown.Tests;

public sealed class FramePaceTests
{
    const double F = FramePace.Interval;

    [Fact]
    public void A_changing_screen_runs_sixty_frames_a_second_and_a_still_one_may_wait_a_frame_more()
    {
        var pace = new FramePace();
        Assert.Equal((F, F), pace.After(0.004, still: false));
        // Still: due on time if the player acts, else a frame later; the frames after follow from where it ran.
        var (due, latest) = pace.After(F + 0.004, still: true);
        Assert.Equal(2 * F, due, 9);
        Assert.Equal(3 * F, latest, 9);
        pace.WaitedToLatest();
        Assert.Equal(4 * F, pace.After(3 * F + 0.004, still: false).Due, 9);
        // An event came during a still wait: the frame ran when due, and the next is one frame on.
        pace.After(4 * F + 0.004, still: true);
        Assert.Equal(6 * F, pace.After(5 * F + 0.004, still: false).Due, 9);
    }

    [Fact]
    public void A_stall_is_not_made_up_with_frames_in_a_rush()
    {
        var pace = new FramePace();
        pace.After(0, still: false);
        // A second's stall: a few frames at once (as much as 50 ms behind), not sixty.
        int rushed = 0;
        while (pace.After(1.0, still: false).Due <= 1.0) rushed++;
        Assert.InRange(rushed, 1, 4);
    }
}
