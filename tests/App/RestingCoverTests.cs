/*
 * Builds boxes as merged pieces, registers them with a RestingCover and asks whether the others
 * hold the whole top face of one of them. The theory runs each case through register, query,
 * neighbour search and unregister, so it checks that cover appears with the boxes and goes with
 * them. A separate test pins the size limit, beyond which a fully covered face is still reported
 * open.
 */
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

    /// <summary>
    /// The box exists only in SlotWorld; the node's own transform is left alone. Scale comes first,
    /// then yaw, then translation, so Size runs along the box's own axes and turning does not swing
    /// it around the origin.
    /// </summary>
    internal static MergedPiece Piece(World world, BoxAt b)
    {
        var e = new MergedPiece(world.CreateNode("piece").AddComponent<MeshRenderer>(), null)
        {
            SlotWorld = Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateRotationY(b.YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(b.At),
        };
        return e;
    }

    private static readonly Vector3 Up = new(0, 1, 0);

    // The top face of a 40 cm cube at the origin, and what rests on it.
    public static TheoryData<string, BoxAt[], bool> Cases => new()
    {
        { "the same cube on top", [new(new(0, 0.4f, 0), new(0.4f))], true },
        { "a larger slab on top", [new(new(0.1f, 0.25f, -0.05f), new(1, 0.1f, 1))], true },
        { "a cube turned 45 degrees whose section holds the face", [new(new(0, 0.5f, 0), new(0.6f), 45)], true },
        { "two half bricks side by side", [new(new(-0.1f, 0.4f, 0), new(0.2f, 0.4f, 0.4f)), new(new(0.1f, 0.4f, 0), new(0.2f, 0.4f, 0.4f))], true },
        { "a cube resting a millimetre above", [new(new(0, 0.401f, 0), new(0.4f))], true },
        { "a cube a centimetre narrower than the face", [new(new(0, 0.4f, 0), new(0.39f, 0.4f, 0.39f))], false },
        { "the same cube shifted by 4 cm", [new(new(0.04f, 0.4f, 0), new(0.4f))], false },
        { "a cube resting 5 mm above", [new(new(0, 0.405f, 0), new(0.4f))], false },
        { "two bricks with 5 cm between them, off the middle", [new(new(-0.07f, 0.4f, 0), new(0.26f, 0.4f, 0.4f)), new(new(0.155f, 0.4f, 0), new(0.09f, 0.4f, 0.4f))], false },
        { "a cube turned 45 degrees too small to hold the corners", [new(new(0, 0.475f, 0), new(0.55f), 45)], false },
        { "nothing but the cube itself", [], false },
    };

    /// <summary>
    /// The turned cases hinge on the face's corners, 0.2 * sqrt(2) = 0.283 m from the middle: a 0.6
    /// m cube reaches 0.3 m that way and holds them, a 0.55 m one only 0.275 m. The two spaced
    /// bricks leave x from 0.06 to 0.11 open, which a probe at the face's middle alone would miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_face_counts_as_covered_only_when_resting_boxes_hold_all_of_it(string name, BoxAt[] resting, bool covered)
    {
        using var world = new World();
        var cover = new RestingCover();
        var cube = Piece(world, new BoxAt(Vector3.Zero, new Vector3(0.4f)));
        cover.Register(cube);
        var others = resting.Select(b => Piece(world, b)).ToList();
        foreach (var o in others) cover.Register(o);
        var top = new Vector3(0, 0.2f, 0);
        var (hb, hc) = (new Vector3(0.2f, 0, 0), new Vector3(0, 0, 0.2f));
        Assert.True(covered == cover.Covered(cube, top, Up, hb, hc), name);
        var near = new List<MergedPiece>();
        cover.Near(cube, new Vector3(-1), new Vector3(1), near);
        // Boxes that fail to cover the face still count as neighbours, while the cube itself is
        // not listed.
        Assert.Equal(others.Count, near.Count);
        // Once the boxes on top are forgotten the face is open again, and they are no longer anyone's neighbours.
        foreach (var o in others) cover.Unregister(o);
        Assert.False(cover.Covered(cube, top, Up, hb, hc), name);
        // The list is reused with its earlier entries, so this passes only if Near empties it
        // first.
        cover.Near(cube, new Vector3(-1), new Vector3(1), near);
        Assert.Empty(near);
    }

    [Fact]
    public void A_face_too_large_for_its_probes_to_find_every_gap_is_never_counted_as_covered()
    {
        using var world = new World();
        var cover = new RestingCover();
        var slab = Piece(world, new BoxAt(Vector3.Zero, new Vector3(2, 0.2f, 2)));
        // Same footprint and flush at y = 0.1, so only the face's size can make the answer false.
        var onTop = Piece(world, new BoxAt(new Vector3(0, 0.2f, 0), new Vector3(2, 0.2f, 2)));
        cover.Register(slab);
        cover.Register(onTop);
        Assert.False(cover.Covered(slab, new Vector3(0, 0.1f, 0), Up, new Vector3(1, 0, 0), new Vector3(0, 0, 1)));
    }
}
