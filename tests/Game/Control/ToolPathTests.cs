/*
 * Tests ToolPath, which walks a node along a queue of world points. MoveStep spends a given
 * distance: it removes a point once reached and goes on toward the next with what is left.
 * OnInputRecord asks a callback for a hit point and queues it, or moves one step when there is no
 * hit. The caller holds the queue, so progress is read from its count and from the node's
 * position.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using KestrelGame.Control;

namespace Demolition.Game.Tests.Control;

public class ToolPathTests
{
    private static readonly Vector3 P = new(1, 0, 0);

    [Fact]
    public void Copies_of_a_held_aim_are_all_consumed_in_the_frame_the_node_reaches_it()
    {
        var node = new Node("Target");
        var path = new Queue<Vector3>(new[] { P, P, P, P });

        ToolPath.MoveStep(path, node, 0.6f);
        Approx.Position(new Vector3(0.6f, 0, 0), node.Transform.Position);
        Assert.Equal(4, path.Count);

        // 0.4 remains to P, so 0.2 of this step is left over; the other copies lie at distance 0
        // and go in the same call.
        ToolPath.MoveStep(path, node, 0.6f);
        Assert.Equal(P, node.Transform.Position);
        Assert.Empty(path);
    }

    [Fact]
    public void The_rest_of_a_step_carries_on_to_the_following_points()
    {
        var node = new Node("Target");
        var path = new Queue<Vector3>(new[] { P, new Vector3(1, 1, 0), new Vector3(1, 1, 5) });

        // 1 unit reaches P and the other 0.5 goes up toward (1, 1, 0), which stays queued.
        ToolPath.MoveStep(path, node, 1.5f);
        Approx.Position(new Vector3(1, 0.5f, 0), node.Transform.Position);
        Assert.Equal(2, path.Count);

        // Half of this step finishes the climb and the other half starts along z.
        ToolPath.MoveStep(path, node, 1f);
        Approx.Position(new Vector3(1, 1, 0.5f), node.Transform.Position);
        Assert.Single(path);

        // A step longer than the remaining path stops on the last point without overshooting.
        ToolPath.MoveStep(path, node, 100f);
        Assert.Equal(new Vector3(1, 1, 5), node.Transform.Position);
        Assert.Empty(path);
    }

    [Fact]
    public void A_point_within_a_millimetre_is_dropped_without_moving()
    {
        var node = new Node("Target");
        var path = new Queue<Vector3>(new[] { new Vector3(0.0005f, 0, 0) });

        // A step of 0 gives no distance to travel, so the point is dropped for its closeness
        // alone.
        ToolPath.MoveStep(path, node, 0f);

        Assert.Empty(path);
        Assert.Equal(Vector3.Zero, node.Transform.Position);
    }

    [Fact]
    public void An_aim_that_hits_nothing_queues_nothing_and_moves_one_more_step()
    {
        var node = new Node("Target");
        var path = new Queue<Vector3>(new[] { new Vector3(0, 0, 10) });

        ToolPath.OnInputRecord(path, node, 1f, (ref Vector3 p) => false);
        Assert.Equal(new Vector3(0, 0, 1), node.Transform.Position);
        Assert.Single(path);

        // A hit joins the queue behind the waiting point, and the node does not move in that call.
        ToolPath.OnInputRecord(path, node, 1f, (ref Vector3 p) => { p = new Vector3(3, 0, 0); return true; });
        Assert.Equal(new Vector3(0, 0, 1), node.Transform.Position);
        Assert.Equal(new[] { new Vector3(0, 0, 10), new Vector3(3, 0, 0) }, path);
    }

    [Fact]
    public void The_walk_uses_world_positions_under_a_moved_parent()
    {
        using var world = new World();
        var parent = world.CreateNode("Arm");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var node = world.CreateNode("Target", parent);
        var path = new Queue<Vector3>(new[] { new Vector3(5, 2, 0) });

        // In world space the point is 2 above the node, within the step of 5. Read as a local
        // position it would be about 5.39 away and would stay queued.
        ToolPath.MoveStep(path, node, 5f);

        Approx.Position(new Vector3(5, 2, 0), node.Transform.Position);
        Assert.Empty(path);
    }
}
