using BugTown.Platform;
using BugTown.Rendering;

namespace BugTown.Tests;

public sealed class PresentRuleTests
{
    static readonly Letterbox Box = Letterbox.Fit(1280, 720);

    // A still frame after one that was shown, with one thing about it changed; the times are the program's clock.
    public static TheoryData<string, bool> Cases => new()
    {
        { "nothing changed", false },
        { "the canvas changed", true },
        { "the window was exposed or took the focus", true },
        { "the window was resized", true },
        { "the picture moved in the same window", true },
        { "the keep-alive time passed", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_is_presented_only_when_the_window_would_show_something_new(string change, bool presented)
    {
        var rule = new PresentRule();
        Assert.True(rule.Decide(false, 1280, 720, Box, 0), "the first frame is always shown");
        Assert.False(rule.Decide(false, 1280, 720, Box, 0.1));
        bool canvas = change == "the canvas changed";
        if (change == "the window was exposed or took the focus") rule.WindowChanged();
        int width = change == "the window was resized" ? 1300 : 1280;
        var box = change == "the picture moved in the same window" ? Box with { X = Box.X + 1 } : Box;
        double now = change == "the keep-alive time passed" ? PresentRule.KeepAlive : 0.2;
        Assert.Equal(presented, rule.Decide(canvas, width, 720, box, now));
        // Once shown, the same still frame is not shown again.
        if (presented) Assert.False(rule.Decide(false, width, 720, box, now + 0.1));
    }

    [Fact]
    public void A_still_screen_is_shown_again_every_two_seconds_and_no_more()
    {
        var rule = new PresentRule();
        int shown = 0;
        // Ten seconds at sixty frames a second: the first frame, then one every two seconds.
        for (int frame = 0; frame < 600; frame++)
            if (rule.Decide(false, 1280, 720, Box, frame / 60.0)) shown++;
        Assert.Equal(5, shown);
    }
}
