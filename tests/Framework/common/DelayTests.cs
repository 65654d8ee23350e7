/*
 * Checks the frame and second delays of Delay, the delays tied to a component, the node helpers
 * and the countdown Timer. Delay hands out pooled cells that are stepped either by a direct
 * Delay.Update, which gives the test exact control of the time passed, or by a driver node when
 * the world runs frames. Timer is separate: its instances sit in a static list and move on when
 * Timer.Update is called. Each test makes its own fixture first, since the delays need a world to
 * run in.
 */
using Demolition.Engine.Scene;
using KestrelBasic.Common;
using Timer = KestrelBasic.Common.Timer;

namespace Demolition.Framework.Tests.Common;

public class DelayTests
{
    [Fact]
    public void A_time_cell_counts_then_completes_a_step_after_reaching_its_length_and_is_handed_out_again()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        var cell = Delay.Timer(1);
        cell.OnUpdate(() => log.Add("u")).OnComplete(() => log.Add("done"));
        // With a length of 1 the steps reach 0.5, then 1.0, each running the update action. The
        // third step finds the length reached and completes without another update.
        for (int i = 0; i < 3; i++) Delay.Update(0.5f);
        Assert.Equal(new[] { "u", "u", "done" }, log);
        Assert.Equal(0, cell.ActiveState);
        // The finished cell went back to the pool, so the next request returns the same object
        // with its old completion action cleared. A caller must not keep using a cell after it
        // completes.
        Assert.Same(cell, Delay.Timer(5));
        Assert.Null(cell.action_complete);

