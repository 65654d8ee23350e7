/*
 * Checks how MaxDepenetrationVelocity governs the speed at which two overlapping boxes are pushed
 * apart: not at all at zero, gradually at a small limit, quickly at infinity. Each test starts
 * from the pair that Overlapping builds, runs the scene and measures the distance between centres,
 * which is 0.9 at first and 1 when the boxes just touch.
 */
using System.Numerics;
using Demolition.Engine.Physics;

namespace Demolition.Engine.Tests.Physics;

public class DepenetrationTests
{
    /// <summary>Two boxes resting on the ground, overlapping by 0.1 m along X.</summary>
    private static (PhysicsScene s, RigidBody a, RigidBody b) Overlapping(float limit)
    {
        var s = new PhysicsScene();
        s.Ground();
        var (_, a) = s.DynamicBox("a", new Vector3(-0.45f, 0.5f, 0));
        var (_, b) = s.DynamicBox("b", new Vector3(0.45f, 0.5f, 0));
        a.MaxDepenetrationVelocity = limit;
        b.MaxDepenetrationVelocity = limit;
        // The scene is handed over still open, so the caller has to dispose it.
        return (s, a, b);
    }

    [Fact]
    public void A_limit_of_zero_leaves_overlapping_boxes_where_they_are()
    {
        var (s, a, b) = Overlapping(0);
        using (s)
        {
            s.Seconds(3);
            Assert.Equal(-0.45f, a.Node.Transform.Position.X, 2);
            Assert.Equal(0.45f, b.Node.Transform.Position.X, 2);
            Assert.Equal(0.5f, a.Node.Transform.Position.Y, 1); // still standing on the ground
        }
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void A_positive_limit_separates_them_at_no_more_than_that_speed(float limit)
    {
        var (s, a, b) = Overlapping(limit);
        using (s)
        {
            s.Seconds(0.5f);
            // For a limit of 0.05 the accepted range is 0.91 to 0.97; for 0.5 it is 0.98 to 1.42.
            float gap = b.Node.Transform.Position.X - a.Node.Transform.Position.X;
            // In 0.5 s the pair separates by at most 2 × limit × 0.5 (each box at the limit), and visibly starts to.
            Assert.InRange(gap, MathF.Min(0.9f + 0.2f * limit, 0.98f), 0.9f + limit + 0.02f);
            // Even at 0.05 the pair closes 0.1 m in about a second, so this is ample.
            s.Seconds(3);
            gap = b.Node.Transform.Position.X - a.Node.Transform.Position.X;
            Assert.InRange(gap, 0.97f, 1.1f);
        }
    }

    [Fact]
    public void Without_a_limit_the_solver_separates_them_quickly()
    {
        var (s, a, b) = Overlapping(float.PositiveInfinity);
        using (s)
        {
            s.Seconds(0.5f);
            Assert.True(b.Node.Transform.Position.X - a.Node.Transform.Position.X > 0.98f);
        }
    }
}
