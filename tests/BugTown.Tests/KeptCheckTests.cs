using BugTown.Platform;

namespace BugTown.Tests;

public sealed class KeptCheckTests
{
    // A window whose presents take turns through `buffers` buffers (one: the buffer is kept), shown these pictures in
    // turn; the check looks at the buffer before each frame is drawn, as the window does.
    static bool? Play(int buffers, ulong[] pictures)
    {
        var check = new KeptCheck();
        var held = new ulong[buffers];
        int next = 0;
        foreach (ulong picture in pictures)
        {
            if (check.Armed) check.Found(held[next]);
            check.Presenting(picture);
            held[next] = picture;
            next = (next + 1) % buffers;
        }
        return check.Kept;
    }

    // The menu shows the same picture twice, then its mascot blinks between two: a look at the buffer after a
    // picture like one of the last two would find it in buffers that take turns too.
    static readonly ulong[] Blinking = [7, 7, 7, 8, 7, 8, 7, 8, 9, 9, 10, 11, 12];

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Only_a_buffer_that_keeps_its_picture_is_found_kept(int buffers, bool kept)
    {
        Assert.Equal(kept, Play(buffers, Blinking));
    }

    [Fact]
    public void Pictures_that_only_repeat_or_alternate_decide_nothing()
    {
        Assert.Null(Play(1, [7, 7, 7, 7]));
        Assert.Null(Play(1, [7, 8, 7, 8, 7, 8]));
        Assert.Null(Play(2, [7, 8, 7, 8, 7, 8]));
    }

    [Fact]
    public void A_new_size_forgets_what_was_seen()
    {
        var check = new KeptCheck();
        check.Presenting(1);
        check.Presenting(2);
        check.StartOver();
        check.Presenting(3);
        Assert.False(check.Armed);
    }
}
