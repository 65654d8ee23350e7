using System.Numerics;
using System.Runtime.CompilerServices;

namespace Demolition.App.Rendering;

/// <summary>
/// Finds the quads of a pass that the viewer cannot see because the large flat surfaces turned toward it lie in
/// front of them: a building's inner faces, seen only through its windows, are half the quads of its chunks, and a
/// software rasteriser pays for each quad it is sent whether the depth test keeps any of it or not.
/// <para>
/// The occluders are the biggest planes (by area) of the axis-aligned, rectangular quads the pass draws. A quad lying
/// wholly beyond such a plane is hidden when its shadow on the plane, cast from the eye, falls inside the union of
/// the plane's quads: every ray from the eye to it then meets an opaque quad first. The union is kept exactly, as a
/// grid whose lines are the quads' own edges, with a prefix sum of its open cells; the shadow is the box of the four
/// projected corners with a little slack, so the test errs toward drawing.
/// </para>
/// </summary>
internal sealed unsafe class ChunkOcclusion : IDisposable
{
    /// <summary>Planes used as occluders, largest first, and the least area (square metres) worth using.</summary>
    public const int MaxPlanes = 4;
    public const float MinPlaneArea = 16f;
    /// <summary>Metres an occludee must lie beyond a plane, and the slack added to its shadow on it.</summary>
    private const float Past = 0.01f, Slack = 0.002f;
    /// <summary>Edges closer than this (metres) are one line of a plane's grid.</summary>
    private const float Snap = 1e-4f;

    /// <summary>Quad references: page index times <see cref="ChunkPage.Capacity"/> plus the quad.</summary>
    public static int Ref(int page, int quad) => page * ChunkPage.Capacity + quad;

    private readonly Dictionary<long, float> _areas = new();
    private long[] _keys = new long[1024];
    private readonly OccluderPlane[] _planes = [new(), new(), new(), new()];
    private int _planeCount;

    /// <summary>Quads hidden by the last <see cref="Cull"/>.</summary>
    public int LastHidden { get; private set; }

    /// <summary>Sets <paramref name="hidden"/>[i] for each quad of <paramref name="quads"/> (all turned toward <paramref name="eye"/>) that cannot be seen.</summary>
    public void Cull(ReadOnlySpan<int> quads, Span<bool> hidden, List<ChunkPage> pages, Vector3 eye, in Frustum frustum)
    {
        hidden.Clear();
        LastHidden = 0;
        if (_keys.Length < quads.Length) _keys = new long[Math.Max(quads.Length, _keys.Length * 2)];
        _areas.Clear();
        // Per direction (axis and side), how far the quad reaching least far that way reaches: a plane facing that way
        // can hide something only when some quad lies wholly beyond it.
        Span<float> reach = [float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity];
        for (int i = 0; i < quads.Length; i++)
        {
            var p = Corners(pages, quads[i], out _);
            var far = Vector3.Max(Vector3.Max(p[0], p[1]), Vector3.Max(p[2], p[3]));
            var near = Vector3.Min(Vector3.Min(p[0], p[1]), Vector3.Min(p[2], p[3]));
            reach[0] = MathF.Min(reach[0], far.X);
            reach[1] = MathF.Min(reach[1], -near.X);
            reach[2] = MathF.Min(reach[2], far.Y);
            reach[3] = MathF.Min(reach[3], -near.Y);
            reach[4] = MathF.Min(reach[4], far.Z);
            reach[5] = MathF.Min(reach[5], -near.Z);
        }
        for (int i = 0; i < quads.Length; i++)
        {
            var p = Corners(pages, quads[i], out var n);
            long key = KeyOf(p, n, eye, frustum, reach, out float area);
            _keys[i] = key;
            if (key >= 0) _areas[key] = _areas.GetValueOrDefault(key) + area;
        }
        PickPlanes();
        if (_planeCount == 0) return;
        for (int k = 0; k < _planeCount; k++) _planes[k].Build(quads, _keys, pages);
        for (int i = 0; i < quads.Length; i++)
        {
            var p = Corners(pages, quads[i], out _);
            for (int k = 0; k < _planeCount; k++)
            {
                if (!_planes[k].Hides(p, eye)) continue;
                hidden[i] = true;
                LastHidden++;
                break;
            }
        }
        if (LastHidden > 0) WriteBacking();
    }