        var frames = new List<string>();
        var fc = Delay.Framer(2);
        fc.OnUpdate(() => frames.Add("u")).OnComplete(() => frames.Add("done"));
        // A step of 0 seconds still moves a frame cell on, because it counts calls and not time.
        for (int i = 0; i < 3; i++) Delay.Update(0);
        Assert.Equal(new[] { "u", "u", "done" }, frames);
    }

    [Fact]
    public void The_driver_node_steps_cells_on_scaled_time_and_a_paused_cell_keeps_its_count()
    {
        using var f = new CommonFixture();
        int done = 0, updates = 0;
        var cell = Delay.Timer(0.5f);
        cell.OnUpdate(() => updates++).OnComplete(() => done++);
        var driver = f.World.Find(Delay.NodeName)!;
        Assert.True(driver.SurvivesLevelChange);
        Assert.Single(f.World.FindObjectsOfType<DelayComponent>());

        f.World.Time.TimeScale = 0;
        f.Frames(60);
        Assert.Equal(0f, ((Delay.DelayCell_Time)cell)._timer);
        f.World.Time.TimeScale = 1;
        f.Frames(15);
        cell.Pause();
        float counted = ((Delay.DelayCell_Time)cell)._timer;
        f.Frames(60);
        Assert.Equal(counted, ((Delay.DelayCell_Time)cell)._timer);
        Assert.Equal(0, done);
        cell.Play();
        f.Frames(16);
        // The 15 steps before the pause and the first 15 after it use up the 0.5 seconds; the 16th
        // completes the cell and runs no update, which is why the sum below is 60 + 30.
        Assert.Equal(1, done);
        // Steps under a time scale of 0 count nothing but still run the update action.
        Assert.Equal(60 + 30, updates);
        // A later request must reuse the driver, since a second one would step the cells twice per
        // frame.
        Delay.Timer(1);
        Assert.Single(f.World.FindObjectsOfType<DelayComponent>());
    }

    [Fact]
    public void Stop_runs_the_completion_only_when_asked_and_a_cell_made_by_an_action_waits_for_the_next_update()
    {
        using var f = new CommonFixture();
        int done = 0;
        // The actions add 1, 10, 100 and 1000, so the sum tells which of them ran. A result of 100
        // means that only the stopped cell completed, and once, despite the second Stop.
        Delay.Timer(10).OnComplete(() => done++);
        Delay.Timer(10).OnComplete(() => done += 10);
        var a = Delay.Timer(10);
        a.OnComplete(() => done += 100);
        a.Stop(docomplete: true);
        a.Stop(docomplete: true);
        Assert.Equal(100, done);
        var b = Delay.Timer(10);
        Assert.Same(a, b);
        b.OnComplete(() => done += 1000);
        b.Stop();
        Assert.Equal(100, done);

        int inner = 0;
        // The outer cell completes in the first update and creates the inner one while the cells
        // are being stepped. The inner cell is left for the second update.
        Delay.Framer(0).OnComplete(() => Delay.Framer(0).OnComplete(() => inner++));
        Delay.Update(0);
        Assert.Equal(0, inner);
        Delay.Update(0);
        Assert.Equal(1, inner);
    }

    private sealed class Owner : Component { }

    [Fact]
    public void Component_delays_run_after_their_frames_or_seconds_and_die_with_their_owner()
    {
        using var f = new CommonFixture();
        var owner = f.World.CreateNode("owner").AddComponent<Owner>();
        int now = 0, next = 0, seconds = 0, dead = 0;
        // A delay of 0 frames runs inside the call itself, before any frame.
        owner.DelayDoFrame(0, () => now++);
        Assert.Equal(1, now);
        owner.DelayDoFrame(1, () => next++);
        owner.DelayDoSecond(0.5f, () => seconds++);
        f.Frame();
        Assert.Equal(1, next);
        f.World.Time.TimeScale = 0;
        f.Frames(60);
        Assert.Equal(0, seconds);
        f.World.Time.TimeScale = 1;
        f.Frames(30);
        Assert.Equal(1, seconds);

        owner.DelayDoFrame(2, () => dead++);
        owner.DelayDoSecond(0.1f, () => dead++);
        // Deactivating the node drops its pending delays for good. Each run of 20 frames is longer
        // than both delays, so one that was merely suspended would show up after the node is
        // active again.
        owner.Node.SetActive(false);
        f.Frames(20);
        owner.Node.SetActive(true);
        f.Frames(20);
        Assert.Equal(0, dead);
    }

    [Fact]
    public void Node_helpers_reparent_clone_and_get_or_add()
    {
        using var f = new CommonFixture();
        var parent = f.World.CreateNode("parent");
        parent.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var child = f.World.CreateNode("child");
        child.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        child.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        // With init false the world position stays (5, 0, 0) although the parent stands at (1, 2,
        // 3). With init true, below, the child moves onto its parent and its scale returns to one.
        child.Transform.SetParent(parent.Transform, init: false);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), child.Transform.Position);
        var copy = child.Clone();
        Assert.Same(parent, copy.Parent);
        Assert.Equal(child.Transform.Position, copy.Transform.Position);
        Assert.Equal(child.Transform.LocalScale, copy.Transform.LocalScale);
        child.Transform.SetParent(parent.Transform, init: true);
        Assert.Equal(parent.Transform.Position, child.Transform.Position);
        Assert.Equal(System.Numerics.Vector3.One, child.Transform.LocalScale);
        var o = child.Get2AddCompont<Owner>();
        Assert.Same(o, child.Get2AddCompont<Owner>());
    }

    private sealed class Listener
    {
        public readonly List<string> log = new();
        public void Second(int s) => log.Add(s.ToString());
        public void Over() => log.Add("over");
    }

    /// <summary>
    /// A static method has no target object, and the timer skips such handlers, so this list must
    /// stay empty.
    /// </summary>
    private static readonly List<string> s_staticLog = new();
    private static void StaticOver() => s_staticLog.Add("static");

    [Fact]
    public void A_timer_reports_each_whole_second_once_then_completes_calling_only_bound_handlers()
    {
        using var f = new CommonFixture();
        var l = new Listener();
        var t = new Timer("t");
        t.OnSecond += l.Second;
        t.OnOver += l.Over;
        t.OnOver += StaticOver;
        Assert.Contains(t, Timer.list);
        t.SetTime(2.5f);
        for (int i = 0; i < 40; i++)
        {
            Timer.Update();
            f.Frame(0.1f);
        }
        // The 2.5 seconds are reported rounded up, starting at 3, and 0 comes before the
        // completion. The loop covers 4 seconds, so a repeated report or completion would appear
        // here.
        Assert.Equal(new[] { "3", "2", "1", "0", "over" }, l.log);
        Assert.Empty(s_staticLog);
        Assert.True(t.IsOver);
        t.Dispose();
        Assert.DoesNotContain(t, Timer.list);
        // The constructor alone puts a timer in the static list; without Dispose it stays there
        // until ClearAll.
        _ = new Timer();
        Timer.ClearAll();
        Assert.Empty(Timer.list);
    }
}
