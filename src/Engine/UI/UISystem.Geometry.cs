/*
 * Projects UI geometry to the screen and ranks nodes by hierarchy, keeping no state of its own.
 * While the draw list is built, ToScreen places mesh vertices and ScreenRect gives item bounds and
 * mask clips. ComparePaths then orders batches that tie on mode and sorting order, using paths
 * from HierarchyPath.
 */
using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

public sealed partial class UISystem
{
    internal static Vector2 ToScreen(Vector3 world, Camera? cam)
    {
        // Without a camera, world x and y already are screen pixels.
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen bounds of a rect transform through a canvas camera (none for overlay), without a layout pass.</summary>
    internal static Rect ScreenRect(RectTransform rt, Camera? cam)
    {
        var r = rt.rect;
        var m = rt.Transform.LocalToWorld;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = ToScreen(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m), cam);
        p[1] = ToScreen(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m), cam);
        p[2] = ToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m), cam);
        p[3] = ToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m), cam);
        // Rotation can make any corner the extreme one, so all four are compared.
        float x0 = p[0].X, y0 = p[0].Y, x1 = p[0].X, y1 = p[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, p[i].X); y0 = MathF.Min(y0, p[i].Y);
            x1 = MathF.Max(x1, p[i].X); y1 = MathF.Max(y1, p[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Sibling indices from the world root down; compares in depth-first hierarchy order.</summary>
    internal static int[] HierarchyPath(Node node)
    {
        int depth = 0;
        for (var n = node; n != null; n = n.Parent) depth++;
        var path = new int[depth];
        // Filled from the end because the walk climbs from node to root.
        for (var n = node; n != null; n = n.Parent) path[--depth] = n.SiblingIndex;
        return path;
    }

    internal static int ComparePaths(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        // With an equal prefix the ancestor comes first: [0, 2] sorts before [0, 2, 1], so it
        // draws underneath.
        return a.Length.CompareTo(b.Length);
    }
}
