using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>Which faces of resting debris lie inside other resting cubes (and so are left out of the still cells).</summary>
public class RestingCoverTests
{
    /// <summary>A box resting at <paramref name="at"/>, scaled, turned about Y by <paramref name="yawDegrees"/>.</summary>
    public sealed record BoxAt(Vector3 At, Vector3 Size, float YawDegrees = 0);

    internal static MergedPiece Piece(World world, BoxAt b)
    {
        var e = new MergedPiece(world.CreateNode("piece").AddComponent<MeshRenderer>(), null)
        {
            SlotWorld = Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateRotationY(b.YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(b.At),
        };
        return e;
    }

    private static readonly Vector3 Up = new(0, 1, 0);

    // The top face of a unit cube at the origin, and what rests on it.
    public static TheoryData<string, BoxAt[], bool> Cases => new()
    {
        { "the same cube on top", [new(new(0, 1, 0), Vector3.One)], true },
        { "a larger slab on top", [new(new(0.3f, 0.6f, -0.2f), new(2, 0.2f, 2))], true },
        { "a cube turned 45 degrees whose section holds the face", [new(new(0, 1.25f, 0), new(1.5f), 45)], true },
        { "two half bricks side by side", [new(new(-0.25f, 1, 0), new(0.5f, 1, 1)), new(new(0.25f, 1, 0), new(0.5f, 1, 1))], true },
        { "a cube resting a millimetre above", [new(new(0, 1.001f, 0), Vector3.One)], true },
        { "a cube a little smaller than the face", [new(new(0, 0.95f, 0), new(0.98f, 0.9f, 0.98f))], false },
        { "the same cube shifted by a tenth", [new(new(0.1f, 1, 0), Vector3.One)], false },
        { "a cube resting 5 mm above", [new(new(0, 1.005f, 0), Vector3.One)], false },
        { "two half bricks with a centimetre between them", [new(new(-0.255f, 1, 0), new(0.5f, 1, 1)), new(new(0.255f, 1, 0), new(0.5f, 1, 1))], false },
        { "a cube turned 45 degrees too small to hold the corners", [new(new(0, 1.15f, 0), new(1.3f), 45)], false },
        { "nothing but the cube itself", [], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_face_counts_as_covered_only_when_resting_boxes_hold_all_of_it(string name, BoxAt[] resting, bool covered)
    {
        using var world = new World();
        var cover = new RestingCover();
        var cube = Piece(world, new BoxAt(Vector3.Zero, Vector3.One));
        cover.Register(cube);
        var others = resting.Select(b => Piece(world, b)).ToList();
        foreach (var o in others) cover.Register(o);
        var top = new Vector3(0, 0.5f, 0);
        Assert.True(covered == cover.Covered(cube, top, Up, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f)), name);
        var near = new List<MergedPiece>();
        cover.Near(cube, new Vector3(-2), new Vector3(2), near);
        Assert.Equal(others.Count, near.Count);
        // Once the boxes on top are forgotten the face is open again, and they are no longer anyone's neighbours.
        foreach (var o in others) cover.Unregister(o);
        Assert.False(cover.Covered(cube, top, Up, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f)), name);
        cover.Near(cube, new Vector3(-2), new Vector3(2), near);
        Assert.Empty(near);
    }
}