    /// <summary>
    /// Backs the planes that hid something with their union's rectangles, a little behind them: the quads of a wall
    /// meet at T-junctions, where a pixel's centre now and then falls between two of them. What showed through such a
    /// crack was the inside the wall hides, now left out; the backing shows the wall's own colour there instead.
    /// </summary>
    private void WriteBacking()
    {
        _backingCount = 0;
        for (int k = 0; k < _planeCount; k++) _planes[k].Back(this);
        if (_backingCount == 0) return;
        _backing ??= new ChunkPage();
        _backing.Write(0, _backingCount, _bPos, _bNor, _bUv, _bUv2, _bCol);
        _backing.BeginPass(0);
        _backing.AddRange(0, _backingCount);
    }

    /// <summary>Draws the backing of the last <see cref="Cull"/> that hid something (inside a <see cref="MeshRun"/>); returns the draw calls.</summary>
    public int DrawBacking() => LastHidden > 0 && _backingCount > 0 && _backing != null ? _backing.Draw(0) : 0;

    private ChunkPage? _backing;
    private int _backingCount;
    private Vector3[] _bPos = new Vector3[1024], _bNor = new Vector3[1024];
    private Vector2[] _bUv = new Vector2[1024], _bUv2 = new Vector2[1024];
    private uint[] _bCol = new uint[1024];

    /// <summary>Adds one backing quad: the unit cube's face <paramref name="face"/> scaled by <paramref name="size"/> about <paramref name="centre"/>.</summary>
    private void AddBacking(int face, Vector3 centre, Vector3 size, Vector3 normal, uint rgba)
    {
        if (_backingCount >= ChunkPage.Capacity) return;
        int v = _backingCount * 4;
        if (_bPos.Length < v + 4)
        {
            int n = _bPos.Length * 2;
            Array.Resize(ref _bPos, n);
            Array.Resize(ref _bNor, n);
            Array.Resize(ref _bUv, n);
            Array.Resize(ref _bUv2, n);
            Array.Resize(ref _bCol, n);
        }
        for (int k = 0; k < 4; k++)
        {
            _bPos[v + k] = centre + ChunkMeshBuilder.CubeCorner(face, k) * size;
            _bNor[v + k] = normal;
            // No piece edges inside: the surface pattern draws none.
            _bUv[v + k] = Vector2.Zero;
            _bUv2[v + k] = new Vector2(1000f, 1000f);
            _bCol[v + k] = rgba;
        }
        _backingCount++;
    }

    /// <summary>Makes the backing's buffers and compiles the culling code, so that the first frame that culls pays for neither.</summary>
    public void Prepare()
    {
        _backing ??= new ChunkPage();
        // The library code it uses, too.
        for (int i = 0; i < 1024; i++) _areas[i] = _areas.GetValueOrDefault(i) + 1f;
        _areas.Clear();
        var sorted = new float[64];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = i * 37 % 64;
        Array.Sort(sorted, 0, sorted.Length);
        HeldPieceMeshes.Prepare(typeof(ChunkOcclusion));
        HeldPieceMeshes.Prepare(typeof(OccluderPlane));
        HeldPieceMeshes.Prepare(typeof(ChunkPage));
    }

    public void Dispose()
    {
        _backing?.Dispose();
        _backing = null;
    }

    private static Vector3* Corners(List<ChunkPage> pages, int quad, out Vector3 normal)
    {
        var page = pages[quad / ChunkPage.Capacity];
        int v = quad % ChunkPage.Capacity * 4;
        normal = page.Normals[v];
        return page.Positions + v;
    }

