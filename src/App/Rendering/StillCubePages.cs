using System.Numerics;
using Raylib_cs;
using BitOperations = System.Numerics.BitOperations;

namespace Demolition.App.Rendering;

/// <summary>
/// Cubes that stopped moving (resting debris, the ground), kept in GPU buffers between frames, one per cell of a
/// ground grid (so a cell out of view is skipped). A cube's faces are written once, when it joins: those the
/// camera could see from anywhere within <see cref="EyeMargin"/> of where it stood then, wound outward so that
/// back-face culling drops the ones turned away; all cells are written again only when the camera moves further.
/// Faces lying inside other resting cubes (see <see cref="RestingCover"/>) are left out: a cube that joins or leaves
/// has its neighbours written again when that changes what they show. Cells are drawn nearest first, so that the
/// depth test spares the rasteriser the shading of what lies behind.
/// Quads are packed (a cube that leaves hands its place to the cell's last quads), and only the changed range of a
/// cell is uploaded: a frame where nothing joins or leaves costs one draw call per cell in view and no CPU work per
/// cube. Quads that the last view drawn cannot show (behind other resting cubes, or turned away) are moved to the end
/// of their cell and left out while that view lasts (see the Hiding part). Needs a GL context.
/// </summary>
internal sealed unsafe partial class StillCubePages : IDisposable
{
    /// <summary>Metres the camera may move before the faces are chosen again.</summary>
    public const float EyeMargin = 1f;
    private const float CellSize = 8f;
    /// <summary>Quads per buffer: 4 vertices each within 16-bit indices.</summary>
    private const int MaxCellQuads = 16383;
    /// <summary>Room a cube joining keeps free in its cell, so that writing its neighbours again never finds the cell full.</summary>
    private const int RewriteRoom = 256;
    private const int DirtyRunQuads = 32;

    internal sealed class Cell
    {
        public Mesh Mesh;
        /// <summary>Quads the GPU buffers hold (0: none made yet).</summary>
        public int Capacity;
        public Vector3[] Pos = new Vector3[256];
        public Vector3[] Nor = new Vector3[256];
        public Vector2[] Uv = new Vector2[256];
        public uint[] Col = new uint[256];
        /// <summary>The cube each quad belongs to, and which of that cube's quads it is.</summary>
        public MergedPiece?[] Owner = new MergedPiece?[64];
        public byte[] OwnerQuad = new byte[64];
        public int Count;
        /// <summary>
        /// Quads written since the last upload: within [DirtyLo, DirtyHi), in the runs of <see cref="DirtyRunQuads"/>
        /// quads whose bits are set (quads moved about at both ends of a cell upload two runs, not the whole cell).
        /// </summary>
        public int DirtyLo = int.MaxValue, DirtyHi;
        public readonly ulong[] DirtyRuns = new ulong[(MaxCellQuads + DirtyRunQuads) / DirtyRunQuads / 64 + 1];
        /// <summary>Bounds of what was written since the cell was last emptied (they only grow until then).</summary>
        public Vector3 Min = new(float.PositiveInfinity), Max = new(float.NegativeInfinity);
        /// <summary>Cubes in the cell.</summary>
        public int Cubes;
        /// <summary>
        /// Quads [0, Shown) are those the view <see cref="HiddenView"/> may show, the rest it cannot; while
        /// <see cref="HiddenValid"/> holds for the view drawn, only the first are drawn. Pixels (x0, y0, x1, y1) in
        /// that view around the quads left out.
        /// </summary>
        public int Shown;
        public bool HiddenValid;
        public int HiddenView;
        public int HiddenX0, HiddenY0, HiddenX1, HiddenY1;
    }

    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly List<Cell> _cellList = new();
    private readonly List<MergedPiece> _scratch = new();
    /// <summary>Lists of neighbours, one per depth of nested rewrites (a rewrite that finds its cell full rewrites the cube's own neighbours).</summary>
    private readonly List<List<MergedPiece>> _nearPool = new();
    private int _nearDepth;
    private readonly RestingCover _cover = new();
    private Cell[] _order = [];
    private float[] _orderKey = [];
    private Vector3 _eye, _eyeNow;
    private bool _hasEye;

