using System.Numerics;
using Demolition.App.Rendering;

namespace Demolition.App.Tests;

/// <summary>The one quad a cast cube is drawn with covers it on screen, lies in front of it, and carries its frame.</summary>
public class CubeFootprintTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Cubes => new()
    {
        // size, rotation (yaw, pitch, roll in degrees), centre, eye (the view looks at the cube from it, a little off)
        { new Vector3(1f), Vector3.Zero, new Vector3(0, 0, 10), Vector3.Zero },
        { new Vector3(0.6f, 0.25f, 0.3f), new Vector3(35, 20, 70), new Vector3(3, -2, 14), new Vector3(-1, 4, 0) },
        { new Vector3(2f, 0.1f, 0.5f), new Vector3(-80, 45, 10), new Vector3(-6, 1, 5), new Vector3(2, 2, -3) },
        // Near the edge of the view and seen from below.
        { new Vector3(0.4f), new Vector3(10, 170, -30), new Vector3(9, 6, 8), new Vector3(0, -3, 0) },
    };

    private static (Matrix4x4 World, CameraView View) Setup(Vector3 size, Vector3 degrees, Vector3 centre, Vector3 eye)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(degrees.X * MathF.PI / 180f, degrees.Y * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre);
        var forward = Vector3.Normalize(centre + new Vector3(0.7f, -0.4f, 0) - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return (world, new CameraView(eye, forward, right, up, 0.001f));
    }

    [Theory]
    [MemberData(nameof(Cubes))]
    public void The_quad_covers_every_corner_from_in_front_and_carries_the_cubes_frame(Vector3 size, Vector3 degrees, Vector3 centre, Vector3 eye)
    {
        var (world, view) = Setup(size, degrees, centre, eye);
        var quad = new Vector3[4];
        var frame = CubeFootprint.Fit(world, view, quad, out _);

        float Depth(Vector3 p) => Vector3.Dot(p - view.Eye, view.Forward);
        Vector2 Slope(Vector3 p) => new Vector2(Vector3.Dot(p - view.Eye, view.Right), Vector3.Dot(p - view.Eye, view.Up)) / Depth(p);
        // The quad is a rectangle at one depth, across the view axis.
        float near = Depth(quad[0]);
        foreach (var q in quad) Assert.Equal(near, Depth(q), 4);
        var min = Vector2.Min(Vector2.Min(Slope(quad[0]), Slope(quad[1])), Vector2.Min(Slope(quad[2]), Slope(quad[3])));
        var max = Vector2.Max(Vector2.Max(Slope(quad[0]), Slope(quad[1])), Vector2.Max(Slope(quad[2]), Slope(quad[3])));
        for (int k = 0; k < 8; k++)
        {
            var corner = Vector3.Transform(new Vector3((k & 1) - 0.5f, (k >> 1 & 1) - 0.5f, (k >> 2 & 1) - 0.5f), world);
            Assert.True(Depth(corner) >= near, $"corner {k} at depth {Depth(corner)} is nearer than the quad ({near})");
            var s = Slope(corner);
            Assert.True(s.X > min.X && s.X < max.X && s.Y > min.Y && s.Y < max.Y, $"corner {k} at {s} is outside the quad {min}..{max}");
        }
        // The frame: half sizes, and the rotation taking the cube's axes to the world's.
        Assert.True(Vector3.Distance(size * 0.5f, frame.Half) < 1e-5f, $"half sizes {frame.Half}");
        var turn = new Quaternion(frame.Turn.X, frame.Turn.Y, frame.Turn.Z, frame.Turn.W);
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int a = 0; a < 3; a++)
        {
            var expected = Vector3.Normalize(Vector3.TransformNormal(axes[a], world));
            Assert.True(Vector3.Distance(expected, Vector3.Transform(axes[a], turn)) < 1e-5f, $"axis {a}: {Vector3.Transform(axes[a], turn)} instead of {expected}");
        }
    }

    [Fact]
    public void Cubes_near_the_eye_or_large_on_screen_are_left_to_the_face_stream()
    {
        using var faces = new CubeFaceStream();
        using var stream = new CubeRayStream(faces);
        var cam = new CameraMatrices(Matrix4x4.CreateScale(1f, 1f, -1f), CameraMatrices.Perspective(1f, 16f / 9f, 0.1f, 500f),
            Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        for (int frame = 0; frame < 2; frame++)
        {
            faces.Clear();
            stream.Begin(cam, 1280, 720);
            Assert.True(stream.TryAdd(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(1, 0, 20), 0xFF8080FFu, 0));
            Assert.True(stream.TryAdd(Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(0, 0, 4), 0xFF8080FFu, 0));
            // Its bounding sphere reaches within a metre and a half of the eye.
            Assert.False(stream.TryAdd(Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0, 0, 1.6f), 0xFF8080FFu, 0));
            // Behind the eye.
            Assert.False(stream.TryAdd(Matrix4x4.CreateTranslation(0, 0, -5), 0xFF8080FFu, 0));
            // A 4 m slab 10 m off: its bounding sphere is far over 48 pixels in radius.
            Assert.False(stream.TryAdd(Matrix4x4.CreateScale(4f, 4f, 0.2f) * Matrix4x4.CreateTranslation(0, 0, 10), 0xFF8080FFu, 0));
            Assert.Equal(2, stream.QuadCount);
        }
    }
}
