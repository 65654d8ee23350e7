using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>A ray in world space; <see cref="Direction"/> is normalised.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its node's +Z axis. Screen points are pixels of the world's
/// <see cref="Screen"/>, origin bottom-left, y up; a screen point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.49f, 0.69f, 0.89f);
    /// <summary>
    /// A displacement of the drawn view only (world metres), for camera shake: rays, projections and the node's
    /// transform are untouched, so aiming does not wobble with the picture.
    /// </summary>
    public Vector3 ViewShake;

    private static long s_liveCounter;
    /// <summary>Order in which cameras went live; the earliest main camera wins, whatever the set's order.</summary>
    [field: RunTimeState] internal long LiveOrder { get; private set; }

    protected override void OnEnable()
    {
        LiveOrder = ++s_liveCounter;
        World.Cameras.Add(this);
    }

    protected override void OnDisable() => World.Cameras.Remove(this);

    private float Aspect
    {
        get
        {
            var s = Node.World?.Screen;
            return s == null || s.Height == 0 ? 16f / 9f : (float)s.Width / s.Height;
        }
    }

    private (float w, float h) ScreenSize
    {
        get
        {
            var s = Node.World?.Screen;
            return s == null ? (1280, 720) : (s.Width, s.Height);
        }
    }

    /// <summary>World to view space (camera at the origin looking along +Z, +Y up). Ignores scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (w, h) = ScreenSize;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = screenPoint.X / w * 2f - 1f;
        float ny = screenPoint.Y / h * 2f - 1f;
        var dirView = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(dirView, rot));
        var origin = Transform.Position + Vector3.Transform(dirView * NearClip, rot);
        return new Ray(origin, dir);
    }

    /// <summary>Projects a world point: x, y in screen pixels, z the depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize;
        var v = Vector3.Transform(world, ViewMatrix);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * tan * Aspect);
        float ny = v.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, v.Z);
    }

    /// <summary>The world point at screen position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = ScreenSize;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = screen.X / w * 2f - 1f;
        float ny = screen.Y / h * 2f - 1f;
        var v = new Vector3(nx * tan * Aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        return Vector3.Transform(v, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }
}

public static class CameraExtensions
{
    /// <summary>The live camera tagged "MainCamera" that went live first, or none. No allocation, no tree walk.</summary>
    public static Camera? MainCamera(this World world)
    {
        Camera? best = null;
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.Node.Tag != Camera.MainCameraTag) continue;
            if (best == null || c.LiveOrder < best.LiveOrder) best = c;
        }
        return best;
    }
}
