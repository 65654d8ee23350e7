/*
 * Checks CDMgr, which counts down one cool-down per key in real time as frames are stepped and
 * calls OnCDOver when a key ends.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class CDMgrTests
{
    [Fact]
    public void A_cooldown_counts_real_time_through_a_paused_game_and_is_announced_once_when_over()
    {
        using var f = new CommonFixture();
        var over = new List<string>();
        CDMgr.Instance.OnCDOver = k => over.Add(k + f.World.Time.FrameCount);
        CDMgr.SetCD("a", 2, 0);
        f.World.Time.TimeScale = 0;
        // Ten frames of 0.1 seconds use up 1 of 2 seconds, so half is left; the key survives frame
        // 19, ends on frame 20, and the two frames after that announce nothing more.
        f.Frames(10, 0.1f);
        Assert.True(CDMgr.HaveCD("a"));
        Assert.Equal(1f, CDMgr.LeftTime("a"), 3);
        Assert.Equal(0.5f, CDMgr.Percent("a"), 3);
        f.Frames(9, 0.1f);
        Assert.Empty(over);
        f.Frames(3, 0.1f);
        Assert.Equal(new[] { "a20" }, over);
        Assert.False(CDMgr.HaveCD("a"));
        Assert.Equal((0f, 0f), (CDMgr.LeftTime("a"), CDMgr.Percent("a")));
    }

    [Fact]
    public void Zero_ends_a_key_at_once_a_negative_length_ends_in_the_first_step_and_a_restart_inside_the_handler_is_still_removed()
    {
        using var f = new CommonFixture();
        var over = new List<string>();
        CDMgr.Instance.OnCDOver = k => over.Add(k);
        // A key that was not running ends silently, whereas zero on a running key calls the
        // handler before SetCD returns.
        CDMgr.SetCD("gone", 0, 0);
        Assert.Empty(over);
        CDMgr.SetCD("a", 5, 0);
        CDMgr.SetCD("a", 0, 0);
        Assert.Equal(new[] { "a" }, over);
        Assert.False(CDMgr.HaveCD("a"));

        CDMgr.SetCD("neg", -1, 0);
        Assert.Equal(0f, CDMgr.Percent("missing"));
        CDMgr.Instance.OnCDOver = k =>
        {
            over.Add(k);
            // The ending key is removed after its handler returns, which discards the restart, but
            // a different key added here stays.
            if (k == "neg") { CDMgr.SetCD("neg", 3, 0); CDMgr.SetCD("new", 3, 0); }
        };
        f.Frame();
        Assert.Equal(new[] { "a", "neg" }, over);
        Assert.False(CDMgr.HaveCD("neg"));
        Assert.True(CDMgr.HaveCD("new"));
        Assert.Equal(0f, new CD().Percent);
    }
}