    /// <summary>The cells (for the render bench's survey of what they hold).</summary>
    internal IReadOnlyList<Cell> Cells
    {
        get
        {
            Join();
            return _cellList;
        }
    }
    /// <summary>Where the eye stood when the faces were last chosen.</summary>
    internal Vector3 ChosenFrom => _eye;
    /// <summary>Faces left out because other resting cubes cover them.</summary>
    public int CoveredFaces { get { Join(); return _coveredFaces; } }

    /// <summary>Cubes held.</summary>
    public int Count { get { Join(); return _count; } }
    /// <summary>Quads held (drawn or culled).</summary>
    public int QuadCount { get { Join(); return _quadCount; } }

    private int _count, _quadCount, _coveredFaces;

    /// <summary>Laps of the drawing's steps (waiting for the worker, uploads), when set.</summary>
    internal FrameProbe? Probe;

    /// <summary>Quads sent to the GPU by the last <see cref="Draw"/>.</summary>
    public int LastQuadsDrawn { get; private set; }

    /// <summary>Starts a frame seen from <paramref name="eye"/>: when it moved too far, every cube's faces are chosen again.</summary>
    public void BeginFrame(Vector3 eye)
    {
        Join();
        _eyeNow = eye;
        if (!_hasEye)
        {
            _eye = eye;
            _hasEye = true;
            return;
        }
        if (Vector3.DistanceSquared(eye, _eye) <= EyeMargin * EyeMargin) return;
        _eye = eye;
        _scratch.Clear();
        foreach (var cell in _cellList)
        {
            for (int q = 0; q < cell.Count; q++)
                if (cell.OwnerQuad[q] == 0) _scratch.Add(cell.Owner[q]!);
        }
        // Cubes with no quad written (all faces turned away) are found through their cell's cube count instead.
        foreach (var cell in _cellList)
        {
            cell.Count = cell.Shown = 0;
            cell.HiddenValid = false;
            cell.Cubes = 0;
            ClearDirty(cell);
            cell.Min = new Vector3(float.PositiveInfinity);
            cell.Max = new Vector3(float.NegativeInfinity);
        }
        var kept = _zeroQuad;
        _zeroQuad = new HashSet<MergedPiece>(ReferenceEqualityComparer.Instance);
        // None is in a cell until written again (a cube that cannot be written rewrites its neighbours).
        foreach (var e in _scratch) e.StillCell = null;
        foreach (var e in kept) e.StillCell = null;
        ForgetHiding();
        _count = _quadCount = _coveredFaces = 0;
        foreach (var e in _scratch) Readd(e);
        foreach (var e in kept) Readd(e);
        _scratch.Clear();
        PagesChanged();
    }

    /// <summary>Cubes in cells with no quad of their own (every face turned away or covered), so that a rebuild still finds them.</summary>
    private HashSet<MergedPiece> _zeroQuad = new(ReferenceEqualityComparer.Instance);

    private void Readd(MergedPiece e)
    {
        e.StillQuadCount = 0;
        // A full cell leaves the cube to be drawn another way; then it covers nothing.
        if (!Write(e, MaxCellQuads)) Forget(e);
    }

    /// <summary>
    /// Puts a cube in its cell from its world matrix (row-vector; rows its scaled local axes), leaving out the
    /// <paramref name="hidden"/> faces, and notes on the entry what it was written from; false when its cell is full
    /// (then draw it another way).
    /// </summary>
    public bool Add(MergedPiece e, in Matrix4x4 world, uint rgba, int hidden, int version, bool casts)
    {
        Join();
        e.SlotVersion = version;
        e.SlotRgba = rgba;
        e.SlotHidden = hidden;
        e.SlotCentre = world.Translation;
        e.SlotCasts = casts;
        e.SlotWorld = world;
        // Its cover is worked out later, within a budget (see ResolveCovers): until then it covers nothing and all
        // of its faces the eye may see are written.
        e.CoverAll = 0;
        if (!Write(e, MaxCellQuads - RewriteRoom)) return false;
        PagesChanged();
        if (!e.CoverQueued)
        {
            e.CoverQueued = true;
            _coverQueue.Enqueue(e);
        }
        return true;
    }

