using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>Conversions between screen points (pixels, origin bottom-left) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>A world point on screen: through the camera, or for overlay canvases (no camera) its x and y as they are.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => UISystem.ToScreen(worldPoint, cam);

    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local units. False when the camera
    /// ray runs parallel to the plane or the plane is behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var p = rect.Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 world)
    {
        var t = rect.Transform;
        if (cam == null)
        {
            // Overlay: screen pixels are world x, y; take z on the rectangle's plane.
            var normal = t.Forward;
            var origin = new Vector3(screenPoint, 0);
            float nz = normal.Z;
            if (MathF.Abs(nz) < 1e-6f) { world = origin; return false; }
            float dz = Vector3.Dot(t.Position - origin, normal) / nz;
            world = origin + new Vector3(0, 0, dz);
            return true;
        }
        var ray = cam.ScreenPointToRay(screenPoint);
        var n = t.Forward;
        float denom = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(denom) < 1e-6f) { world = default; return false; }
        float dist = Vector3.Dot(t.Position - ray.Origin, n) / denom;
        world = ray.GetPoint(dist);
        return dist >= 0;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>
    /// The screen rectangle of a UI node (its rect transform's bounds in pixels, origin bottom-left) after bringing its
    /// layout up to date. Tests tap a button at <c>ScreenRect(node).center</c>. Zero-sized for a node without a rect transform.
    /// </summary>
    public static Rect ScreenRect(Node node)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return default;
        rt.EnsureLayoutUp();
        var canvas = node.GetComponentInParent<Canvas>();
        return UISystem.ScreenRect(rt, canvas?.eventCamera);
    }

    public static Vector2 ScreenCenter(Node node) => ScreenRect(node).center;
}
