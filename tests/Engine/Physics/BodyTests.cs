/*
 * Runs small physics worlds and checks how rigid bodies and scene nodes move each other: falling,
 * forces, teleports, sleep, carrying, parenting and change tracking. Tests build their own
 * PhysicsScene, set node or body state, advance time with Seconds or World.Step, and then compare
 * poses and velocities within tolerances sized for damping and solver error. Two tests compare
 * exactly instead, because they check that two ways to the same pose agree to the last bit. The
 * scene is disposed with its test, so no world state passes between tests.
 */
using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_falls_and_comes_to_rest_on_a_static_box()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (node, body) = s.DynamicBox("box", new Vector3(0, 3, 0));

        s.Seconds(0.3f);
        Assert.InRange(node.Transform.Position.Y, 2.3f, 2.8f); // ~ 3 - g t²/2 = 2.56
        // Free fall for 0.3 s gives about 9.8 × 0.3 = 2.9 m/s downward, so -2 leaves room for
        // damping.
        Assert.True(body.Velocity.Y < -2f);

        s.Seconds(3);
        // At rest the centre stands half a box height above the ground, near 0.5; the range allows
        // slight sinking or a small gap.
        Assert.InRange(node.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(node.Transform.Position.X), 0, 0.05f);
        Assert.True(body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_moving_a_dynamic_node_teleports_its_body()
    {
        using var s = new PhysicsScene();
        var (kNode, k) = s.DynamicBox("k", new Vector3(0, 5, 0));
        k.IsKinematic = true;
        var (dNode, d) = s.DynamicBox("d", new Vector3(10, 5, 0));
        d.UseGravity = false;
        s.Seconds(1);
        Assert.Equal(5, kNode.Transform.Position.Y, 3);
        Assert.Equal(5, dNode.Transform.Position.Y, 3);

        // The velocity has to act from the new place: -10 + 1 m/s × 1 s is about -9. A body that
        // kept its old place would bring the node back to about 11.
        dNode.Transform.Position = new Vector3(-10, 2, 0);
        d.Velocity = new Vector3(1, 0, 0);
        s.Seconds(1);
        Assert.InRange(dNode.Transform.Position.X, -9.15f, -8.95f); // 1 m/s less Jitter's light damping
        Assert.Equal(2, dNode.Transform.Position.Y, 2);
    }

    [Fact]
    public void Forces_and_impulses_change_velocity_by_their_mode()
    {
        using var s = new PhysicsScene();
        var bodies = new List<RigidBody>();
        // The order of the modes matters, because the checks below read bodies[0] as Impulse and
        // bodies[1] as VelocityChange. Spacing by bodies.Count * 5 puts them at X 0 and 5, too far
        // apart to touch.
        foreach (var mode in new[] { ForceMode.Impulse, ForceMode.VelocityChange })
        {
            var (_, b) = s.DynamicBox(mode.ToString(), new Vector3(bodies.Count * 5, 0, 0), mass: 2);
            b.UseGravity = false;
            b.AddForce(new Vector3(4, 0, 0), mode);
            bodies.Add(b);
        }
        var (_, spin) = s.DynamicBox("spin", new Vector3(20, 0, 0));
        spin.UseGravity = false;
        // VelocityChange leaves inertia out, so 3 is expected directly as the turning speed. The
        // last check makes sure that a pure torque gives the centre no velocity.
        spin.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        s.World.Step(1 / 60f);
        Assert.Equal(2, bodies[0].Velocity.X, 1);   // 4 N·s over 2 kg
        Assert.Equal(4, bodies[1].Velocity.X, 1);   // mass ignored
        Assert.Equal(3, spin.AngularVelocity.Y, 1);
        Assert.Equal(0, spin.Velocity.Length(), 3);
    }

    [Fact]
    public void A_node_driven_static_collider_pushes_dynamic_boxes_aside()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (box, _) = s.DynamicBox("box", new Vector3(0, 0.5f, 0));
        var pusher = s.StaticBox("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2));
        s.Seconds(0.5f);
        // The pusher covers 90 × 2/60 = 3 m, from X -2 to 1. It first crosses a gap of 1 m, so the
        // box has to be met and pushed by a collider that only its node moves.
        for (int i = 0; i < 90; i++)
        {
            pusher.Transform.Position += new Vector3(2f / 60f, 0, 0); // 2 m/s for 1.5 s
            s.World.Step(1 / 60f);
        }
        // Touching boxes have centres 1 m apart, so 0.8 tolerates 0.2 m of overlap. A box left
        // behind at X 0 would fail against 1.8.
        Assert.True(box.Transform.Position.X > pusher.Transform.Position.X + 0.8f, $"box {box.Transform.Position}, pusher {pusher.Transform.Position}");
    }

    [Fact]
    public void Sleeping_bodies_stay_put_until_woken()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (_, body) = s.DynamicBox("box", new Vector3(0, 0.5f, 0));
        s.Seconds(3);
        Assert.True(body.IsSleeping);
        body.WakeUp();
        body.Velocity = new Vector3(0, 5, 0);
        // One step of gravity takes only about 9.8 / 60 = 0.16 m/s off the 5 m/s, so a speed above
        // 4 shows that the woken body really took the velocity.
        s.World.Step(1 / 60f);
        Assert.False(body.IsSleeping);
        Assert.True(body.Velocity.Y > 4);
    }

    [Fact]
    public void A_repeatable_world_gives_the_same_pile_every_time()
    {
        // Builds a fresh world from the same inputs on each call, so two results can differ only
        // through the stepping itself. That is why they are compared without a tolerance.
        static Vector3[] Pile()
        {
            using var s = new PhysicsScene();
            s.World.Physics.Repeatable = true;
            s.Ground();
            // Boxes tumble onto each other: many contacts whose solve order decides where each ends up.
            var boxes = Enumerable.Range(0, 48)
                .Select(i => s.DynamicBox($"b{i}", new Vector3(i % 4 * 0.55f - 0.8f, 1 + i / 4 * 0.6f, i % 3 * 0.3f), new Vector3(0.5f)).node)
                .ToArray();
            s.Seconds(2);
            return boxes.Select(b => b.Transform.Position).ToArray();
        }
        var first = Pile();
        Assert.Equal(first, Pile());
        // The top row starts at 1 + 11 × 0.6 = 7.6, so a height below 3 rules out two runs that
        // agree merely because nothing moved.
        Assert.True(first.Max(p => p.Y) < 3, "the boxes fell and piled up");
    }

    [Fact]
    public void A_carried_node_rides_with_its_body_and_the_physics_world_names_the_carrier()
    {
        using var s = new PhysicsScene();
        var (node, body) = s.DynamicBox("carrier", new Vector3(0, 5, 0));
        body.UseGravity = false;
        var rider = s.World.CreateNode("rider");
        rider.Transform.Position = new Vector3(1, 5, 0);
        var other = s.World.CreateNode("other");
        // Carrying is separate from parenting: the rider is never made a child of the carrier's
        // node. It starts at the same height, so equal heights after a second mean it rose with
        // the body.
        body.Carry(rider);
        Assert.Same(body, s.World.Physics.CarrierOf(rider));
        Assert.Null(s.World.Physics.CarrierOf(other));

        body.Velocity = new Vector3(0, 1, 0);
        s.Seconds(1);
        Assert.Equal(node.Transform.Position.Y, rider.Transform.Position.Y, 3);

        body.Drop(rider);
        Assert.Null(s.World.Physics.CarrierOf(rider));
        // Carried again so that the destruction below has a link to end; after the Drop above
        // there would be nothing left to test.
        body.Carry(rider);
        s.World.DestroyImmediate(node);
        Assert.Null(s.World.Physics.CarrierOf(rider));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nodes_a_step_moves_read_the_world_pose_their_local_pose_gives(bool overlap)
    {
        // A step left running works the moved nodes' world values out ahead: they must be what reading them afresh
        // gives (as they are when the step runs whole and they are worked out on reading), under
        // a turned and scaled parent, for riders whose parent is itself moved in the same step (written before or
        // after them), for the children of moved nodes, and once the parent moves.
        using var s = new PhysicsScene();
        s.World.OverlapPhysicsStep = overlap;
        s.Ground();
        var holder = s.World.CreateNode("holder");
        holder.Transform.Position = new Vector3(1, 0.5f, -2);
        holder.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.1f, 0);
        holder.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var (a, bodyA) = s.DynamicBox("a", new Vector3(0, 3, 0));
        var (b, bodyB) = s.DynamicBox("b", new Vector3(3, 4, 0));
        a.SetParent(holder);
        var riderOfA = s.World.CreateNode("rider of a");
        riderOfA.SetParent(b);
        riderOfA.Transform.LocalPosition = new Vector3(0, 1, 0);
        var riderOfB = s.World.CreateNode("rider of b");
        riderOfB.SetParent(a);
        riderOfB.Transform.LocalPosition = new Vector3(0.5f, 0, 0.5f);
        riderOfB.Transform.LocalScale = new Vector3(0.5f, 2, 0.5f);
        var child = s.World.CreateNode("child of a");
        child.SetParent(a);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The links are crossed on purpose: a's body carries a child of b, and b's body carries a
        // child of a. Each rider thus has one body moving its parent and another setting its own
        // pose, in the same step.
        bodyA.Carry(riderOfA);
        bodyB.Carry(riderOfB);
        bodyA.AngularVelocity = new Vector3(1, 2, 0);
        bodyB.AngularVelocity = new Vector3(0, -1, 3);
        var nodes = new[] { a, b, riderOfA, riderOfB, child };
        // Compares the poses as the step left them with the same poses recomputed from local
        // values. Equality is exact, so a shortcut that rounds differently fails too.
        void Check(int frame)
        {
            // All read first: making one stale makes its children stale too.
            var read = nodes.Select(n => (n.Transform.LocalToWorld, n.Transform.Rotation)).ToArray();
            foreach (var n in nodes) n.Transform.LocalPosition = n.Transform.LocalPosition; // worked out afresh from here
            for (int i = 0; i < nodes.Length; i++)
                Assert.True(read[i] == (nodes[i].Transform.LocalToWorld, nodes[i].Transform.Rotation), $"{nodes[i].Name} in frame {frame}");
        }
        for (int frame = 0; frame < 90; frame++)
        {
            // Moves the parent just before a step, so node a's world pose changes from two sides
            // in that frame.
            if (frame == 45) holder.Transform.Position += new Vector3(0, 0.5f, 0);
            s.World.Step(1 / 60f);
            // Has to come before Check: with the overlap on, Step can return while the physics is
            // still running and the nodes still show the previous frame.
            s.World.FinishStep();
            Check(frame);
        }
        Assert.True(a.Transform.Position.Y < 2, "a fell");
    }

    [Fact]
    public void Bodies_follow_nodes_that_code_moves_through_a_parent_or_gives_a_new_parent()
    {
        using var s = new PhysicsScene();
        // Without gravity, a node here moves only through its parent or a velocity the test sets.
        s.World.Physics.Gravity = Vector3.Zero;
        var holder = s.World.CreateNode("holder");
        var wall = s.StaticBox("wall", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f));
        wall.SetParent(holder);
        var (loose, _) = s.DynamicBox("loose", new Vector3(10, 0, 0));
        loose.SetParent(holder);
        s.Seconds(0.25f);

        // Only the parent moves: the static wall is driven after it, the dynamic box jumps with it.
        holder.Transform.Position = new Vector3(0, 1, 0);
        s.Seconds(0.25f);
        // The ray runs at height 1.8. The wall first spanned Y -1 to 1 and would be missed; raised
        // by 1 it spans 0 to 2 and is hit.
        Assert.True(s.World.Physics.Raycast(new Ray(new Vector3(0, 1.8f, 0), new Vector3(0, 0, 1)), 10, out var hit), "the wall moved up with its parent");
        Assert.Same(wall, hit.Node);
        Assert.Equal(1f, loose.Transform.Position.Y, 3);

        // A collider given a dynamic body's node as its parent becomes part of that body and moves with it.
        var plate = s.StaticBox("plate", new Vector3(10, 0, 2), new Vector3(1, 1, 1));
        // Lets the plate exist as a static collider of its own first, so that the change of parent
        // is what is tested, not its creation.
        s.Seconds(0.25f);
        plate.SetParent(loose);
        loose.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 2);
        s.Seconds(0.5f);
        Assert.Equal(3f, plate.Transform.Position.Z, 1);
        // The plate's centre goes from Z 2 to about 3, so its collider spans 2.5 to 3.5. Left
        // behind it would span 1.5 to 2.5, and the ray down at Z 3 would miss it.
        Assert.True(s.World.Physics.Raycast(new Ray(new Vector3(10, 1, 3), new Vector3(0, -1, 0)), 2, out hit), "the plate's collider travelled with the box");
        Assert.Same(loose.GetComponent<RigidBody>(), hit.Collider.AttachedRigidBody);
    }

    [Fact]
    public void What_a_body_carries_changing_moves_its_carried_revision_and_the_worlds()
    {
        using var s = new PhysicsScene();
        var (_, first) = s.DynamicBox("first", new Vector3(0, 5, 0));
        var (_, second) = s.DynamicBox("second", new Vector3(3, 5, 0));
        var rider = s.World.CreateNode("rider");
        var physics = s.World.Physics;
        // Takes the revisions before the change and requires the world's and those of the listed
        // bodies to differ after it. The change list must hold the rider exactly once, even for a
        // takeover that touches two bodies. No step is run, so the revisions have to move at once.
        void Moves(Action change, params RigidBody[] bodies)
        {
            var before = bodies.Select(b => b.CarriedRevision).ToArray();
            int world = physics.CarrierRevision;
            change();
            for (int i = 0; i < bodies.Length; i++) Assert.NotEqual(before[i], bodies[i].CarriedRevision);
            Assert.NotEqual(world, physics.CarrierRevision);
            // The world lists the node behind the change.
            Assert.True(physics.CarrierChangesSince(world, out var changed));
            Assert.Equal([rider], changed.ToArray());
        }
        Moves(() => first.Carry(rider), first);
        // Taken over by another body: the world names the new carrier, so the old one no longer counts it.
        Moves(() => second.Carry(rider), first, second);
        Moves(() => second.Drop(rider), second);
        // Done outside Moves so that the next call measures the destruction alone.
        second.Carry(rider);
        Moves(() => s.World.DestroyImmediate(rider), second);
        // Only the latest changes are kept: asked about a revision from before them, the world says so.
        int early = physics.CarrierRevision;
        var passer = s.World.CreateNode("passer");
        // Makes 40,000 changes, two per round, to push the early revision out of the kept history.
        for (int i = 0; i < 20000; i++)
        {
            first.Carry(passer);
            first.Drop(passer);
        }
        Assert.False(physics.CarrierChangesSince(early, out _));
        // Each carry or drop adds one to the revision, so going back by 2 covers the last pair.
        // The same node is listed once per change, not merged.
        Assert.True(physics.CarrierChangesSince(physics.CarrierRevision - 2, out var last));
        Assert.Equal([passer, passer], last.ToArray());
    }
}
