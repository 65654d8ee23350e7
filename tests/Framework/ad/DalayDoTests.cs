/*
 * Checks DalayDo, which holds actions back for a number of passes or a span of game time and runs
 * the due ones when OnUpdata is called.
 */
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

public sealed class DalayDoTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void DoFrame_runs_on_the_expected_pass(int frames, int pass)
    {
        using var w = new AdWorld();
        var d = new DalayDo(w.World.Time);
        int ranAt = 0;
        // The action cannot know its pass, so it leaves −1 for the loop to replace with the pass
        // number. Had a count of 0 run inside DoFrame, −1 would remain and fail the comparison.
        d.DoFrame(frames, () => ranAt = -1);
        for (int i = 1; i <= 5 && ranAt == 0; i++)
        {
            d.OnUpdata();
            if (ranAt == -1) ranAt = i;
        }
        Assert.Equal(pass, ranAt);
        Assert.Empty(d.items);
    }

    [Fact]
    public void DoSecond_waits_for_game_time_and_stands_still_with_the_clock()
    {
        using var w = new AdWorld();
        var d = new DalayDo(w.World.Time);
        bool ran = false;
        d.DoSecond(0.5f, () => ran = true);
        w.World.Time.TimeScale = 0;
        w.Run(2, d.OnUpdata);
        Assert.False(ran);
        w.World.Time.TimeScale = 1;
        // The 2 seconds at scale 0 count for nothing, so 0.45 falls short of 0.5 and the next 0.1
        // passes it.
        w.Run(0.45f, d.OnUpdata);
        Assert.False(ran);
        w.Run(0.1f, d.OnUpdata);
        Assert.True(ran);
    }

    [Fact]
    public void Due_entries_run_in_order_added_and_entries_added_meanwhile_run_in_the_same_pass()
    {
        using var w = new AdWorld();
        var d = new DalayDo(w.World.Time);
        var order = new List<string>();
        d.DoFrame(1, () =>
        {
            order.Add("a");
            d.DoFrame(1, () => order.Add("c"));
        });
        d.DoFrame(1, () => order.Add("b"));
        d.DoFrame(2, () => order.Add("later"));
        d.OnUpdata();
        // "c" is added during the pass and runs after "b"; the two-frame entry stays queued.
        Assert.Equal(["a", "b", "c"], order);
        Assert.Single(d.items);
    }
}
