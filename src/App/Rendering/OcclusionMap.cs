using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// Nearest depths of quads at the pixel centres of one view (view-projection and target size as the GPU draws it),
/// to tell which quads that view cannot show: a quad is hidden when every pixel centre its outline could reach has a
/// quad strictly nearer than the quad's own nearest point. A quad counts at a pixel centre only when the centre lies
/// clearly inside (a 64th of a pixel), so that the GPU's own rounding at an edge never shows what the map calls
/// hidden. The quads drawn in must be drawn by the view too (the nearest at each pixel is never hidden itself, so
/// what hides a quad is always drawn). Pure computation; one thread at a time.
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

    /// <summary>Draws a quad (corners in order) as the view would, if it faces the view's <paramref name="eye"/> (the view culls the others).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector3 eye)
    {
        if (Vector3.Dot(normal, eye - a) <= 0f) return;
        if (!Project(a, out var s0) || !Project(b, out var s1) || !Project(c, out var s2) || !Project(d, out var s3)) return;
        Quad(s0, s1, s2, s3);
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

    /// <summary>
    /// Keeps, at each pixel centre clearly inside the quad (convex, corners in order either way round), the nearer of
    /// what is there and the quad (drawn whole: the seam between its two triangles loses nothing).
    /// </summary>
    private void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        // The reciprocal depth is affine over the screen for a plane: from the corners 0, 1, 2 (or 0, 2, 3).
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        float area2 = (p2.X - p0.X) * (p3.Y - p0.Y) - (p3.X - p0.X) * (p2.Y - p0.Y);
        var (q1, q2) = MathF.Abs(area) >= MathF.Abs(area2) ? (p1, p2) : (p2, p3);
        float det = (q1.X - p0.X) * (q2.Y - p0.Y) - (q2.X - p0.X) * (q1.Y - p0.Y);
        if (MathF.Abs(det) < 1e-6f) return;
        float dzdx = ((q1.Z - p0.Z) * (q2.Y - p0.Y) - (q2.Z - p0.Z) * (q1.Y - p0.Y)) / det;
        float dzdy = ((q2.Z - p0.Z) * (q1.X - p0.X) - (q1.Z - p0.Z) * (q2.X - p0.X)) / det;
        // Counter-clockwise on the map (y down): each edge's function, in pixels from it, positive inside.
        bool flip = area + area2 < 0;
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = p0;
        c[1] = flip ? p3 : p1;
        c[2] = p2;
        c[3] = flip ? p1 : p3;
        Span<float> ex = stackalloc float[4], ey = stackalloc float[4], e0 = stackalloc float[4];
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < 4; k++)
        {
            var a = c[k];
            var b = c[(k + 1) & 3];
            float len = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            if (len < 1e-6f) return;
            // f(x, y) = ((b - a) x (p - a)) / len, stepped along x by ex and along y by ey.
            ex[k] = -(b.Y - a.Y) / len;
            ey[k] = (b.X - a.X) / len;
            e0[k] = ((b.X - a.X) * -a.Y - (b.Y - a.Y) * -a.X) / len;
            minX = MathF.Min(minX, a.X);
            maxX = MathF.Max(maxX, a.X);
            minY = MathF.Min(minY, a.Y);
            maxY = MathF.Max(maxY, a.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f));
        int y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY - 0.5f));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f, px = x0 + 0.5f;
            float f0 = e0[0] + ex[0] * px + ey[0] * py, f1 = e0[1] + ex[1] * px + ey[1] * py;
            float f2 = e0[2] + ex[2] * px + ey[2] * py, f3 = e0[3] + ex[3] * px + ey[3] * py;
            float z = p0.Z + dzdx * (px - p0.X) + dzdy * (py - p0.Y);
            int row = y * Width;
            for (int x = x0; x <= x1; x++, f0 += ex[0], f1 += ex[1], f2 += ex[2], f3 += ex[3], z += dzdx)
            {
                if (f0 < Inset || f1 < Inset || f2 < Inset || f3 < Inset) continue;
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