    /// <summary>
    /// The plane of a quad that can occlude (axis-aligned, a rectangle along the other two axes, wholly past the near
    /// plane, the eye in front of it): its axis and side times 2^40 plus its offset in tenths of a millimetre; -1 otherwise.
    /// </summary>
    private static long KeyOf(Vector3* p, Vector3 n, Vector3 eye, in Frustum frustum, ReadOnlySpan<float> reach, out float area)
    {
        area = 0;
        int axis = MathF.Abs(n.X) > 0.99999f ? 0 : MathF.Abs(n.Y) > 0.99999f ? 1 : MathF.Abs(n.Z) > 0.99999f ? 2 : -1;
        if (axis < 0) return -1;
        float coord = p[0][axis];
        float sign = n[axis] > 0 ? 1f : -1f;
        int facing = axis * 2 + (sign < 0 ? 1 : 0);
        // Nothing lies wholly beyond it, or the eye is (nearly) in its plane.
        if (reach[facing] > coord * sign - Past || (eye[axis] - coord) * sign < 0.05f) return -1;
        int ua = axis == 0 ? 1 : 0, va = axis == 2 ? 1 : 2;
        float u0 = MathF.Min(MathF.Min(p[0][ua], p[1][ua]), MathF.Min(p[2][ua], p[3][ua]));
        float u1 = MathF.Max(MathF.Max(p[0][ua], p[1][ua]), MathF.Max(p[2][ua], p[3][ua]));
        float v0 = MathF.Min(MathF.Min(p[0][va], p[1][va]), MathF.Min(p[2][va], p[3][va]));
        float v1 = MathF.Max(MathF.Max(p[0][va], p[1][va]), MathF.Max(p[2][va], p[3][va]));
        if (u1 - u0 < Snap || v1 - v0 < Snap) return -1;
        for (int k = 0; k < 4; k++)
        {
            var c = p[k];
            if (MathF.Abs(c[axis] - coord) > Snap || frustum.PastNear(c) < 1e-3f) return -1;
            if (MathF.Min(MathF.Abs(c[ua] - u0), MathF.Abs(c[ua] - u1)) > Snap) return -1;
            if (MathF.Min(MathF.Abs(c[va] - v0), MathF.Abs(c[va] - v1)) > Snap) return -1;
        }
        area = (u1 - u0) * (v1 - v0);
        return ((long)facing << 40) + (long)MathF.Round(coord * 1e4f) + (1L << 39);
    }

    private void PickPlanes()
    {
        _planeCount = 0;
        foreach (var (key, area) in _areas)
        {
            if (area < MinPlaneArea) continue;
            int at = _planeCount;
            while (at > 0 && _planes[at - 1].Area < area) at--;
            if (at >= MaxPlanes) continue;
            // Shift the smaller ones down, dropping the last when full.
            var spare = _planes[Math.Min(_planeCount, MaxPlanes - 1)];
            for (int k = Math.Min(_planeCount, MaxPlanes - 1); k > at; k--) _planes[k] = _planes[k - 1];
            _planes[at] = spare;
            spare.Key = key;
            spare.Area = area;
            if (_planeCount < MaxPlanes) _planeCount++;
        }
    }

    /// <summary>One occluding plane: its quads' union as a grid on the plane's two other axes.</summary>
    private sealed class OccluderPlane
    {
        public long Key;
        public float Area;
        private int _axis, _ua, _va;
        private float _coord, _sign;
        private float[] _us = new float[64], _vs = new float[64];
        private int _nu, _nv;
        private uint _rgba;
        private bool[] _covered = new bool[1024];
        /// <summary>Open cells in [0, i) x [0, j) at i * _nv + j.</summary>
        private int[] _open = new int[1024];

