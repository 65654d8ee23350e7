using Demolition.App.Hosting;

namespace Demolition.App.Tests;

public class RenderScaleControllerTests
{
    /// <summary>Feeds <paramref name="seconds"/> of frames whose time <paramref name="frameMs"/> gives for the scale in use; returns the scale after each frame.</summary>
    private static List<float> Play(RenderScaleController c, Func<float, int, double> frameMs, double seconds)
    {
        var trace = new List<float>();
        double t = 0;
        for (int i = 0; t < seconds * 1000; i++)
        {
            // Paced at 60 frames a second: a short frame waits out the rest of its 16.7 ms.
            double ms = frameMs(c.Scale, i), paced = Math.Max(ms, 1000.0 / 60);
            t += paced;
            trace.Add(c.Add(ms, paced));
        }
        return trace;
    }

    [Theory]
    // Frame times that do not depend on the scale: it goes to the floor and no further, or stays at full.
    [InlineData(30.0, 0.0, 6.0, 0.6f)]
    [InlineData(18.0, 0.0, 6.0, 0.6f)]
    [InlineData(12.0, 0.0, 10.0, 1.0f)]
    // Frames that cost pixels: 4 ms fixed plus 16 ms at full scale; 0.9 runs 17 ms, 0.8 runs 14.2 ms and stays.
    [InlineData(4.0, 16.0, 10.0, 0.8f)]
    // Mostly pixels: at 0.7 a frame takes 14.2 ms, and 0.8 would not fit.
    [InlineData(1.0, 27.0, 10.0, 0.7f)]
    public void Steady_frames_settle_on_a_scale(double fixedMs, double pixelMs, double seconds, float expected)
    {
        var c = new RenderScaleController();
        var trace = Play(c, (s, _) => fixedMs + pixelMs * s * s, seconds);
        Assert.Equal(expected, trace[^1], 3);
        Assert.All(trace, s => Assert.InRange(s, c.Floor, 1f));
        // Settled: the last two seconds hold one scale.
        Assert.Single(trace.Skip(trace.Count - 120).Distinct());
    }

    [Fact]
    public void Slow_frames_step_down_and_fast_ones_bring_full_scale_back()
    {
        var c = new RenderScaleController();
        var slow = Play(c, (_, _) => 30, 4);
        Assert.Equal(0.6f, slow[^1], 3);
        // Far over the budget: two steps at a time, so the floor comes within two judgements.
        Assert.Equal(2, c.Changes);
        var fast = Play(c, (_, _) => 8, 10);
        Assert.Equal(1f, fast[^1], 3);
        // Back up one step at a time, each after a wait.
        var ups = fast.Zip(fast.Skip(1)).Where(p => p.Second > p.First).ToArray();
        Assert.Equal(4, ups.Length);
        Assert.All(ups, p => Assert.Equal(0.1f, p.Second - p.First, 3));
    }

    [Fact]
    public void A_single_slow_frame_among_fast_ones_changes_nothing()
    {
        var c = new RenderScaleController();
        // A 200 ms frame (a large break) every 20 frames of 10 ms.
        var trace = Play(c, (_, i) => i % 20 == 19 ? 200 : 10, 20);
        Assert.Equal(0, c.Changes);
        Assert.All(trace, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void A_step_up_that_does_not_fit_is_tried_ever_more_rarely()
    {
        // A cliff the square law does not foresee: 11 ms up to 0.8, 17 ms above it.
        var c = new RenderScaleController();
        var trace = Play(c, (s, _) => s > 0.85f ? 17 : 11, 90);
        int tries = trace.Zip(trace.Skip(1)).Count(p => p.Second > p.First && p.Second > 0.85f);
        // Waits of 1, 2, 4, 8 and then 16 s between tries: a handful in 90 s, not one every second or two.
        Assert.InRange(tries, 3, 10);
        Assert.True(trace.Skip(trace.Count / 2).Count(s => s < 0.85f) > 0.85 * (trace.Count - trace.Count / 2), "mostly at the scale that fits");
    }

    [Fact]
    public void Times_that_are_not_frame_times_are_ignored_and_bad_settings_refused()
    {
        var c = new RenderScaleController();
        for (int i = 0; i < 1000; i++) c.Add(i % 2 == 0 ? double.NaN : -5, 30);
        Assert.Equal(1f, c.Scale);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleController(floor: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleController(floor: 1.2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderScaleController(step: 0));
    }
}