    /// <summary>
    /// Works out which faces the cubes that joined lately cover and have covered, oldest first, for about
    /// <paramref name="budgetMs"/> milliseconds (a pile that settles at once is spread over frames), and writes
    /// again those whose quads change.
    /// </summary>
    public void ResolveCovers(double budgetMs)
    {
        Join();
        _stopResolving = false;
        Resolve(budgetMs);
    }

    /// <summary>
    /// <see cref="ResolveCovers"/> on a worker, while the main thread draws what does not touch the still cells (the
    /// sun's map, the sky, the held chunks); any later call here first stops it after the cube at hand and waits.
    /// </summary>
    public void ResolveCoversAhead(double budgetMs)
    {
        Join();
        if (_coverQueue.Count == 0 && !HidingPending) return;
        _aheadBudgetMs = budgetMs;
        _stopResolving = false;
        _resolving = Task.Run(_resolveAhead ??= () => Resolve(_aheadBudgetMs));
    }

    private Task? _resolving;
    private Action? _resolveAhead;
    private double _aheadBudgetMs;
    private volatile bool _stopResolving;

    /// <summary>Stops the cover work running on a worker and waits for it (one that has not started yet does nothing).</summary>
    private void Join()
    {
        var resolving = _resolving;
        if (resolving == null) return;
        _stopResolving = true;
        _resolving = null;
        resolving.Wait();
    }

    private void Resolve(double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (_coverQueue.Count > 0 && !_stopResolving && System.Diagnostics.Stopwatch.GetTimestamp() - start < budget)
        {
            var e = _coverQueue.Dequeue();
            e.CoverQueued = false;
            // Gone since, or written from another place since and queued again: nothing to do now.
            if (e.StillCell == null || e.InCoverGrid) continue;
            e.CoverAll = CoverMask(e, 0x3F & ~e.SlotHidden, null);
            _cover.Register(e);
            // Neighbours with a face now inside this cube leave that face out.
            if (e.InCoverGrid) RewriteNear(e, joined: true);
            if ((e.CoverAll & Facing(e.SlotWorld)) != 0) Rewrite(e);
        }
        if (!_stopResolving) Hide(start + (long)(HideBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0));
    }

    private readonly Queue<MergedPiece> _coverQueue = new();

    /// <summary>Cubes waiting for their cover to be worked out.</summary>
    internal int CoverQueueLength
    {
        get
        {
            Join();
            return _coverQueue.Count;
        }
    }

    /// <summary>
    /// Brings the cover of the neighbours of <paramref name="e"/> up to date (it <paramref name="joined"/> or left)
    /// and writes again those whose quads change.
    /// </summary>
    private void RewriteNear(MergedPiece e, bool joined)
    {
        if (_nearDepth == _nearPool.Count) _nearPool.Add(new List<MergedPiece>());
        var near = _nearPool[_nearDepth++];
        RestingCover.Bounds(e.SlotWorld, out var lo, out var hi);
        _cover.Near(e, lo, hi, near);
        foreach (var n in near)
        {
            // Only faces reaching into its box can change: a joining cube may cover open faces, a leaving one uncover.
            int open = 0x3F & ~n.SlotHidden & ~n.CoverAll;
            int cover = CoverMask(n, joined ? open : n.CoverAll, e, out int tested);
            int was = n.CoverAll;
            n.CoverAll = joined ? was | cover : was & ~(tested & ~cover);
            if (n.StillCell != null && ((was ^ n.CoverAll) & Facing(n.SlotWorld)) != 0) Rewrite(n);
        }
        near.Clear();
        _nearDepth--;
    }

    /// <summary>Faces (bit per face index) the camera could see from within <see cref="EyeMargin"/> of where the faces were chosen.</summary>
    private int Facing(in Matrix4x4 world)
    {
        var toEye = _eye - world.Translation;
        return Facing(new Vector3(world.M11, world.M12, world.M13), toEye, 0)
            | Facing(new Vector3(world.M21, world.M22, world.M23), toEye, 2)
            | Facing(new Vector3(world.M31, world.M32, world.M33), toEye, 4);
    }

    private static int Facing(Vector3 a, Vector3 toEye, int face)
    {
        float len = a.Length();
        float d = Vector3.Dot(toEye, a), half = 0.5f * len * len, slack = EyeMargin * len;
        return (d > half - slack ? 1 << face : 0) | (d < -half + slack ? 1 << (face + 1) : 0);
    }

