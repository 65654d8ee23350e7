using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// Finds cubes hidden behind nearer cubes of the same stream, which are offered nearest first. A depth per pixel keeps,
/// where some cube's outline covers the pixel's centre, the farthest depth of that cube; a later cube is hidden when
/// every pixel whose centre its outline may cover holds a cube lying wholly nearer than it. A software rasteriser pays
/// the drawing thread for every triangle sent whether any pixel of it is kept or not, and a heap of debris hides many
/// of its pieces. Both tests err toward drawing: outlines shrink by a hair where they cover and grow by one where they
/// are tested, and a cube near the eye is drawn and covers nothing. Depth is along the view axis; pixels count from
/// the bottom left.
/// </summary>
internal sealed class CubeOcclusion
{
    /// <summary>Pixels an outline's edges move (in to cover, out to be tested), against rounding at the rasteriser's edges.</summary>
    private const float EdgeMarginPixels = 0.02f;
    /// <summary>Nearest a corner may be to the eye, in metres, for the cube to be placed on the screen.</summary>
    private const float NearestCorner = 0.3f;

    private float[] _depth = [];
    // Rows and columns (inclusive) the last frame covered, cleared on its first test of the next frame (off the
    // drawing thread, and only where something was).
    private (int X0, int Y0, int X1, int Y1) _dirty = (0, 0, -1, -1);
    private bool _clear;
    private int _width, _height;
    private CameraView _view;
    private Vector2 _pixelsPerSlope;
    private float _halfWidth, _halfHeight;

    /// <summary>Off: no cube is ever found hidden (benchmarks compare both ways).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Cubes found hidden since <see cref="Begin"/>.</summary>
    public int Hidden { get; private set; }

    /// <summary>Clears the screen for a frame seen from <paramref name="view"/>, drawn <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    /// <param name="pixelsPerSlope">Pixels per unit of slope (offset / depth) across and up the view: the projection's
    /// x and y scales times half the width and half the height.</param>
    public void Begin(in CameraView view, Vector2 pixelsPerSlope, int width, int height)
    {
        _view = view;
        _pixelsPerSlope = pixelsPerSlope;
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _halfWidth = 0.5f * _width;
        _halfHeight = 0.5f * _height;
        if (_depth.Length < _width * _height)
        {
            _depth = new float[_width * _height];
            _depth.AsSpan().Fill(float.PositiveInfinity);
            _dirty = default;
        }
        _clear = true;
        Hidden = 0;
    }

