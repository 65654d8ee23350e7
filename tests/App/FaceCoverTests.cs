using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Destruction;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>Which faces of a structure's pieces the renderer may leave out: those its neighbours cover completely.</summary>
public class FaceCoverTests
{
    // Face bits: +X 1, -X 2, +Y 4, -Y 8, +Z 16, -Z 32 (local axes; a wall runs along X and is one brick thick in Z).
    private const int Ends = 1 | 2, Top = 4, Bottom = 8, Sides = 16 | 32;

    internal static (World world, Connectivity c, List<Shard> shards) Wall()
    {
        var world = new World();
        var built = StructureBuilder.BuildFromJson(
            """{ "elements": [ { "type": "wall", "length": 3, "height": 1.5, "brick": [0.5, 0.25, 0.25] } ] }""", "wall.json");
        Assert.True(built.Ok, built.Error);
        var root = world.Instantiate(built.Root!);
        world.Step(1f / 60f);
        var c = root.GetComponent<Connectivity>()!;
        return (world, c, c.cluster!.shards.ToList());
    }

    internal static Shard At(List<Shard> shards, float x, float y) =>
        shards.OrderBy(s => Vector3.Distance(s.Node.Transform.Position, new Vector3(x, y, 0))).First();

    [Fact]
    public void Inside_a_held_wall_only_the_two_sides_of_a_brick_show_and_the_edges_of_the_wall_stay_open()
    {
        var (world, _, shards) = Wall();
        using var _w = world;
        // Course 2 (y 0.625) has no offset; the bricks above and below are offset by half a brick, so each of its
        // top and bottom faces is covered by two bricks together.
        var inner = At(shards, 0.25f, 0.625f);
        Assert.Equal(Ends | Top | Bottom, FaceCover.HiddenFaces(FaceCover.Compute(inner)));
        var top = At(shards, 0.5f, 1.375f);
        Assert.Equal(Ends | Bottom, FaceCover.HiddenFaces(FaceCover.Compute(top)));
        var bottom = At(shards, 0.25f, 0.125f);
        Assert.Equal(Ends | Top, FaceCover.HiddenFaces(FaceCover.Compute(bottom)));
        foreach (var s in shards)
            Assert.Equal(0, FaceCover.HiddenFaces(FaceCover.Compute(s)) & Sides);
    }

    [Fact]
    public void A_face_half_covered_after_a_neighbour_breaks_loose_shows_again()
    {
        var (world, c, shards) = Wall();
        using var _w = world;
        var inner = At(shards, 0.25f, 0.625f);
        var cover = FaceCover.Compute(inner);
        var above = inner.neighbours.Where(n => n.Node.Transform.Position.Y > 0.7f).ToList();
        Assert.Equal(2, above.Count);
        c.Break(new[] { above[0] }, new Vector3(0, 0, -1));
        Assert.Equal(Ends | Bottom, FaceCover.HiddenFaces(cover));
        // The loose brick lies under the structure's root like every single piece: it does not move with this one.
        Assert.Null(FaceCover.CarrierOf(above[0]));
    }

    [Fact]
    public void Pieces_falling_together_as_one_body_still_hide_the_faces_between_them()
    {
        var (world, c, shards) = Wall();
        using var _w = world;
        var inner = At(shards, 0.25f, 0.625f);
        var cover = FaceCover.Compute(inner);
        c.Break(shards.Where(s => s.Node.Transform.Position.Y < 0.2f), Vector3.Zero);
        Assert.False(inner.IsHeld);
        // The section takes its pieces on over the next frames.
        for (int i = 0; i < 5; i++) world.Step(1 / 60f);
        var carrier = FaceCover.CarrierOf(inner)!;
        Assert.NotNull(carrier.GetComponent<FallingSection>());
        Assert.Equal(Ends | Top | Bottom, FaceCover.HiddenFacesInGroup(cover, carrier));
        Assert.Equal(0, FaceCover.HiddenFaces(cover));
    }
}
