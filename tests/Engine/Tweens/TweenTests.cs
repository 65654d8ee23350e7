/*
 * Steps a world by 0.1 s at a time and checks the values its tween runner produces at known
 * moments. Each tween is tied to an owner component and moves only during Step, so the number of
 * steps gives the elapsed time. The tests cover delay and completion, ending a tween early, and a
 * looping sequence of rotations.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.Tweens;

namespace Demolition.Engine.Tests.Tweens;

public class TweenTests
{
    private sealed class Owner : Component { }

    [Fact]
    public void Float_tween_eases_waits_for_its_delay_and_completes_once()
    {
        using var world = new World();
        var owner = world.CreateNode("o").AddComponent<Owner>();
        // Lies outside the tween's range of 0 to 10, so it shows whether the setter has been
        // called at all.
        float v = -1;
        int done = 0;
        world.Tweens.Float(owner, 0, 10, 1f, x => v = x).SetDelay(0.5f).OnComplete(() => done++);
        // 0.4 s is still within the 0.5 s delay, so not even the start value may be set.
        for (int i = 0; i < 4; i++) world.Step(0.1f);
        Assert.Equal(-1, v);
        // Now 1.0 s in all, which is 0.5 s into the tween and halfway, so about 5.
        for (int i = 0; i < 6; i++) world.Step(0.1f);
        Assert.InRange(v, 4.9f, 5.1f);
        // 2.0 s in all, past the end at 1.5 s. The value must be exactly 10, and the extra frames
        // must not run the completion again.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal(10, v);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_runs_the_completion_and_kill_does_not()
    {
        using var world = new World();
        var owner = world.CreateNode("o").AddComponent<Owner>();
        float a = 0, b = 0;
        int doneA = 0, doneB = 0;
        var ta = world.Tweens.Float(owner, 0, 1, 5, x => a = x).OnComplete(() => doneA++);
        var tb = world.Tweens.Float(owner, 0, 1, 5, x => b = x).OnComplete(() => doneB++);
        world.Step(0.1f);
        ta.Complete();
        tb.Kill();
        // One more frame shows that the completed tween does not report twice and that the killed
        // one stays near 0.1 / 5 = 0.02.
        world.Step(0.1f);
        Assert.Equal((1f, 1), (a, doneA));
        Assert.True(b < 0.1f);
        Assert.Equal(0, doneB);
    }

    [Fact]
    public void Endless_rotation_sequence_replays_from_its_start()
    {
        using var world = new World();
        var owner = world.CreateNode("o").AddComponent<Owner>();
        var head = world.CreateNode("head");
        head.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
        var seq = world.Tweens.Sequence(owner);
        seq.Append(TweenRunner.LocalRotateTween(head, Vector3.Zero, 0.8f).SetEase(Ease.InQuad));
        seq.Append(TweenRunner.LocalRotateTween(head, new Vector3(-30, 0, 0), 0.8f).SetEase(Ease.InQuad));
        seq.SetLoops(-1);
        // A pitch of -30 degrees may be read back as 330, so it is brought into the signed range
        // before comparing.
        float Pitch() => MathUtil.Wrap180(head.Transform.LocalEulerAngles.X);
        for (int i = 0; i < 8; i++) world.Step(0.1f);
        Assert.InRange(Pitch(), -0.5f, 0.5f);
        for (int i = 0; i < 8; i++) world.Step(0.1f);
        Assert.InRange(Pitch(), -30.5f, -29.5f);
        // The third stretch of 0.8 s is the first rotation again. Reaching 0 from -30 proves that
        // the sequence started over instead of holding its last pose.
        for (int i = 0; i < 8; i++) world.Step(0.1f);
        Assert.InRange(Pitch(), -0.5f, 0.5f);
        Assert.True(seq.IsActive);
    }
}