    /// <summary>
    /// Whether the cube is hidden by the cubes covered so far; if not and <paramref name="covers"/> (every face it shows
    /// toward the eye is drawn), the pixels its outline covers take its farthest depth.
    /// </summary>
    /// <param name="world">Row-vector matrix whose rows are the cube's scaled axes and centre.</param>
    public bool IsHidden(in Matrix4x4 world, bool covers)
    {
        if (!Enabled) return false;
        if (_clear) Clear();
        var ax = new Vector3(world.M11, world.M12, world.M13) * 0.5f;
        var ay = new Vector3(world.M21, world.M22, world.M23) * 0.5f;
        var az = new Vector3(world.M31, world.M32, world.M33) * 0.5f;
        var rel = world.Translation - _view.Eye;
        var f = new Vector3(Vector3.Dot(ax, _view.Forward), Vector3.Dot(ay, _view.Forward), Vector3.Dot(az, _view.Forward));
        var r = new Vector3(Vector3.Dot(ax, _view.Right), Vector3.Dot(ay, _view.Right), Vector3.Dot(az, _view.Right));
        var u = new Vector3(Vector3.Dot(ax, _view.Up), Vector3.Dot(ay, _view.Up), Vector3.Dot(az, _view.Up));
        float f0 = Vector3.Dot(rel, _view.Forward), r0 = Vector3.Dot(rel, _view.Right), u0 = Vector3.Dot(rel, _view.Up);
        Span<Vector2> points = stackalloc Vector2[8];
        float near = float.PositiveInfinity, far = 0f, low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int k = 0; k < 8; k++)
        {
            var s = new Vector3((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, (k & 4) == 0 ? -1f : 1f);
            float depth = f0 + Vector3.Dot(s, f);
            if (depth < NearestCorner) return false;
            var p = new Vector2(r0 + Vector3.Dot(s, r), u0 + Vector3.Dot(s, u)) * _pixelsPerSlope / depth + new Vector2(_halfWidth, _halfHeight);
            points[k] = p;
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            near = MathF.Min(near, depth);
            far = MathF.Max(far, depth);
        }
        // Rows whose pixel centres (y + 0.5) the outline may reach, clamped to the screen (what lies off it is not seen).
        int y0 = Math.Max(0, (int)MathF.Ceiling(low - EdgeMarginPixels - 0.5f)), y1 = Math.Min(_height - 1, (int)MathF.Floor(high + EdgeMarginPixels - 0.5f));
        if (y0 > y1) return false;
        Span<Vector2> hull = stackalloc Vector2[16];
        int n = Hull(points, hull);
        if (n < 3) return false;
        // Each edge of the outline (a unit normal m pointing inward, inside where m.p >= m.a) as the bound it sets on x
        // in a row at height y, b = c0 + c1 y + ci inset: a least x where m.x > 0, a greatest where m.x < 0.
        Span<Vector4> edges = stackalloc Vector4[8];
        for (int i = 0; i < n; i++)
        {
            var a = hull[i];
            var d = hull[(i + 1) % n] - a;
            float len = d.Length();
            if (len < 1e-6f) return false;
            var m = new Vector2(-d.Y, d.X) / len;
            float offset = Vector2.Dot(m, a);
            // An edge along a row bounds rows, not x: the rows it rules out are outside the outline's rows already.
            edges[i] = MathF.Abs(m.X) < 1e-6f ? Vector4.Zero : new Vector4(offset / m.X, -m.Y / m.X, 1f / m.X, MathF.Sign(m.X));
        }
        ReadOnlySpan<Vector4> outline = edges[..n];
        bool hidden = true;
        for (int y = y0; y <= y1 && hidden; y++)
        {
            if (!Row(outline, y, -EdgeMarginPixels, out int x0, out int x1)) continue;
            var row = _depth.AsSpan(y * _width + x0, x1 - x0 + 1);
            foreach (float d in row)
            {
                if (d < near) continue;
                hidden = false;
                break;
            }
        }
        if (hidden)
        {
            Hidden++;
            return true;
        }
        if (!covers) return false;
        for (int y = y0; y <= y1; y++)
        {
            if (!Row(outline, y, EdgeMarginPixels, out int x0, out int x1)) continue;
            foreach (ref float d in _depth.AsSpan(y * _width + x0, x1 - x0 + 1)) d = MathF.Min(d, far);
            _dirty = (Math.Min(_dirty.X0, x0), Math.Min(_dirty.Y0, y), Math.Max(_dirty.X1, x1), Math.Max(_dirty.Y1, y));
        }
        return false;
    }

    /// <summary>
    /// The pixels of row <paramref name="y"/> whose centres lie inside the outline with its edges moved in by
    /// <paramref name="inset"/> pixels (out where negative), clamped to the screen; false when there are none.
    /// </summary>
    private bool Row(ReadOnlySpan<Vector4> outline, int y, float inset, out int x0, out int x1)
    {
        float cy = y + 0.5f, lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        foreach (var e in outline)
        {
            float bound = e.X + e.Y * cy + e.Z * inset;
            if (e.W > 0f) lo = MathF.Max(lo, bound);
            else if (e.W < 0f) hi = MathF.Min(hi, bound);
        }
        x0 = (int)Math.Clamp(MathF.Ceiling(lo - 0.5f), 0f, _width);
        x1 = (int)Math.Clamp(MathF.Floor(hi - 0.5f), -1f, _width - 1f);
        return x0 <= x1;
    }

    private void Clear()
    {
        _clear = false;
        var (x0, y0, x1, y1) = _dirty;
        for (int y = y0; y <= y1; y++) _depth.AsSpan(y * _width + x0, x1 - x0 + 1).Fill(float.PositiveInfinity);
        _dirty = (_width, _height, -1, -1);
    }

    /// <summary>Convex hull, counter-clockwise (Andrew's monotone chain); returns its number of points.</summary>
    private static int Hull(Span<Vector2> points, Span<Vector2> hull)
    {
        // Insertion sort by x then y: eight points.
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = p;
        }
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0) k--;
            hull[k++] = points[i];
        }
        return k - 1;
    }
}