        public void Build(ReadOnlySpan<int> quads, long[] keys, List<ChunkPage> pages)
        {
            int facing = (int)(Key >> 40);
            _axis = facing >> 1;
            _sign = (facing & 1) == 0 ? 1f : -1f;
            _ua = _axis == 0 ? 1 : 0;
            _va = _axis == 2 ? 1 : 2;
            _nu = _nv = 0;
            bool first = true;
            Vector4 colour = default;
            for (int i = 0; i < quads.Length; i++)
            {
                if (keys[i] != Key) continue;
                var p = Corners(pages, quads[i], out _);
                uint c = pages[quads[i] / ChunkPage.Capacity].Colors[quads[i] % ChunkPage.Capacity * 4];
                colour += new Vector4(c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24);
                if (first) _coord = p[0][_axis];
                first = false;
                for (int k = 0; k < 4; k += 2)
                {
                    Push(ref _us, ref _nu, p[k][_ua]);
                    Push(ref _vs, ref _nv, p[k][_va]);
                }
            }
            colour /= MathF.Max(1f, _nu / 2);
            _rgba = (uint)colour.X | (uint)colour.Y << 8 | (uint)colour.Z << 16 | (uint)colour.W << 24;
            _nu = Dedupe(_us, _nu);
            _nv = Dedupe(_vs, _nv);
            int cells = (_nu - 1) * (_nv - 1);
            if (_covered.Length < cells) _covered = new bool[Math.Max(cells, _covered.Length * 2)];
            Array.Clear(_covered, 0, cells);
            for (int i = 0; i < quads.Length; i++)
            {
                if (keys[i] != Key) continue;
                var p = Corners(pages, quads[i], out _);
                float u0 = MathF.Min(p[0][_ua], p[2][_ua]), u1 = MathF.Max(p[0][_ua], p[2][_ua]);
                float v0 = MathF.Min(p[0][_va], p[2][_va]), v1 = MathF.Max(p[0][_va], p[2][_va]);
                int i0 = Nearest(_us, _nu, u0), i1 = Nearest(_us, _nu, u1);
                int j0 = Nearest(_vs, _nv, v0), j1 = Nearest(_vs, _nv, v1);
                for (int a = i0; a < i1; a++)
                    for (int b = j0; b < j1; b++) _covered[a * (_nv - 1) + b] = true;
            }
            if (_open.Length < _nu * _nv) _open = new int[Math.Max(_nu * _nv, _open.Length * 2)];
            Array.Clear(_open, 0, _nv);
            for (int a = 0; a < _nu - 1; a++)
            {
                int row = (a + 1) * _nv, prev = a * _nv;
                _open[row] = 0;
                int line = 0;
                for (int b = 0; b < _nv - 1; b++)
                {
                    if (!_covered[a * (_nv - 1) + b]) line++;
                    _open[row + b + 1] = _open[prev + b + 1] + line;
                }
            }
        }

        /// <summary>Whether every ray from the eye to the quad with corners <paramref name="p"/> meets the plane's quads first.</summary>
        public bool Hides(Vector3* p, Vector3 eye)
        {
            float de = (eye[_axis] - _coord) * _sign;
            float u0 = float.PositiveInfinity, u1 = float.NegativeInfinity, v0 = float.PositiveInfinity, v1 = float.NegativeInfinity;
            for (int k = 0; k < 4; k++)
            {
                var c = p[k];
                float dc = (c[_axis] - _coord) * _sign;
                if (dc > -Past) return false;
                var s = eye + de / (de - dc) * (c - eye);
                u0 = MathF.Min(u0, s[_ua]);
                u1 = MathF.Max(u1, s[_ua]);
                v0 = MathF.Min(v0, s[_va]);
                v1 = MathF.Max(v1, s[_va]);
            }
            u0 -= Slack; u1 += Slack; v0 -= Slack; v1 += Slack;
            if (_nu < 2 || _nv < 2 || u0 < _us[0] || u1 > _us[_nu - 1] || v0 < _vs[0] || v1 > _vs[_nv - 1]) return false;
            int i0 = Floor(_us, _nu, u0), i1 = Ceil(_us, _nu, u1);
            int j0 = Floor(_vs, _nv, v0), j1 = Ceil(_vs, _nv, v1);
            int open = _open[i1 * _nv + j1] - _open[i0 * _nv + j1] - _open[i1 * _nv + j0] + _open[i0 * _nv + j0];
            return open == 0;
        }

        /// <summary>Open cells in [i0, i1) x [j0, j1).</summary>
        private int Open(int i0, int i1, int j0, int j1) =>
            _open[i1 * _nv + j1] - _open[i0 * _nv + j1] - _open[i1 * _nv + j0] + _open[i0 * _nv + j0];

