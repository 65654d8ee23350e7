using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Rendering;

/// <summary>Casts against what is drawn keep up with renderers that move, come, go or move with a parent between casts.</summary>
public class RenderRaycastTests
{
    [Fact]
    public void A_cast_finds_the_nearest_drawn_shape_as_renderers_move_come_and_go()
    {
        using var world = new World();
        Node Cube(string name, Vector3 at, Node? parent = null)
        {
            var n = world.CreateNode(name);
            if (parent != null) n.SetParent(parent);
            n.Transform.Position = at;
            n.AddComponent<MeshRenderer>();
            return n;
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Node? Hit()
        {
            world.Step(1 / 60f);
            return RenderRaycast.Cast(world, ray, 100, ~0, null, out var hit) ? hit.Node : null;
        }
        var far = Cube("far", new Vector3(0, 0, 20));
        // Enough of them that a collapse moves most of the set.
        var row = world.CreateNode("row");
        var aside = Enumerable.Range(0, 2500).Select(i => Cube($"aside{i}", new Vector3(3 + i, 0, 5), row)).ToArray();
        var mover = Cube("mover", new Vector3(-5, 0, 10));
        var holder = world.CreateNode("holder");
        var held = Cube("held", new Vector3(-5, 0, 8), holder);
        RenderRaycast.Prepare(world);
        Assert.Same(far, Hit());

        mover.Transform.Position = new Vector3(0, 0, 10);
        Assert.Same(mover, Hit());
        // Only the parent moves: the child's pose changes with it.
        holder.Transform.Position = new Vector3(5, 0, 0);
        Assert.Same(held, Hit());
        // A renderer that goes leaves its place in the set to another; one that comes is found at once.
        world.DestroyImmediate(held);
        Assert.Same(mover, Hit());
        var near = Cube("near", new Vector3(0, 0, 3));
        Assert.Same(near, Hit());
        near.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Same(mover, Hit());
        // Most of the scene moves at once (a collapse).
        for (int i = 0; i < aside.Length; i++) aside[i].Transform.Position = new Vector3(0, 0, 2.5f + i);
        Assert.Same(aside[0], Hit());
        aside[0].Transform.Position = new Vector3(3, 0, 5);
        Assert.Same(aside[1], Hit());
        for (int i = 0; i < aside.Length; i++) aside[i].Transform.Position = new Vector3(3 + i, 0, 5);
        Assert.Same(mover, Hit());
        // All of them move with their parent, whose own pose is not worked out yet when the bounds follow.
        row.Transform.Position = new Vector3(-10, 0, 0);
        Assert.Same(aside[7], Hit());
        row.Transform.Position = Vector3.Zero;
        Assert.Same(mover, Hit());
        // Two renderers on one node: both follow it, the first too once the second is off.
        var twin = Cube("twin", new Vector3(0, 5, 0));
        twin.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        Assert.Same(mover, Hit());
        twin.Components.OfType<MeshRenderer>().Last().Enabled = false;
        Assert.Same(mover, Hit());
        twin.Transform.Position = new Vector3(0, 0, 6);
        Assert.Same(twin, Hit());
    }
}
