using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Scene;

public class FixedStepSlackTests
{
    private sealed class StepCounter : IWorldSystem
    {
        public int Steps;
        public WorldPhase Phases => WorldPhase.Physics;
        public void Step(WorldPhase phase, float deltaSeconds) => Steps++;
    }

    /// <summary>Steps each frame of <paramref name="framesMs"/> ran, and the steps run in all.</summary>
    private static (int[] PerFrame, int Total) Run(int slack, params double[] framesMs)
    {
        using var world = new World();
        var counter = world.AddSystem(new StepCounter());
        world.Time.FixedStepSlack = slack;
        var perFrame = new int[framesMs.Length];
        for (int i = 0; i < framesMs.Length; i++)
        {
            int before = counter.Steps;
            world.Step((float)(framesMs[i] / 1000));
            perFrame[i] = counter.Steps - before;
            Assert.Equal(perFrame[i], world.Time.FixedStepsLastFrame);
        }
        return (perFrame, counter.Steps);
    }

    // Frames a window paced at 60 Hz hands out: uneven around the step, or longer than it for a while.
    private static readonly double[] Uneven = Enumerable.Range(0, 60).Select(i => i % 2 == 0 ? 15.9 : 17.5).ToArray();
    private static readonly double[] Long = Enumerable.Repeat(17.5, 60).ToArray();

    [Fact]
    public void Without_slack_uneven_frames_run_none_then_two_steps()
    {
        var (perFrame, total) = Run(0, Uneven);
        Assert.Contains(0, perFrame);
        Assert.Contains(2, perFrame);
        Assert.InRange(total, 59, 60);
    }

    [Fact]
    public void With_slack_uneven_frames_run_one_step_each_and_keep_up()
    {
        var (perFrame, total) = Run(1, Uneven);
        // The first frame is shorter than a step; after it the physics runs a step behind and every frame runs one.
        Assert.Equal(0, perFrame[0]);
        Assert.All(perFrame.Skip(1), steps => Assert.Equal(1, steps));
        Assert.InRange(total, 58, 60);
    }

    [Fact]
    public void With_slack_long_frames_still_catch_up_and_a_stall_drops_what_is_past_the_slack()
    {
        // 60 frames of 17.5 ms are 63 steps' worth: the few second steps come only once the slack is used up.
        var (perFrame, total) = Run(1, Long);
        Assert.InRange(total, 61, 63);
        Assert.InRange(perFrame.Count(s => s == 2), 1, 3);
        Assert.DoesNotContain(0, perFrame);

        // A stall of a second runs the cap and keeps only the slack behind: the frames after it run one step each.
        var stalled = Run(1, 16.7, 1000, 16.7, 16.7);
        Assert.Equal(new[] { 1, 3, 1, 1 }, stalled.PerFrame);
    }
}
