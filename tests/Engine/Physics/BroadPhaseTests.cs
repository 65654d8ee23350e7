using System.Numerics;
using Demolition.Engine.Physics;

namespace Demolition.Engine.Tests.Physics;

/// <summary>The broad phase pairs no two bodies that cannot touch (neither dynamic), yet a body that breaks loose meets its neighbours at once.</summary>
public class BroadPhaseTests
{
    [Fact]
    public void Held_pieces_standing_together_make_no_pairs_until_one_breaks_loose()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var wall = new RigidBody[6];
        for (int i = 0; i < wall.Length; i++)
        {
            var (_, rb) = s.DynamicBox($"piece{i}", new Vector3(i, 0.5f, 0));
            rb.IsKinematic = true;
            wall[i] = rb;
        }
        s.Seconds(0.1f);
        Assert.Equal(0, s.World.Physics.PotentialPairCount);

        wall[2].IsKinematic = false;
        s.Seconds(0.1f);
        // With the ground and its two neighbours.
        Assert.InRange(s.World.Physics.PotentialPairCount, 3, 5);
    }

    [Fact]
    public void A_body_that_becomes_dynamic_hits_a_static_neighbour_placed_while_it_was_held()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (_, box) = s.DynamicBox("box", new Vector3(0, 0.5f, 0));
        box.Velocity = new Vector3(1, 0, 0);
        s.Seconds(0.3f); // it moved: its broad-phase bounds now reach well beyond it
        box.IsKinematic = true;
        s.World.Step(1 / 60f);
        float x = box.Position.X;
        s.StaticBox("neighbour", new Vector3(x + 1, 0.5f, 0), Vector3.One);
        s.World.Step(1 / 60f);

        box.IsKinematic = false;
        box.Velocity = new Vector3(3, 0, 0); // 5 cm a step
        s.Seconds(0.2f);
        Assert.True(box.Position.X - x < 0.03f, $"the box went {box.Position.X - x:F3} m into its neighbour");
    }
}
