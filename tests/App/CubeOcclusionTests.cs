using System.Numerics;
using Demolition.App.Rendering;

namespace Demolition.App.Tests;

/// <summary>Cubes hidden behind nearer cubes are found, and nothing that might show is.</summary>
public class CubeOcclusionTests
{
    // Looking along +Z from the origin: 1280 x 720 pixels, about 60 degrees high.
    private static readonly CameraView Looking = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, new Vector3(0, 1, 0));
    private static readonly Vector2 SlopeToPixels = new(623.5f);

    private static Matrix4x4 Cube(Vector3 size, Vector3 at, float turnDegrees = 0f) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationZ(turnDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationY(turnDegrees * 0.5f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);

    private static CubeOcclusion Begin()
    {
        var o = new CubeOcclusion();
        o.Begin(Looking, SlopeToPixels, 1280, 720);
        return o;
    }

    public static TheoryData<string, Matrix4x4, bool> Behind => new()
    {
        { "straight behind", Cube(new Vector3(0.5f), new Vector3(0, 0, 14)), true },
        { "behind, turned", Cube(new Vector3(0.6f, 0.3f, 0.3f), new Vector3(0.2f, -0.1f, 13), 40), true },
        // Its outline reaches past the wall's on the left.
        { "beside", Cube(new Vector3(0.5f), new Vector3(-1.3f, 0, 14)), false },
        // Its near corner is nearer than the wall's far face: it may poke through.
        { "through", Cube(new Vector3(0.5f), new Vector3(0, 0, 10.5f)), false },
        { "in front", Cube(new Vector3(0.5f), new Vector3(0, 0, 6)), false },
    };

    [Theory]
    [MemberData(nameof(Behind))]
    public void A_cube_is_hidden_only_where_nearer_cubes_cover_all_of_it_from_in_front(string name, Matrix4x4 cube, bool hidden)
    {
        var o = Begin();
        // A wall of a 2 m cube at 10 m: 2 m wide, 1 m deep (9.5 to 10.5 m from the eye).
        Assert.False(o.IsHidden(Cube(new Vector3(2f, 2f, 1f), new Vector3(0, 0, 10)), covers: true));
        Assert.True(o.IsHidden(cube, covers: true) == hidden, name);
        Assert.Equal(hidden ? 1 : 0, o.Hidden);
    }

    [Fact]
    public void A_cube_that_shows_a_face_left_out_or_sits_at_the_eye_hides_nothing_and_a_new_frame_starts_clear()
    {
        var behind = Cube(new Vector3(0.5f), new Vector3(0, 0, 14));
        var o = Begin();
        Assert.False(o.IsHidden(Cube(new Vector3(2f, 2f, 1f), new Vector3(0, 0, 10)), covers: false));
        Assert.False(o.IsHidden(behind, covers: true));
        // Around the eye: cannot be placed on the screen.
        o = Begin();
        Assert.False(o.IsHidden(Cube(new Vector3(3f), new Vector3(0, 0, 1f)), covers: true));
        Assert.False(o.IsHidden(behind, covers: true));
        o.IsHidden(Cube(new Vector3(2f, 2f, 1f), new Vector3(0, 0, 10)), covers: true);
        Assert.True(o.IsHidden(behind, covers: true));
        o.Begin(Looking, SlopeToPixels, 1280, 720);
        Assert.False(o.IsHidden(behind, covers: true));
        // Switched off, nothing is ever hidden.
        o.Enabled = false;
        o.IsHidden(Cube(new Vector3(2f, 2f, 1f), new Vector3(0, 0, 10)), covers: true);
        Assert.False(o.IsHidden(behind, covers: true));
    }

    [Fact]
    public void Small_cubes_side_by_side_hide_what_they_all_cover_together_but_not_through_a_gap()
    {
        // A 5 x 5 grid of 0.4 m cubes at 0.4 m pitch (no gaps), and the same with one missing; the cube behind spans
        // the seams between the middle one and its neighbours.
        foreach (bool gap in new[] { false, true })
        {
            var o = Begin();
            for (int y = -2; y <= 2; y++)
                for (int x = -2; x <= 2; x++)
                    if (!(gap && x == 0 && y == 0)) o.IsHidden(Cube(new Vector3(0.4f), new Vector3(x * 0.4f, y * 0.4f, 8)), covers: true);
            Assert.Equal(!gap, o.IsHidden(Cube(new Vector3(0.6f), new Vector3(0, 0, 9.5f)), covers: true));
        }
    }
}
