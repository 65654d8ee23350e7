/*
 * Checks when trigger and collision events reach a node's observers, how often and in what order.
 * The Watch helpers subscribe to a node's event streams and return a Counts that keeps growing
 * while the world is stepped, so they have to be called before the steps they should observe.
 * Tests then compare those tallies with the geometry or with the world's own step count.
 * Subscriptions are tied to an Owner component through AddTo.
 */
using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// Has no behaviour; it only gives the subscriptions something in the scene to belong to.
    /// </summary>
    private sealed class Owner : Component { }

    private sealed class Counts
    {
        public int Enter, Stay, Exit;
        /// <summary>
        /// Names the other node in order of arrival, which shows the sequence and the partner where
        /// the counts cannot.
        /// </summary>
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// Stay is counted but not logged: it comes every step and would bury the enter and exit
    /// entries that tests compare as a whole list.
    /// </summary>
    private static Counts WatchTrigger(Node node, Owner owner)
    {
        var c = new Counts();
        node.OnTriggerEnterAsObservable().Subscribe(o => { c.Enter++; c.Log.Add("enter " + o.Node.Name); }).AddTo(owner);
        node.OnTriggerStayAsObservable().Subscribe(_ => c.Stay++).AddTo(owner);
        node.OnTriggerExitAsObservable().Subscribe(o => { c.Exit++; c.Log.Add("exit " + o.Node.Name); }).AddTo(owner);
        return c;
    }

    /// <summary>
    /// Stay is not subscribed to here, so it remains 0 for collisions.
    /// </summary>
    private static Counts WatchCollisions(Node node, Owner owner)
    {
        var c = new Counts();
        node.OnCollisionEnterAsObservable().Subscribe(o => { c.Enter++; c.Log.Add("enter " + o.Node.Name); }).AddTo(owner);
        node.OnCollisionExitAsObservable().Subscribe(o => { c.Exit++; c.Log.Add("exit " + o.Node.Name); }).AddTo(owner);
        return c;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_each_step_and_exits_once()
    {
        using var s = new PhysicsScene();
        var owner = s.World.CreateNode("owner").AddComponent<Owner>();
        var trigger = s.StaticBox("trigger", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var (ball, body) = s.DynamicBox("ball", new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        body.UseGravity = false;
        body.Velocity = new Vector3(3, 0, 0); // overlaps while x in (-1.25, 1.25): 2.5 m at 3 m/s = 50 steps
        var onTrigger = WatchTrigger(trigger, owner);
        var onBall = WatchTrigger(ball, owner);

        int overlapSteps = 0;
        // 150 steps are 2.5 s, enough at 3 m/s to go from X -3 past the trigger and beyond 3.
        for (int i = 0; i < 150; i++)
        {
            s.World.Step(1 / 60f);
            // Works out the overlap from positions alone, as a yardstick independent of the
            // events: half the trigger (1) plus half the ball (0.25) gives 1.25.
            if (MathF.Abs(ball.Transform.Position.X) < 1.25f) overlapSteps++;
        }

        Assert.Equal(1, onTrigger.Enter);
        Assert.Equal(1, onTrigger.Exit);
        // One step either way is allowed, since the first and last steps of the overlap may be
        // counted differently.
        Assert.InRange(onTrigger.Stay, overlapSteps - 1, overlapSteps + 1);
        Assert.Equal(new[] { "enter ball", "exit ball" }, onTrigger.Log);
        Assert.Equal(new[] { "enter trigger", "exit trigger" }, onBall.Log);
        Assert.True(ball.Transform.Position.X > 3, "a trigger never stops what passes through");
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_keeps_staying_and_its_destruction_ends_the_overlap()
    {
        using var s = new PhysicsScene();
        var owner = s.World.CreateNode("owner").AddComponent<Owner>();
        s.Ground();
        var trigger = s.StaticBox("trigger", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var (box, body) = s.DynamicBox("box", new Vector3(0, 1, 0));
        var seen = WatchTrigger(trigger, owner);

        s.Seconds(4);
        Assert.True(body.IsSleeping);
        // Taken once the body sleeps, so that the next second shows whether Stay still comes for a
        // body that no longer moves. Comparing with StepCount expects exactly one per step without
        // assuming how many steps Seconds runs.
        int stays = seen.Stay;
        long steps = s.World.Physics.StepCount;
        s.Seconds(1);
        Assert.Equal(1, seen.Enter);
        Assert.Equal(0, seen.Exit);
        Assert.Equal(stays + (int)(s.World.Physics.StepCount - steps), seen.Stay);

        s.World.Destroy(box);
        s.Seconds(0.5f);
        Assert.Equal(1, seen.Exit);
        // Read again after the exit, because Stay may still have come before the box was gone;
        // from here on it must not grow.
        stays = seen.Stay;
        s.Seconds(0.5f);
        Assert.Equal(stays, seen.Stay);
    }

    [Fact]
    public void Collision_enter_comes_once_per_pair_with_point_and_normal_and_exit_when_it_bounces_off_or_is_destroyed()
    {
        using var s = new PhysicsScene();
        var owner = s.World.CreateNode("owner").AddComponent<Owner>();
        var ground = s.Ground();
        var (a, _) = s.DynamicBox("a", new Vector3(-2, 2, 0));
        var (b, _) = s.DynamicBox("b", new Vector3(2, 2, 0));
        var onGround = WatchCollisions(ground, owner);
        var onA = WatchCollisions(a, owner);
        Collision? first = null;
        // Take(1) keeps the record of the landing itself, so a later contact cannot replace it.
        a.OnCollisionEnterAsObservable().Take(1).Subscribe(c => first = c).AddTo(owner);

        s.Seconds(3);
        Assert.Equal(2, onGround.Enter); // a and b, once each though both rest there with four contact points
        Assert.Equal(1, onA.Enter);
        Assert.Equal(0, onA.Exit);
        Assert.NotNull(first);
        Assert.Same(ground, first!.Node);
        Assert.Equal(0, first.Point.Y, 1);
        // The normal in a's record points up, from the ground towards a. The box falls 1.5 m
        // before landing, which gives about 5.4 m/s, so the -3 below is a loose bound.
        Assert.True(first.Normal.Y > 0.9f, $"normal {first.Normal}");
        Assert.True(first.RelativeVelocity.Y < -3f, $"relative velocity {first.RelativeVelocity}");

        s.World.Destroy(b);
        s.Seconds(0.2f);
        Assert.Equal(1, onGround.Exit);
        Assert.Equal("exit b", onGround.Log[^1]);
        // Destroying b must end only its own pair; a still rests on the ground and gets no exit.
        Assert.Equal(0, onA.Exit);
    }

    [Fact]
    public void A_node_driven_head_reports_touching_static_pieces_once()
    {
        using var s = new PhysicsScene();
        var owner = s.World.CreateNode("owner").AddComponent<Owner>();
        s.StaticBox("piece", new Vector3(0, 0, 0), Vector3.One, Layers.Structure);
        var head = s.StaticBox("head", new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Layers.Arm);
        var seen = WatchCollisions(head, owner);
        // Moves the head 2.5 m in all, from X -3 to -0.5. Its front face ends at -0.25, which is
        // 0.25 m inside the piece whose face is at -0.5. Neither body is dynamic, yet the touch
        // has to be reported.
        for (int i = 0; i < 60; i++)
        {
            head.Transform.Position += new Vector3(2.5f / 60, 0, 0); // into the piece and stopping inside it
            s.World.Step(1 / 60f);
        }
        s.Seconds(3); // resting: no exit while nothing is re-tested
        Assert.Equal(new[] { "enter piece" }, seen.Log);
        // Backs out over the same distance, so the pair separates and the single exit follows.
        for (int i = 0; i < 60; i++)
        {
            head.Transform.Position -= new Vector3(2.5f / 60, 0, 0);
            s.World.Step(1 / 60f);
        }
        Assert.Equal(new[] { "enter piece", "exit piece" }, seen.Log);
    }

    [Fact]
    public void Reused_collision_records_are_one_instance()
    {
        using var s = new PhysicsScene();
        var owner = s.World.CreateNode("owner").AddComponent<Owner>();
        // With reuse on, both landings arrive in the same object. A handler that wants to keep
        // values has to copy them before the next callback.
        s.World.Physics.ReuseCollisionCallbacks = true;
        var ground = s.Ground();
        s.DynamicBox("a", new Vector3(-2, 1, 0));
        s.DynamicBox("b", new Vector3(2, 1, 0));
        var seen = new List<Collision>();
        ground.OnCollisionEnterAsObservable().Subscribe(seen.Add).AddTo(owner);
        s.Seconds(1);
        Assert.Equal(2, seen.Count);
        Assert.Same(seen[0], seen[1]);
    }
}
