using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Rendering;

/// <summary>
/// View and projection of an engine camera for OpenGL, in System.Numerics (row-vector) convention.
/// The engine world is left-handed and its camera looks along +Z; OpenGL's view space is right-handed looking
/// along -Z. The view matrix therefore ends in a Z mirror: world geometry stays in engine coordinates (so lighting
/// uses engine directions as they are), and only the projection is mirrored, which reverses triangle winding on
/// screen: the renderer culls front faces instead of back faces.
/// </summary>
public readonly record struct CameraMatrices(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up)
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public Matrix4x4 ViewProjection => View * Projection;

    public static CameraMatrices From(Camera camera, float aspect)
    {
        var t = camera.Transform;
        // A shaken view is the same camera moved by the shake: points are first moved against it.
        var view = camera.ViewShake == Vector3.Zero ? camera.ViewMatrix * MirrorZ : Matrix4x4.CreateTranslation(-camera.ViewShake) * camera.ViewMatrix * MirrorZ;
        var proj = Perspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClip, camera.FarClip);
        return new CameraMatrices(view, proj, t.Position + camera.ViewShake, t.Forward, t.Right, t.Up);
    }

    /// <summary>OpenGL perspective (clip z in [-w, w]) for a right-handed view space looking along -Z.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        if (near <= 0) near = 0.01f;
        if (far <= near) far = near + 1f;
        if (aspect <= 0 || float.IsNaN(aspect)) aspect = 16f / 9f;
        float f = 1f / MathF.Tan(Math.Clamp(fovY, 0.01f, 3.1f) * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Screen pixels (origin bottom-left) and distance in front of the camera, as the GPU will place the point.</summary>
    public Vector3 Project(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f * width, (clip.Y / w + 1f) * 0.5f * height, clip.W);
    }
}
