/*
 * Checks physics raycasts against small scenes built with PhysicsScene, mostly with rays that
 * start at the origin and run along Z. The expected distances follow from box centres and sizes.
 * Static boxes are cast against without a step, while the test with a falling body steps the world
 * first so that motion and destruction take effect.
 */
using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void A_mask_skips_a_layer_and_the_longest_float_length_reaches_far_colliders()
    {
        using var s = new PhysicsScene();
        s.StaticBox("arm", new Vector3(0, 0, 5), Vector3.One, Layers.Arm);
        var wall = s.StaticBox("wall", new Vector3(0, 0, 5000), new Vector3(10, 10, 1), Layers.Structure);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(s.World.Physics.Raycast(ray, float.MaxValue, Layers.AllMask, out var first));
        Assert.Equal("arm", first.Node.Name);
        // The unit box is centred at z = 5, so its near face is at 5 - 0.5 = 4.5 and faces back
        // along the ray.
        Assert.Equal(4.5f, first.Distance, 3);
        Assert.Equal(-1, first.Normal.Z, 3);

        // Sets every layer bit except the arm's, so the ray passes the nearer box and reaches the
        // wall.
        int notArm = ~(1 << Layers.Arm);
        Assert.True(s.World.Physics.Raycast(ray, float.MaxValue, notArm, out var hit));
        Assert.Same(wall, hit.Node);
        Assert.Equal(4999.5f, hit.Point.Z, 1);
        Assert.True(s.World.Physics.Raycast(ray, float.PositiveInfinity, notArm, out _));

        // The wall's near face is at 4999.5, beyond this length.
        Assert.False(s.World.Physics.Raycast(ray, 4000f, notArm, out _));
        Assert.False(s.World.Physics.Raycast(ray, float.MaxValue, 1 << Layers.Debris, out _));
        Assert.False(s.World.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), float.MaxValue, Layers.AllMask, out _));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Degenerate_lengths_and_directions_hit_nothing(float length)
    {
        using var s = new PhysicsScene();
        s.StaticBox("box", new Vector3(0, 0, 2), Vector3.One);
        Assert.False(s.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), length, Layers.AllMask, out _));
        // A zero direction must miss even with a usable length, so this ray gets 10 rather than
        // the theory's value.
        Assert.False(s.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), 10, Layers.AllMask, out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_hits_the_next_one()
    {
        using var s = new PhysicsScene();
        s.StaticBox("around", Vector3.Zero, new Vector3(2, 2, 2));
        s.StaticBox("ahead", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(s.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100, Layers.AllMask, out var hit));
        // The origin lies within the 2-wide box, which is not reported even on the way out.
        Assert.Equal("ahead", hit.Node.Name);
    }

    [Fact]
    public void Rays_follow_bodies_that_moved_and_ignore_destroyed_ones()
    {
        using var s = new PhysicsScene();
        var (box, _) = s.DynamicBox("box", new Vector3(0, 10, 0));
        s.Seconds(1);
        var ray = new Ray(new Vector3(0, 100, 0), -new Vector3(0, 1, 0));
        Assert.True(s.World.Physics.Raycast(ray, 1000, Layers.AllMask, out var hit));
        // The expected height comes from the body's current position plus half its unit height, so
        // a collider left at y = 10 would fail.
        Assert.Equal(box.Transform.Position.Y + 0.5f, hit.Point.Y, 2);

        s.World.Destroy(box);
        // The step lets the destruction take effect before the next cast.
        s.World.Step(1 / 60f);
        Assert.False(s.World.Physics.Raycast(ray, 1000, Layers.AllMask, out _));
    }
}
