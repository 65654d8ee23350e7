using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// Nearest depths of solid boxes at the pixel centres of one view (view-projection and target size as the GPU draws
/// it), to tell which quads that view cannot show: a quad is hidden when every pixel centre its outline could reach
/// has a box strictly nearer than the quad's nearest point. Boxes count at a pixel centre only when it lies clearly
/// inside (a 64th of a pixel), so that the GPU's own rounding at an edge never shows what the map calls hidden.
/// The boxes must be drawn in that view (their outer faces), or the quads behind them would show. Pure computation;
/// one thread at a time.
/// </summary>
internal sealed class OcclusionMap
{
    /// <summary>Pixels a box must reach past a pixel centre to count there.</summary>
    private const float Inset = 1f / 64f;
    /// <summary>Pixels a quad's outline is widened by before its pixels are looked at.</summary>
    private const float Widen = 0.5f;
    /// <summary>How much nearer (relative, in reciprocal depth) a box must be than a quad to hide it: far more than the depth buffer's step.</summary>
    private const float DepthMargin = 1e-4f;

    private float[] _depth = [];
    private Matrix4x4 _viewProjection;
    private float _near, _far;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Clears the map for a view: <paramref name="viewProjection"/> row-vector to GL clip space, drawn into <paramref name="width"/> x <paramref name="height"/> pixels, clipped at <paramref name="near"/> and <paramref name="far"/> metres.</summary>
    public void Begin(in Matrix4x4 viewProjection, int width, int height, float near, float far)
    {
        _viewProjection = viewProjection;
        _near = near;
        _far = far;
        if (width * height != _depth.Length) _depth = new float[Math.Max(0, width * height)];
        else Array.Clear(_depth);
        Width = width;
        Height = height;
    }

    /// <summary>Draws the box of a world matrix (row-vector; rows its scaled local axes, centred on its translation).</summary>
    public void AddBox(in Matrix4x4 world, Vector3 eye)
    {
        var t = world.Translation;
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var toEye = eye - t;
        Face(t, ax, ay, az, toEye);
        Face(t, ay, az, ax, toEye);
        Face(t, az, ax, ay, toEye);
    }

    /// <summary>The one of the two faces across axis <paramref name="a"/> that looks towards the eye, if either does.</summary>
    private void Face(Vector3 t, Vector3 a, Vector3 b, Vector3 c, Vector3 toEye)
    {
        float d = Vector3.Dot(toEye, a), half = 0.5f * a.LengthSquared();
        if (MathF.Abs(d) <= half) return;
        var centre = t + (d > 0 ? a : -a) * 0.5f;
        var hb = b * 0.5f;
        var hc = c * 0.5f;
        if (!Project(centre - hb - hc, out var s0) || !Project(centre + hb - hc, out var s1)
            || !Project(centre + hb + hc, out var s2) || !Project(centre - hb + hc, out var s3)) return;
        Triangle(s0, s1, s2);
        Triangle(s0, s2, s3);
    }