        /// <summary>
        /// Writes the union as rectangles (runs of covered cells along u, joined across v while they repeat), each
        /// reaching a millimetre under the covered cells next to it so that they have no cracks of their own and
        /// stopping a millimetre short of open ones (a ray that near an opening sees what is behind, which is drawn:
        /// see <see cref="Slack"/>), set a millimetre behind the plane.
        /// </summary>
        public void Back(ChunkOcclusion to)
        {
            if (_nu < 2 || _nv < 2) return;
            const float Under = 0.001f, Behind = 0.001f;
            var normal = Vector3.Zero;
            normal[_axis] = _sign;
            int face = _axis * 2 + (_sign < 0 ? 1 : 0);
            int cu = _nu - 1, cv = _nv - 1;
            _runs.Clear();
            for (int j = 0; j <= cv; j++)
            {
                // This row's runs; those of the row before that do not go on are closed.
                _row.Clear();
                for (int i = 0; j < cv && i < cu;)
                {
                    if (!_covered[i * cv + j]) { i++; continue; }
                    int start = i;
                    while (i < cu && _covered[i * cv + j]) i++;
                    _row.Add((start, i));
                }
                for (int r = _runs.Count - 1; r >= 0; r--)
                {
                    var (i0, i1, j0) = _runs[r];
                    if (Find(_row, i0, i1) >= 0) continue;
                    _runs.RemoveAt(r);
                    float u0 = _us[i0], u1 = _us[i1], v0 = _vs[j0], v1 = _vs[j];
                    v0 += j0 > 0 && Open(i0, i1, j0 - 1, j0) == 0 ? -Under : Under;
                    v1 += j < cv && Open(i0, i1, j, j + 1) == 0 ? Under : -Under;
                    u0 += i0 > 0 && Open(i0 - 1, i0, j0, j) == 0 ? -Under : Under;
                    u1 += i1 < cu && Open(i1, i1 + 1, j0, j) == 0 ? Under : -Under;
                    var centre = Vector3.Zero;
                    centre[_axis] = _coord - _sign * Behind;
                    centre[_ua] = (u0 + u1) * 0.5f;
                    centre[_va] = (v0 + v1) * 0.5f;
                    var size = Vector3.Zero;
                    size[_ua] = u1 - u0;
                    size[_va] = v1 - v0;
                    to.AddBacking(face, centre, size, normal, _rgba);
                }
                foreach (var (i0, i1) in _row)
                {
                    bool open = false;
                    foreach (var run in _runs) open |= run.I0 == i0 && run.I1 == i1;
                    if (!open) _runs.Add((i0, i1, j));
                }
            }
        }

        private static int Find(List<(int, int)> row, int i0, int i1)
        {
            for (int k = 0; k < row.Count; k++)
                if (row[k] == (i0, i1)) return k;
            return -1;
        }

        private readonly List<(int I0, int I1, int J0)> _runs = new(256);
        private readonly List<(int, int)> _row = new(256);

        private static void Push(ref float[] a, ref int n, float v)
        {
            if (n == a.Length) Array.Resize(ref a, n * 2);
            a[n++] = v;
        }

        /// <summary>Sorts the first <paramref name="n"/> values and joins those within <see cref="Snap"/>; returns how many are left.</summary>
        private static int Dedupe(float[] a, int n)
        {
            if (n == 0) return 0;
            Array.Sort(a, 0, n);
            int kept = 1;
            for (int i = 1; i < n; i++)
                if (a[i] - a[kept - 1] > Snap) a[kept++] = a[i];
            return kept;
        }

        /// <summary>The grid line nearest <paramref name="v"/> (one of the quads' own edges).</summary>
        private static int Nearest(float[] a, int n, float v)
        {
            int i = Floor(a, n, v);
            return i + 1 < n && a[i + 1] - v < v - a[i] ? i + 1 : i;
        }

        /// <summary>The last line at or before <paramref name="v"/> (0 when before the first).</summary>
        private static int Floor(float[] a, int n, float v)
        {
            int lo = 0, hi = n - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (a[mid] <= v) lo = mid;
                else hi = mid - 1;
            }
            return lo;
        }

        /// <summary>The first line at or after <paramref name="v"/> (the last when past it).</summary>
        private static int Ceil(float[] a, int n, float v)
        {
            int lo = 0, hi = n - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (a[mid] >= v) hi = mid;
                else lo = mid + 1;
            }
            return lo;
        }
    }
}
