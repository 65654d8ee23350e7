/*
 * Checks when coroutines resume within a frame and what ends them. The iterators here are started
 * on a Host, whose log mixes their entries with its own update and late entries, each suffixed
 * with the frame number. One expected sequence therefore shows both the frame and the place inside
 * it where a routine went on. Other tests count callbacks or read IsRunning on the returned
 * handle.
 */
using System.Collections;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Scene;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        protected override void Update() => Log.Add("update" + Time.FrameCount);
        protected override void LateUpdate() => Log.Add("late" + Time.FrameCount);
    }

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do through a using
    /// declaration.
    /// </summary>
    private static (World world, Host host) Make()
    {
        var world = new World();
        var host = world.CreateNode("host").AddComponent<Host>();
        return (world, host);
    }

    private static IEnumerator Steps(Host h)
    {
        h.Log.Add("a" + h.Time.FrameCount);
        yield return null;
        h.Log.Add("b" + h.Time.FrameCount);
        yield return WaitForEndOfFrame.Instance;
        h.Log.Add("c" + h.Time.FrameCount);
        // Yielding an iterator runs it as part of this routine. Nested begins at the end of frame
        // 2 and waits for frame 3, and when it finishes this routine goes on at once, so d3 and e3
        // fall in the same frame.
        yield return Nested(h);
        h.Log.Add("e" + h.Time.FrameCount);
    }

    private static IEnumerator Nested(Host h)
    {
        yield return null;
        h.Log.Add("d" + h.Time.FrameCount);
    }

    [Fact]
    public void A_routine_runs_at_once_then_after_updates_and_at_the_end_of_the_frame()
    {
        var (world, h) = Make();
        using var _ = world;
        // Brings the frame count to 1, so the part that runs inside StartCoroutine logs a1 before
        // any further step.
        world.Step(1 / 60f);
        h.Log.Clear();
        var r = h.StartCoroutine(Steps(h));
        Assert.Equal(new[] { "a1" }, h.Log);
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.Equal(new[] { "a1", "update2", "b2", "late2", "c2", "update3", "d3", "e3", "late3", "update4", "late4" }, h.Log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Seconds_wait_on_scaled_time_and_realtime_ignores_the_scale()
    {
        var (world, h) = Make();
        using var _ = world;
        int scaled = 0, real = 0;
        h.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => scaled++));
        h.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => real++));
        world.Time.TimeScale = 0;
        // 40 frames of 1/60 s are 0.67 s of real time, past the 0.5 s wait, while scaled time
        // stands still at zero.
        for (int i = 0; i < 40; i++) world.Step(1 / 60f);
        Assert.Equal((0, 1), (scaled, real));
        world.Time.TimeScale = 1;
        // 29 frames give 0.48 s of scaled time, and the 30th reaches 0.5 s.
        for (int i = 0; i < 29; i++) world.Step(1 / 60f);
        Assert.Equal(0, scaled);
        world.Step(1 / 60f);
        Assert.Equal(1, scaled);
    }

    /// <summary>
    /// Passes its argument to the scheduler as the yielded value, so a null makes it wait for the
    /// next frame.
    /// </summary>
    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_its_routines_and_an_inactive_one_cannot_start_any()
    {
        var (world, h) = Make();
        using var _ = world;
        var errors = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Error) errors.Add(m); }
        int ran = 0;
        // Would resume in the next step. Deactivating the node ends it for good, and activating
        // the node again does not bring it back.
        var r1 = h.StartCoroutine(Wait(null!, () => ran++));
        h.Node.SetActive(false);
        world.Step(1 / 60f);
        h.Node.SetActive(true);
        world.Step(1 / 60f);
        Assert.False(r1.IsRunning);

        // The destroy takes effect at the end of the frame, before the routine's second frame comes.
        var r2 = h.StartCoroutine(TwoFrames(() => ran++));
        world.Destroy(h.Node);
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.Equal(0, ran);
        Assert.False(r2.IsRunning);

        var off = world.CreateNode("off");
        off.SetActive(false);
        var idle = off.AddComponent<Host>();
        EngineLog.MessageReceivedThreaded += OnLog;
        // A refused start still returns a handle, one that is not running, and reports an error
        // instead of throwing.
        try { Assert.False(idle.StartCoroutine(Wait(null!, () => ran++)).IsRunning); }
        finally { EngineLog.MessageReceivedThreaded -= OnLog; }
        Assert.Contains(errors, e => e.Contains("routine cannot start"));
    }

    /// <summary>
    /// Needs two further frames to reach its callback, so an owner destroyed at the end of the
    /// first one cuts it off in between.
    /// </summary>
    private static IEnumerator TwoFrames(Action then)
    {
        yield return null;
        yield return null;
        then();
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_the_frame_goes_on()
    {
        var (world, h) = Make();
        using var _ = world;
        var r = h.StartCoroutine(Throws());
        world.Step(1 / 60f);
        Assert.False(r.IsRunning);
        // The routine resumes after update1 and throws there, so late1 in the log proves that the
        // rest of the frame still ran.
        Assert.Contains("update1", h.Log);
        Assert.Contains("late1", h.Log);
    }

    private static IEnumerator Throws()
    {
        // Puts the throw inside a later Step instead of inside StartCoroutine, which runs a
        // routine up to its first yield.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