    /// <summary>Pixels (x right, y down) and the reciprocal of the depth; false outside the near and far planes.</summary>
    private bool Project(Vector3 p, out Vector3 screen)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
        if (!(clip.W >= _near && clip.W <= _far))
        {
            screen = default;
            return false;
        }
        float inv = 1f / clip.W;
        screen = new Vector3((clip.X * inv + 1f) * 0.5f * Width, (1f - clip.Y * inv) * 0.5f * Height, inv);
        return true;
    }

    /// <summary>Keeps, at each pixel centre clearly inside, the nearer of what is there and the triangle.</summary>
    private void Triangle(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        if (area < 0)
        {
            (p1, p2) = (p2, p1);
            area = -area;
        }
        int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(p0.X, MathF.Min(p1.X, p2.X)) - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor(MathF.Max(p0.X, MathF.Max(p1.X, p2.X)) - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)) - 0.5f));
        int y1 = Math.Min(Height - 1, (int)MathF.Floor(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y)) - 0.5f));
        if (x0 > x1 || y0 > y1) return;
        // Each edge's function in pixels of distance from it (positive inside), stepped along the row.
        float l0 = Vector2.Distance(new Vector2(p1.X, p1.Y), new Vector2(p2.X, p2.Y));
        float l1 = Vector2.Distance(new Vector2(p2.X, p2.Y), new Vector2(p0.X, p0.Y));
        float l2 = Vector2.Distance(new Vector2(p0.X, p0.Y), new Vector2(p1.X, p1.Y));
        if (l0 < 1e-6f || l1 < 1e-6f || l2 < 1e-6f) return;
        float inv = 1f / area;
        float dz1 = p0.Z - p2.Z, dz2 = p1.Z - p2.Z;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f, px = x0 + 0.5f;
            // Twice the signed area each edge makes with the point: the barycentric weights times the area.
            float e0 = (p1.X - px) * (p2.Y - py) - (p2.X - px) * (p1.Y - py);
            float e1 = (p2.X - px) * (p0.Y - py) - (p0.X - px) * (p2.Y - py);
            float e2 = area - e0 - e1;
            float s0 = p1.Y - p2.Y, s1 = p2.Y - p0.Y;
            int row = y * Width;
            for (int x = x0; x <= x1; x++, e0 += s0, e1 += s1, e2 -= s0 + s1)
            {
                if (e0 < Inset * l0 || e1 < Inset * l1 || e2 < Inset * l2) continue;
                float z = p2.Z + (e0 * dz1 + e1 * dz2) * inv;
                ref float d = ref _depth[row + x];
                if (z > d) d = z;
            }
        }
    }

    /// <summary>
    /// Whether the view shows nothing of the quad (corners in order) past the boxes drawn; when it does not, the pixels
    /// (x0, y0) to (x1, y1) looked at.
    /// </summary>
    public bool Hidden(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = 0;
        x1 = y1 = -1;
        if (!Project(a, out var sa) || !Project(b, out var sb) || !Project(c, out var sc) || !Project(d, out var sd)) return false;
        // The quad's nearest point is one of its corners (depth is linear over a plane).
        float nearest = MathF.Max(MathF.Max(sa.Z, sb.Z), MathF.Max(sc.Z, sd.Z)) * (1f + DepthMargin);
        float minX = MathF.Min(MathF.Min(sa.X, sb.X), MathF.Min(sc.X, sd.X)) - Widen;
        float maxX = MathF.Max(MathF.Max(sa.X, sb.X), MathF.Max(sc.X, sd.X)) + Widen;
        float minY = MathF.Min(MathF.Min(sa.Y, sb.Y), MathF.Min(sc.Y, sd.Y)) - Widen;
        float maxY = MathF.Max(MathF.Max(sa.Y, sb.Y), MathF.Max(sc.Y, sd.Y)) + Widen;
        // Partly off the map: what lies beyond its edge is not known (the quad may still be culled by the view).
        if (minX < 0 || minY < 0 || maxX > Width || maxY > Height) return false;
        x0 = Math.Max(0, (int)MathF.Ceiling(minX - 0.5f));
        x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX - 0.5f));
        y0 = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f));
        y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY - 0.5f));
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (_depth[row + x] <= nearest) return false;
        }
        return true;
    }

    /// <summary>Forgets what the map holds over the outline of a box (it went): nothing behind it counts as hidden any more.</summary>
    public void Erase(in Matrix4x4 world)
    {
        if (!Outline(world, out int x0, out int y0, out int x1, out int y1))
        {
            Array.Clear(_depth);
            return;
        }
        for (int y = y0; y <= y1; y++) Array.Clear(_depth, y * Width + x0, x1 - x0 + 1);
    }

    /// <summary>
    /// The pixels a box's outline covers, widened by a pixel and clamped to the map (x0 &gt; x1 when it misses);
    /// false when a corner lies outside the near and far planes (the outline is not known then).
    /// </summary>
    public bool Outline(in Matrix4x4 world, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = 0;
        x1 = y1 = -1;
        var t = world.Translation;
        var ax = new Vector3(world.M11, world.M12, world.M13) * 0.5f;
        var ay = new Vector3(world.M21, world.M22, world.M23) * 0.5f;
        var az = new Vector3(world.M31, world.M32, world.M33) * 0.5f;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            var p = t + ((k & 1) != 0 ? ax : -ax) + ((k & 2) != 0 ? ay : -ay) + ((k & 4) != 0 ? az : -az);
            if (!Project(p, out var s)) return false;
            minX = MathF.Min(minX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxX = MathF.Max(maxX, s.X);
            maxY = MathF.Max(maxY, s.Y);
        }
        x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
        y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
        y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
        return true;
    }
}
