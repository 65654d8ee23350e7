/*
 * Checks the matrices used for drawing against the engine camera's own projection, so that a point
 * lands on the same pixel in both. One test compares random points under several camera poses; the
 * other pins down the axis directions and the depth range without relying on the engine's result.
 */
using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

public class CameraMatricesTests
{
    [Theory]
    // camera position, euler angles (pitch, yaw, roll), fov
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 60f)]
    [InlineData(3f, 8f, -12f, 25f, 30f, 0f, 55f)]
    [InlineData(-5f, 2f, 4f, -10f, 200f, 15f, 80f)]
    public void The_gpu_projection_agrees_with_the_engine_camera(float x, float y, float z, float pitch, float yaw, float roll, float fov)
    {
        using var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var node = world.CreateNode("cam");
        node.Transform.Position = new Vector3(x, y, z);
        node.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = fov;
        var m = CameraMatrices.From(cam, 1280f / 720f);
        // The fixed seed gives the same 50 points on every run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            // Points are chosen in camera space with z from 1 to 31, which keeps them in front of
            // the camera whatever its pose, then moved into the world.
            var local = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 6 - 3, rng.NextSingle() * 30 + 1);
            var worldPoint = node.Transform.TransformPoint(local);
            var expected = cam.WorldToScreenPoint(worldPoint);
            var actual = m.Project(worldPoint, 1280, 720);
            Assert.Equal(expected.X, actual.X, 0.05f);
            Assert.Equal(expected.Y, actual.Y, 0.05f);
            Assert.Equal(expected.Z, actual.Z, 0.01f);
        }
    }

    [Fact]
    public void Right_is_right_up_is_up_and_the_clip_range_matches_near_and_far()
    {
        using var world = new World();
        var cam = world.CreateNode("cam").AddComponent<Camera>();
        cam.NearClip = 0.5f;
        cam.FarClip = 100f;
        var m = CameraMatrices.From(cam, 16f / 9f);
        // The camera keeps its default pose and looks along +Z. The screen centre is (640, 360),
        // and screen Y grows upwards.
        Assert.True(m.Project(new Vector3(3, 0, 10), 1280, 720).X > 640);
        Assert.True(m.Project(new Vector3(0, 3, 10), 1280, 720).Y > 360);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), m.ViewProjection);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), m.ViewProjection);
        // After the divide by W, depth runs from -1 at the near plane to 1 at the far plane. The 4
        // means decimal places, unlike the float tolerances above.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
