using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Tests.Physics;

/// <summary>
/// Frames whose first physics step is left running while the caller draws (<see cref="World.OverlapPhysicsStep"/>):
/// the world must do the same work in the same order as when each frame is stepped whole.
/// </summary>
public class OverlappedStepTests
{
    /// <summary>Writes down, every frame, where the watched box stands: what the game's logic sees.</summary>
    private sealed class Watcher : Component
    {
        public Node? Box;
        public readonly List<Vector3> Seen = new();
        protected override void Update() { if (Box != null) Seen.Add(Box.Transform.Position); }
    }

    private sealed class Pile : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<Node> Boxes = new();
        public readonly Watcher Watcher;
        public int Hits;

        public Pile(bool overlap, bool trailing = false)
        {
            var w = Scene.World;
            w.Physics.Repeatable = true;
            w.OverlapPhysicsStep = overlap;
            w.OverlapTrailingStep = trailing;
            var ground = Scene.Ground();
            for (int i = 0; i < 24; i++)
            {
                var (n, _) = Scene.DynamicBox($"box{i}", new Vector3(0.13f * (i % 3), 0.6f + 1.05f * i, 0.07f * (i % 2)), new Vector3(0.8f, 0.8f, 0.8f));
                Boxes.Add(n);
            }
            Watcher = w.CreateNode("watcher").AddComponent<Watcher>();
            Watcher.Box = Boxes[^1];
            ground.OnCollisionEnterAsObservable().Subscribe(_ => Hits++).AddTo(Watcher);
        }

        public Vector3[] Poses() => Boxes.Select(b => b.Transform.Position).ToArray();

        public void Dispose() => Scene.Dispose();
    }

    private const string Uneven = "none, one or two steps a frame";
    private const string Trailing = "none, one or two steps a frame, the second left running past the frame";

    public static TheoryData<string> Schedules => new() { "one step a frame", Uneven, "finished by the next frame", Trailing };

    private static float Delta(string schedule, int frame) =>
        schedule is Uneven or Trailing ? (frame % 3) switch { 0 => 1 / 120f, 1 => 1 / 30f, _ => 1 / 60f } : 1 / 60f;

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_pile_moves_and_reports_as_when_each_frame_is_stepped_whole(string schedule)
    {
        using var whole = new Pile(overlap: false);
        using var split = new Pile(overlap: true, trailing: schedule == Trailing);
        var drawn = new List<Vector3>();
        var before = new List<Vector3>();
        int trailed = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            float dt = Delta(schedule, frame);
            var pose = whole.Boxes[^1].Transform.Position;
            whole.Scene.World.Step(dt);
            split.Scene.World.Step(dt);
            if (split.Scene.World.StepPending)
            {
                before.Add(pose);
                drawn.Add(split.Boxes[^1].Transform.Position);
            }
            if (schedule != "finished by the next frame") split.Scene.World.FinishStep();
            if (split.Scene.World.StepPending && schedule == Trailing) trailed++;
        }
        split.Scene.World.FinishStep();

        Assert.Equal(whole.Poses(), split.Poses());
        Assert.Equal(whole.Hits, split.Hits);
        Assert.True(whole.Hits >= 1, "the pile reached the ground");
        Assert.Equal(whole.Watcher.Seen, split.Watcher.Seen);
        Assert.Equal(whole.Scene.World.Physics.StepCount, split.Scene.World.Physics.StepCount);
        // While a frame's first step runs, the nodes stand where the frame before left them, also in frames that
        // run two steps.
        Assert.Equal(before, drawn);
        if (schedule is not (Uneven or Trailing)) Assert.Equal(240, drawn.Count);
        else Assert.InRange(drawn.Count, 150, 239); // frames of 1/120 s run no step every other time
        // Every frame of 1/30 s ran two steps and left the second running.
        if (schedule == Trailing) Assert.Equal(80, trailed);
    }

    [Fact]
    public void A_query_waits_for_the_running_step_and_the_world_can_go_while_a_step_runs()
    {
        var pile = new Pile(overlap: true);
        var w = pile.Scene.World;
        for (int frame = 0; frame < 30; frame++)
        {
            w.Step(1 / 60f);
            Assert.True(w.StepPending);
            Assert.True(w.Physics.Raycast(new Ray(new Vector3(0, 60, 0), new Vector3(0, -1, 0)), 100f, out var hit));
            Assert.StartsWith("box", hit.Node.Name);
            w.FinishStep();
            Assert.False(w.StepPending);
        }
        w.Step(1 / 60f);
        Assert.True(w.StepPending);
        pile.Dispose();
        Assert.True(w.IsDisposed);
    }

    [Fact]
    public async Task Two_worlds_left_running_on_one_thread_share_the_solver_pool_without_waiting_on_each_other()
    {
        // Hangs rather than fails when the pool's guard waits for a step its own thread has to finish.
        var run = Task.Run(() =>
        {
            using var a = new Pile(overlap: true);
            var b = new Pile(overlap: true);
            for (int frame = 0; frame < 60; frame++)
            {
                a.Scene.World.Step(1 / 60f);
                b.Scene.World.Step(1 / 60f);
                a.Scene.World.FinishStep();
                b.Scene.World.FinishStep();
            }
            a.Scene.World.Step(1 / 60f);
            b.Dispose(); // while a's step holds the pool
            a.Scene.World.FinishStep();
            return a.Hits;
        });
        int hits = await run.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(hits >= 1);
    }
}