    private int CoverMask(MergedPiece e, int faces, MergedPiece? near) => CoverMask(e, faces, near, out _);

    /// <summary>
    /// Of <paramref name="faces"/>, those that lie inside other resting cubes; with <paramref name="near"/> given,
    /// only the faces that reach its box are <paramref name="tested"/> (the others cannot have changed).
    /// </summary>
    private int CoverMask(MergedPiece e, int faces, MergedPiece? near, out int tested)
    {
        ref readonly var w = ref e.SlotWorld;
        int cover = 0;
        tested = 0;
        if (faces == 0) return 0;
        var t = w.Translation;
        var ax = new Vector3(w.M11, w.M12, w.M13);
        var ay = new Vector3(w.M21, w.M22, w.M23);
        var az = new Vector3(w.M31, w.M32, w.M33);
        for (int f = 0; f < 6; f++)
        {
            if ((faces & (1 << f)) == 0) continue;
            var (a, b, c) = (f >> 1) switch { 0 => (ax, ay, az), 1 => (ay, az, ax), _ => (az, ax, ay) };
            if ((f & 1) != 0) a = -a;
            float len = a.Length();
            if (len < 1e-6f) continue;
            var centre = t + a * 0.5f;
            var hb = b * 0.5f;
            var hc = c * 0.5f;
            if (near != null)
            {
                RestingCover.FaceBounds(centre, hb, hc, out var min, out var max);
                if (!RestingCover.Meets(min, max, near.CoverMin, near.CoverMax) || !RestingCover.Reaches(near, centre, a / len, hb, hc)) continue;
            }
            tested |= 1 << f;
            if (_cover.Covered(e, centre, a / len, hb, hc)) cover |= 1 << f;
        }
        return cover;
    }

    /// <summary>Writes the cube's faces again (its cover changed).</summary>
    private void Rewrite(MergedPiece e)
    {
        RemoveQuads(e);
        if (!Write(e, MaxCellQuads)) Forget(e);
    }

    /// <summary>A cube that left, or could not be written again (then it is drawn another way): it covers nothing from now on.</summary>
    private void Forget(MergedPiece e)
    {
        if (!e.InCoverGrid) return;
        // Out of the grid first, so that the neighbours' cover is worked out without it.
        _cover.Unregister(e);
        RewriteNear(e, joined: false);
    }

