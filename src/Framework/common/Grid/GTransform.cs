using System.Numerics;
using Demolition.Engine.Rendering;

namespace KestrelBasic.Common;

/// <summary>World/screen conversions through any camera (screen x, y in pixels from the bottom-left, z the depth in front of it).</summary>
public static class GTransform
{
    public static Vector3 World2ScreenPos(Vector3 pos, Camera cam) => cam.WorldToScreenPoint(pos);

    public static Vector3 Screen2WorldPos(Vector3 pos, Camera cam) => cam.ScreenToWorldPoint(pos);

    /// <summary>Pixels per world unit at <paramref name="pos"/>: the screen distance between it and one unit to the camera's right of it.</summary>
    public static float World2ScreenScale(Vector3 pos, Camera cam)
    {
        var a = cam.WorldToScreenPoint(pos);
        var b = cam.WorldToScreenPoint(pos + cam.Transform.Right);
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>World units per pixel at the world point that the screen point <paramref name="pos"/> denotes.</summary>
    public static float Screen2WorldScale(Vector3 pos, Camera cam) => 1f / World2ScreenScale(cam.ScreenToWorldPoint(pos), cam);
}
