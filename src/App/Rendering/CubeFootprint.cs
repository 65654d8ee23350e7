using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>Where a view is seen from: the eye, its axes (unit, at right angles) and a margin in slope (offset / depth).</summary>
internal readonly record struct CameraView(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up, float MarginSlope);

/// <summary>A cube's rotation (unit quaternion as x, y, z, w; cube to world) and half sizes in metres along its axes.</summary>
internal readonly record struct CubeFrame(Vector4 Turn, Vector3 Half);

/// <summary>
/// The quad that covers a cube on screen: a rectangle at right angles to the view axis at the depth of the cube's
/// nearest corner, spanning the slopes of all eight corners (plus a margin). Every view ray that meets the cube passes
/// through it, and nothing on it is nearer the eye than the cube's nearest point along the view axis.
/// </summary>
internal static class CubeFootprint
{
    /// <param name="world">Row-vector matrix whose rows are the cube's scaled axes (at right angles) and centre.</param>
    /// <param name="corners">Four world points, the rectangle's corners in order around it.</param>
    /// <param name="slopes">The rectangle in slopes (offset / depth) along the view's right and up: min x, min y, max x, max y.</param>
    /// <remarks>Every corner must lie in front of the eye (the caller keeps near cubes out).</remarks>
    public static CubeFrame Fit(in Matrix4x4 world, in CameraView view, Span<Vector3> corners, out Vector4 slopes)
    {
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var rel = world.Translation - view.Eye;
        // Each corner is rel + (+-ax +-ay +-az) / 2: its depth and offsets are sums of the axes' halves along the view's.
        var f = new Vector3(Vector3.Dot(ax, view.Forward), Vector3.Dot(ay, view.Forward), Vector3.Dot(az, view.Forward)) * 0.5f;
        var r = new Vector3(Vector3.Dot(ax, view.Right), Vector3.Dot(ay, view.Right), Vector3.Dot(az, view.Right)) * 0.5f;
        var u = new Vector3(Vector3.Dot(ax, view.Up), Vector3.Dot(ay, view.Up), Vector3.Dot(az, view.Up)) * 0.5f;
        float f0 = Vector3.Dot(rel, view.Forward), r0 = Vector3.Dot(rel, view.Right), u0 = Vector3.Dot(rel, view.Up);
        float near = float.PositiveInfinity, minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            var s = new Vector3((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, (k & 4) == 0 ? -1f : 1f);
            float depth = f0 + Vector3.Dot(s, f);
            float x = (r0 + Vector3.Dot(s, r)) / depth, y = (u0 + Vector3.Dot(s, u)) / depth;
            near = MathF.Min(near, depth);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        float m = view.MarginSlope;
        minX -= m; maxX += m; minY -= m; maxY += m;
        slopes = new Vector4(minX, minY, maxX, maxY);
        // A hair nearer than the nearest corner, so rounding never puts the rectangle behind it.
        near *= 0.9999f;
        var centre = view.Eye + view.Forward * near;
        corners[0] = centre + (view.Right * minX + view.Up * minY) * near;
        corners[1] = centre + (view.Right * maxX + view.Up * minY) * near;
        corners[2] = centre + (view.Right * maxX + view.Up * maxY) * near;
        corners[3] = centre + (view.Right * minX + view.Up * maxY) * near;
        var half = new Vector3(ax.Length(), ay.Length(), az.Length()) * 0.5f;
        var unit = Vector3.One / Vector3.Max(half * 2f, new Vector3(1e-12f));
        var turn = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            ax.X * unit.X, ax.Y * unit.X, ax.Z * unit.X, 0,
            ay.X * unit.Y, ay.Y * unit.Y, ay.Z * unit.Y, 0,
            az.X * unit.Z, az.Y * unit.Z, az.Z * unit.Z, 0,
            0, 0, 0, 1)));
        return new CubeFrame(new Vector4(turn.X, turn.Y, turn.Z, turn.W), half);
    }
}