    /// <summary>Writes the cube's faces into its cell from what the entry holds; false when the cell has no room below <paramref name="limit"/> quads.</summary>
    private bool Write(MergedPiece e, int limit)
    {
        ref readonly var world = ref e.SlotWorld;
        var t = world.Translation;
        var key = ((int)MathF.Floor(t.X / CellSize), (int)MathF.Floor(t.Z / CellSize));
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new Cell();
            _cells[key] = cell;
            _cellList.Add(cell);
        }
        if (cell.Count + 6 > limit) return false;
        e.StillCell = cell;
        e.StillQuads ??= new int[6];
        e.StillQuadCount = 0;
        cell.Cubes++;
        _count++;
        int faces = Facing(world) & ~e.SlotHidden;
        e.StillCover = faces & e.CoverAll;
        _coveredFaces += BitOperations.PopCount((uint)e.StillCover);
        faces &= ~e.CoverAll;
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        uint rgba = e.SlotRgba;
        // The same axes and face coordinates as the moving cubes' stream, so that a cube looks the same in both.
        if ((faces & 1) != 0) Quad(cell, e, t, ax, ay, az, rgba);
        if ((faces & 2) != 0) Quad(cell, e, t, -ax, ay, az, rgba);
        if ((faces & 4) != 0) Quad(cell, e, t, ay, az, ax, rgba);
        if ((faces & 8) != 0) Quad(cell, e, t, -ay, az, ax, rgba);
        if ((faces & 16) != 0) Quad(cell, e, t, az, ax, ay, rgba);
        if ((faces & 32) != 0) Quad(cell, e, t, -az, ax, ay, rgba);
        if (e.StillQuadCount == 0) _zeroQuad.Add(e);
        return true;
    }

    private void Quad(Cell cell, MergedPiece e, Vector3 t, Vector3 a, Vector3 b, Vector3 c, uint rgba)
    {
        int q = cell.Count++;
        Ensure(cell, cell.Count);
        cell.Owner[q] = e;
        cell.OwnerQuad[q] = (byte)e.StillQuadCount;
        e.StillQuads![e.StillQuadCount++] = q;
        _quadCount++;
        var centre = t + a * 0.5f;
        var hb = b * 0.5f;
        var hc = c * 0.5f;
        var n = Vector3.Normalize(a);
        float u = 0.5f * b.Length(), w = 0.5f * c.Length();
        // Counter-clockwise seen from outside, like the chunk meshes (a mirroring matrix would turn it inside out).
        bool flip = Vector3.Dot(Vector3.Cross(b, c), a) < 0;
        int v = q * 4, i1 = flip ? 3 : 1, i3 = flip ? 1 : 3;
        cell.Pos[v] = centre - hb - hc;
        cell.Pos[v + i1] = centre + hb - hc;
        cell.Pos[v + 2] = centre + hb + hc;
        cell.Pos[v + i3] = centre - hb + hc;
        cell.Uv[v] = new Vector2(-u, -w);
        cell.Uv[v + i1] = new Vector2(u, -w);
        cell.Uv[v + 2] = new Vector2(u, w);
        cell.Uv[v + i3] = new Vector2(-u, w);
        cell.Nor[v] = cell.Nor[v + 1] = cell.Nor[v + 2] = cell.Nor[v + 3] = n;
        cell.Col[v] = cell.Col[v + 1] = cell.Col[v + 2] = cell.Col[v + 3] = rgba;
        for (int k = 0; k < 4; k++)
        {
            cell.Min = Vector3.Min(cell.Min, cell.Pos[v + k]);
            cell.Max = Vector3.Max(cell.Max, cell.Pos[v + k]);
        }
        Dirty(cell, q);
        if (ReferenceEquals(cell, _lookCell)) Looked(q, false);
        // A new quad is drawn: it goes before those left out.
        if (cell.Shown < q) Swap(cell, q, cell.Shown);
        cell.Shown++;
    }

    private static void Dirty(Cell cell, int q)
    {
        cell.DirtyLo = Math.Min(cell.DirtyLo, q);
        cell.DirtyHi = Math.Max(cell.DirtyHi, q + 1);
        int run = q / DirtyRunQuads;
        cell.DirtyRuns[run >> 6] |= 1UL << run;
    }

    private static void Ensure(Cell cell, int quads)
    {
        if (quads <= cell.Owner.Length) return;
        int size = Math.Max(quads, cell.Owner.Length * 2);
        Array.Resize(ref cell.Owner, size);
        Array.Resize(ref cell.OwnerQuad, size);
        Array.Resize(ref cell.Pos, size * 4);
        Array.Resize(ref cell.Nor, size * 4);
        Array.Resize(ref cell.Uv, size * 4);
        Array.Resize(ref cell.Col, size * 4);
    }

    /// <summary>Takes the cube out of its cell; the faces it covered come back.</summary>
    public void Remove(MergedPiece e)
    {
        Join();
        if (e.StillCell == null) return;
        RemoveQuads(e);
        Forget(e);
    }

    private void RemoveQuads(MergedPiece e)
    {
        if (e.StillCell is not { } cell) return;
        // Its quads may have hidden others.
        if (e.StillQuadCount > 0) Left(e);
        else PagesChanged();
        e.StillCell = null;
        // Last first: a quad of this cube moved into an earlier hole is found again through its owner's list.
        for (int k = e.StillQuadCount - 1; k >= 0; k--) RemoveQuad(cell, e.StillQuads![k]);
        if (e.StillQuadCount == 0) _zeroQuad.Remove(e);
        e.StillQuadCount = 0;
        _coveredFaces -= BitOperations.PopCount((uint)e.StillCover);
        e.StillCover = 0;
        cell.Cubes--;
        _count--;
    }

    private void RemoveQuad(Cell cell, int q)
    {
        int last = --cell.Count;
        _quadCount--;
        if (q < cell.Shown)
        {
            // The last drawn quad fills the hole, and the last quad left out fills its place.
            int shown = --cell.Shown;
            if (q != shown) Move(cell, shown, q);
            if (shown != last) Move(cell, last, shown);
        }
        else if (q != last) Move(cell, last, q);
        cell.Owner[last] = null;
        if (cell.DirtyHi > cell.Count) cell.DirtyHi = cell.Count;
    }

    /// <summary>Copies quad <paramref name="from"/> over quad <paramref name="to"/>, and tells its cube where it went.</summary>
    private void Move(Cell cell, int from, int to)
    {
        if (ReferenceEquals(cell, _lookCell)) Looked(to, _lookHidden[from]);
        var o = cell.Owner[from]!;
        int k = cell.OwnerQuad[from];
        cell.Owner[to] = o;
        cell.OwnerQuad[to] = (byte)k;
        o.StillQuads![k] = to;
        Array.Copy(cell.Pos, from * 4, cell.Pos, to * 4, 4);
        Array.Copy(cell.Nor, from * 4, cell.Nor, to * 4, 4);
        Array.Copy(cell.Uv, from * 4, cell.Uv, to * 4, 4);
        Array.Copy(cell.Col, from * 4, cell.Col, to * 4, 4);
        Dirty(cell, to);
    }

    /// <summary>Exchanges two quads of a cell.</summary>
    private void Swap(Cell cell, int a, int b)
    {
        if (ReferenceEquals(cell, _lookCell)) (_lookHidden[a], _lookHidden[b]) = (_lookHidden[b], _lookHidden[a]);
        var oa = cell.Owner[a]!;
        var ob = cell.Owner[b]!;
        int ka = cell.OwnerQuad[a], kb = cell.OwnerQuad[b];
        cell.Owner[a] = ob;
        cell.OwnerQuad[a] = (byte)kb;
        ob.StillQuads![kb] = a;
        cell.Owner[b] = oa;
        cell.OwnerQuad[b] = (byte)ka;
        oa.StillQuads![ka] = b;
        SwapRange(cell.Pos, a, b);
        SwapRange(cell.Nor, a, b);
        SwapRange(cell.Uv, a, b);
        SwapRange(cell.Col, a, b);
        Dirty(cell, a);
        Dirty(cell, b);
    }

    private static void SwapRange<T>(T[] array, int a, int b) where T : unmanaged
    {
        var x = array.AsSpan(a * 4, 4);
        var y = array.AsSpan(b * 4, 4);
        Span<T> t = stackalloc T[4];
        x.CopyTo(t);
        y.CopyTo(x);
        t.CopyTo(y);
    }

    /// <summary>Takes out the cubes that <paramref name="stale"/> picks.</summary>
    public void RemoveWhere(Func<MergedPiece, bool> stale)
    {
        Join();
        _scratch.Clear();
        foreach (var cell in _cellList)
        {
            for (int q = 0; q < cell.Count; q++)
                if (cell.OwnerQuad[q] == 0 && stale(cell.Owner[q]!)) _scratch.Add(cell.Owner[q]!);
        }
        foreach (var e in _zeroQuad)
            if (stale(e)) _scratch.Add(e);
        foreach (var e in _scratch) Remove(e);
        _scratch.Clear();
    }

    /// <summary>
    /// Uploads what changed, then draws the cells in view with back faces culled; returns the draw calls. The view
    /// (<paramref name="camera"/>'s matrices, drawn into <paramref name="width"/> x <paramref name="height"/> pixels)
    /// is where the quads it cannot show are worked out for, while it lasts.
    /// </summary>
    public int Draw(LitShader shader, in Frustum frustum, in CameraMatrices camera, int width, int height)
    {
        Join();
        Probe?.Lap("p.sjoin");
        SeeFrom(camera, width, height);
        int calls = 0;
        LastQuadsDrawn = 0;
        shader.SetUnlit(false);
        Rlgl.EnableBackfaceCulling();
        foreach (var cell in _cellList)
            if (cell.Count > 0) Upload(cell);
        Probe?.Lap("p.supload");
        // The cells in view, nearest first.
        int n = 0;
        if (_order.Length < _cellList.Count)
        {
            _order = new Cell[_cellList.Count * 2];
            _orderKey = new float[_cellList.Count * 2];
        }
        foreach (var cell in _cellList)
        {
            if (cell.Count == 0) continue;
            var centre = (cell.Min + cell.Max) * 0.5f;
            if (!frustum.SphereVisible(centre, (cell.Max - cell.Min).Length() * 0.5f)) continue;
            _orderKey[n] = Vector3.DistanceSquared(centre, _eyeNow);
            _order[n++] = cell;
        }
        Array.Sort(_orderKey, _order, 0, n);
        var material = shader.Material;
        MeshRun.Begin(material);
        for (int i = 0; i < n; i++)
        {
            var cell = _order[i];
            int quads = QuadsToDraw(cell);
            if (quads == 0) continue;
            MeshRun.Draw(cell.Mesh, quads * 2);
            calls++;
            LastQuadsDrawn += quads;
        }
        MeshRun.End(material);
        Array.Clear(_order, 0, n);
        return calls;
    }

    private static void Upload(Cell cell)
    {
        if (cell.Capacity < cell.Count)
        {
            if (cell.Capacity > 0) Raylib.UnloadMesh(cell.Mesh);
            cell.Capacity = Math.Min(MaxCellQuads, Math.Max(cell.Count + cell.Count / 2, 256));
            cell.Mesh = CubeFaceStream.CreatePage(cell.Capacity);
            UploadRange(cell, 0, cell.Count);
            ClearDirty(cell);
            return;
        }
        int hi = Math.Min(cell.DirtyHi, cell.Count);
        // Runs next to each other go up in one call.
        for (int run = cell.DirtyLo / DirtyRunQuads, last = (hi - 1) / DirtyRunQuads; run <= last;)
        {
            if ((cell.DirtyRuns[run >> 6] & (1UL << run)) == 0)
            {
                run++;
                continue;
            }
            int first = run;
            while (run <= last && (cell.DirtyRuns[run >> 6] & (1UL << run)) != 0) run++;
            UploadRange(cell, Math.Max(first * DirtyRunQuads, cell.DirtyLo), Math.Min(run * DirtyRunQuads, hi));
        }
        ClearDirty(cell);
    }

    private static void ClearDirty(Cell cell)
    {
        cell.DirtyLo = int.MaxValue;
        cell.DirtyHi = 0;
        Array.Clear(cell.DirtyRuns);
    }

    /// <summary>Uploads quads [<paramref name="lo"/>, <paramref name="hi"/>).</summary>
    private static void UploadRange(Cell cell, int lo, int hi)
    {
        if (lo >= hi) return;
        int v = lo * 4, count = (hi - lo) * 4;
        var mesh = cell.Mesh;
        fixed (Vector3* p = &cell.Pos[v]) Raylib.UpdateMeshBuffer(mesh, 0, p, count * 12, v * 12);
        fixed (Vector3* p = &cell.Nor[v]) Raylib.UpdateMeshBuffer(mesh, 2, p, count * 12, v * 12);
        fixed (Vector2* p = &cell.Uv[v]) Raylib.UpdateMeshBuffer(mesh, 1, p, count * 8, v * 8);
        fixed (uint* p = &cell.Col[v]) Raylib.UpdateMeshBuffer(mesh, 3, p, count * 4, v * 4);
    }

    /// <summary>Forgets every cube (their entries are left in no cell); the buffers are kept for reuse.</summary>
    public void Clear()
    {
        Join();
        _scratch.Clear();
        foreach (var cell in _cellList)
        {
            for (int q = 0; q < cell.Count; q++) if (cell.Owner[q] is { } e) e.StillCell = null;
            Array.Clear(cell.Owner);
            cell.Count = cell.Cubes = cell.Shown = 0;
            cell.HiddenValid = false;
            ClearDirty(cell);
            cell.Min = new Vector3(float.PositiveInfinity);
            cell.Max = new Vector3(float.NegativeInfinity);
        }
        foreach (var e in _zeroQuad) e.StillCell = null;
        _zeroQuad.Clear();
        _cover.Clear();
        foreach (var e in _coverQueue) e.CoverQueued = false;
        _coverQueue.Clear();
        _count = _quadCount = _coveredFaces = 0;
        _hasEye = false;
        ForgetHiding();
        _mapView = 0;
        PagesChanged();
    }

    public void Dispose()
    {
        Join();
        foreach (var cell in _cellList)
            if (cell.Capacity > 0) Raylib.UnloadMesh(cell.Mesh);
        _cellList.Clear();
        _cells.Clear();
        _zeroQuad.Clear();
        _cover.Clear();
        _coverQueue.Clear();
        _count = _quadCount = _coveredFaces = 0;
    }
}
