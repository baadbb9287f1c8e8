using BugTown.Platform;
using BugTown.Rendering;

namespace BugTown.Tests;

public sealed class PresentRuleTests
{
    static readonly Letterbox Box = Letterbox.Fit(1280, 720);

    // A still frame after one that was shown, with one thing about it changed; the times are the program's clock. How
    // it is shown in a window that promises nothing, and in one known to keep its last picture.
    public static TheoryData<string, Showing, Showing> Cases => new()
    {
        { "nothing changed", Showing.Nothing, Showing.Nothing },
        { "the canvas changed", Showing.Whole, Showing.Changes },
        { "the window was exposed or took the focus", Showing.Whole, Showing.Whole },
        { "the window was resized", Showing.Whole, Showing.Whole },
        { "the picture moved in the same window", Showing.Whole, Showing.Whole },
        { "the keep-alive time passed", Showing.Whole, Showing.Again },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_is_presented_only_when_the_window_would_show_something_new(string change, Showing anyWindow, Showing keepingWindow)
    {
        foreach (bool keeps in new[] { false, true })
        {
            var rule = new PresentRule { WindowKeepsPicture = keeps };
            Assert.Equal(Showing.Whole, rule.Decide(false, 1280, 720, Box, 0));
            Assert.Equal(Showing.Nothing, rule.Decide(false, 1280, 720, Box, 0.1));
            bool canvas = change == "the canvas changed";
            if (change == "the window was exposed or took the focus") rule.WindowChanged();
            int width = change == "the window was resized" ? 1300 : 1280;
            var box = change == "the picture moved in the same window" ? Box with { X = Box.X + 1 } : Box;
            double now = change == "the keep-alive time passed" ? PresentRule.KeepAlive : 0.2;
            Assert.Equal(keeps ? keepingWindow : anyWindow, rule.Decide(canvas, width, 720, box, now));
            // Once shown, the same still frame is not shown again.
            Assert.Equal(Showing.Nothing, rule.Decide(false, width, 720, box, now + 0.1));
        }
    }

    [Fact]
    public void A_still_screen_is_shown_again_every_two_seconds_and_no_more()
    {
        var rule = new PresentRule();
        int shown = 0;
        // Ten seconds at sixty frames a second: the first frame, then one every two seconds.
        for (int frame = 0; frame < 600; frame++)
            if (rule.Decide(false, 1280, 720, Box, frame / 60.0) != Showing.Nothing) shown++;
        Assert.Equal(5, shown);
    }
}
