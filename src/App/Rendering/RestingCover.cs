using System.Numerics;

namespace Demolition.App.Rendering;

/// <summary>
/// The boxes of the resting cubes on a grid, to tell which of their faces lie inside another resting cube (debris
/// lying on debris, a fallen wall still in its bond): such a face cannot be seen as long as that cube rests too, so
/// the still cells leave it out. A face counts as covered when a grid of points just off it, out to its edges, all
/// fall inside resting boxes (one box or several). Main thread.
/// </summary>
internal sealed class RestingCover
{
    private const float GridSize = 0.5f;
    /// <summary>Metres the probes sit off the face, and the slack allowed inside a box: a box that starts within this of a face closes it.</summary>
    private const float Push = 0.002f, Slack = 0.001f;
    /// <summary>How far off a face its probes reach (a box further away never covers it).</summary>
    public const float Reach = Push + Slack;
    /// <summary>
    /// Metres between probes along a side at most, from edge to edge (the outer ones a millimetre inside): a gap
    /// between two boxes this wide is always found. A face with a side needing more probes than
    /// <see cref="MaxProbesPerSide"/> is never counted as covered.
    /// </summary>
    private const float Spacing = 0.05f, EdgeInset = 0.001f;
    private const int MaxProbesPerSide = 12;
    /// <summary>A box spanning more grid cells than this is not kept (it would cost more than the faces it hides).</summary>
    private const int MaxCells = 1024;

    /// <summary>A kept box as the grid holds it: its world matrix's rows, its limits, its bounds, in one place for the probes' scans.</summary>
    private struct Box
    {
        public MergedPiece Owner;
        public Vector3 Centre, X, Y, Z, Limit, Min, Max;

        public readonly bool Holds(Vector3 p)
        {
            var d = p - Centre;
            return MathF.Abs(Vector3.Dot(d, X)) <= Limit.X && MathF.Abs(Vector3.Dot(d, Y)) <= Limit.Y && MathF.Abs(Vector3.Dot(d, Z)) <= Limit.Z;
        }
    }

    /// <summary>The boxes in one grid cell.</summary>
    private sealed class Slot
    {
        public Box[] Boxes = new Box[8];
        public int Count;
    }

    private readonly Dictionary<long, Slot> _grid = new();
    private int _mark;

    /// <summary>
    /// The probes of a face (centre, unit normal, half sides), just off it: the middle and the corners first (an open
    /// face fails early), then a grid edge to edge; 0 when the face is too large to be probed.
    /// </summary>
    private static int ProbesOf(Vector3 centre, Vector3 normal, Vector3 hb, Vector3 hc, Span<Vector3> into)
    {
        float lb = 2f * hb.Length(), lc = 2f * hc.Length();
        int nb = PerSide(lb), nc = PerSide(lc);
        if (nb == 0 || nc == 0) return 0;
        var c = centre + normal * Push;
        // Unit steps along the sides, from the inset edges.
        var db = lb > 1e-6f ? hb / (0.5f * lb) : Vector3.Zero;
        var dc = lc > 1e-6f ? hc / (0.5f * lc) : Vector3.Zero;
        float eb = MathF.Max(0.5f * lb - EdgeInset, 0f), ec = MathF.Max(0.5f * lc - EdgeInset, 0f);
        int n = 0;
        into[n++] = c;
        into[n++] = c - eb * db - ec * dc;
        into[n++] = c + eb * db + ec * dc;
        into[n++] = c - eb * db + ec * dc;
        into[n++] = c + eb * db - ec * dc;
        for (int i = 0; i < nb; i++)
            for (int j = 0; j < nc; j++)
            {
                if ((i == 0 || i == nb - 1) && (j == 0 || j == nc - 1)) continue;
                float u = nb == 1 ? 0f : -eb + 2f * eb * i / (nb - 1), v = nc == 1 ? 0f : -ec + 2f * ec * j / (nc - 1);
                into[n++] = c + u * db + v * dc;
            }
        return n;
    }

    /// <summary>Probes along a side of <paramref name="length"/> metres; 0 when it would take too many.</summary>
    private static int PerSide(float length)
    {
        int n = (int)MathF.Ceiling(MathF.Max(length - 2f * EdgeInset, 0f) / Spacing) + 1;
        return n > MaxProbesPerSide ? 0 : Math.Max(n, 2);
    }

    /// <summary>Room for the probes of the largest face probed.</summary>
    private const int MaxProbes = MaxProbesPerSide * MaxProbesPerSide + 5;

    /// <summary>Keeps the cube's box, as written in its <see cref="MergedPiece.SlotWorld"/>.</summary>
    public void Register(MergedPiece e)
    {
        if (e.InCoverGrid) return;
        ref readonly var w = ref e.SlotWorld;
        var ax = new Vector3(w.M11, w.M12, w.M13);
        var ay = new Vector3(w.M21, w.M22, w.M23);
        var az = new Vector3(w.M31, w.M32, w.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        // The box is tested along its own axes without an inverse: a point is inside when its offset's dot with each
        // scaled axis is at most half its squared length (plus the slack): only boxes scaled along their own axes.
        const float Square = 1e-4f;
        if (lx < 1e-4f || ly < 1e-4f || lz < 1e-4f
            || MathF.Abs(Vector3.Dot(ax, ay)) > Square * lx * ly
            || MathF.Abs(Vector3.Dot(ax, az)) > Square * lx * lz
            || MathF.Abs(Vector3.Dot(ay, az)) > Square * ly * lz) return;
        Bounds(w, out e.CoverMin, out e.CoverMax);
        var lo = Key(e.CoverMin);
        var hi = Key(e.CoverMax);
        if ((long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1) > MaxCells) return;
        var box = BoxOf(e);
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    long k = Pack(x, y, z);
                    if (!_grid.TryGetValue(k, out var slot)) _grid[k] = slot = new Slot();
                    if (slot.Count == slot.Boxes.Length) Array.Resize(ref slot.Boxes, slot.Count * 2);
                    slot.Boxes[slot.Count++] = box;
                }
        e.InCoverGrid = true;
    }

    private static Box BoxOf(MergedPiece e)
    {
        ref readonly var w = ref e.SlotWorld;
        var ax = new Vector3(w.M11, w.M12, w.M13);
        var ay = new Vector3(w.M21, w.M22, w.M23);
        var az = new Vector3(w.M31, w.M32, w.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        return new Box
        {
            Owner = e,
            Centre = w.Translation,
            X = ax,
            Y = ay,
            Z = az,
            Min = e.CoverMin,
            Max = e.CoverMax,
            Limit = new Vector3(0.5f * lx * lx + Slack * lx, 0.5f * ly * ly + Slack * ly, 0.5f * lz * lz + Slack * lz),
        };
    }

    /// <summary>
    /// Whether the kept (or just forgotten) box of <paramref name="other"/> holds any probe of the face (as in
    /// <see cref="Covered"/>): only then can its coming or going change whether the face is covered.
    /// </summary>
    public static bool Reaches(MergedPiece other, Vector3 centre, Vector3 normal, Vector3 hb, Vector3 hc)
    {
        var box = BoxOf(other);
        Span<Vector3> probes = stackalloc Vector3[MaxProbes];
        int n = ProbesOf(centre, normal, hb, hc, probes);
        for (int i = 0; i < n; i++)
            if (box.Holds(probes[i])) return true;
        return false;
    }

    /// <summary>Forgets the cube's box.</summary>
    public void Unregister(MergedPiece e)
    {
        if (!e.InCoverGrid) return;
        e.InCoverGrid = false;
        var lo = Key(e.CoverMin);
        var hi = Key(e.CoverMax);
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    if (!_grid.TryGetValue(Pack(x, y, z), out var slot)) continue;
                    for (int i = 0; i < slot.Count; i++)
                    {
                        if (!ReferenceEquals(slot.Boxes[i].Owner, e)) continue;
                        slot.Boxes[i] = slot.Boxes[--slot.Count];
                        slot.Boxes[slot.Count] = default;
                        break;
                    }
                }
    }

    /// <summary>The kept cubes (not <paramref name="e"/>) whose boxes meet the box [<paramref name="min"/>, <paramref name="max"/>], each once.</summary>
    public void Near(MergedPiece e, Vector3 min, Vector3 max, List<MergedPiece> into)
    {
        into.Clear();
        int mark = ++_mark;
        e.CoverMark = mark;
        var lo = Key(min);
        var hi = Key(max);
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    if (!_grid.TryGetValue(Pack(x, y, z), out var slot)) continue;
                    for (int i = 0; i < slot.Count; i++)
                    {
                        ref var b = ref slot.Boxes[i];
                        if (!Meets(b.Min, b.Max, min, max) || b.Owner.CoverMark == mark) continue;
                        b.Owner.CoverMark = mark;
                        into.Add(b.Owner);
                    }
                }
    }

    /// <summary>
    /// Whether the face of <paramref name="self"/> centred at <paramref name="centre"/>, facing along the unit
    /// <paramref name="normal"/>, with half sides <paramref name="hb"/> and <paramref name="hc"/>, lies within other kept boxes.
    /// </summary>
    public bool Covered(MergedPiece self, Vector3 centre, Vector3 normal, Vector3 hb, Vector3 hc)
    {
        Span<Vector3> probes = stackalloc Vector3[MaxProbes];
        int count = ProbesOf(centre, normal, hb, hc, probes);
        if (count == 0) return false;
        Slot? slot = null;
        long key = 0;
        int last = 0;
        for (int q = 0; q < count; q++)
        {
            var p = probes[q];
            long k = Pack(Key(p));
            if (slot == null || k != key)
            {
                key = k;
                if (!_grid.TryGetValue(k, out slot)) return false;
                last = 0;
            }
            // The box that held the last probe most likely holds this one too.
            var boxes = slot.Boxes;
            if (last < slot.Count && !ReferenceEquals(boxes[last].Owner, self) && boxes[last].Holds(p)) continue;
            bool found = false;
            for (int i = 0; i < slot.Count; i++)
            {
                if (i == last || ReferenceEquals(boxes[i].Owner, self) || !boxes[i].Holds(p)) continue;
                last = i;
                found = true;
                break;
            }
            if (!found) return false;
        }
        return true;
    }

    /// <summary>Bounds of a face (centre and half sides) with room for the probes' reach.</summary>
    public static void FaceBounds(Vector3 centre, Vector3 hb, Vector3 hc, out Vector3 min, out Vector3 max)
    {
        var ext = Vector3.Abs(hb) + Vector3.Abs(hc) + new Vector3(Reach);
        min = centre - ext;
        max = centre + ext;
    }

    public static bool Meets(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMin.Y <= bMax.Y && aMin.Z <= bMax.Z && bMin.X <= aMax.X && bMin.Y <= aMax.Y && bMin.Z <= aMax.Z;

    private static (int X, int Y, int Z) Key(Vector3 p) =>
        ((int)MathF.Floor(p.X / GridSize), (int)MathF.Floor(p.Y / GridSize), (int)MathF.Floor(p.Z / GridSize));

    private static long Pack((int X, int Y, int Z) k) => Pack(k.X, k.Y, k.Z);

    private static long Pack(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>World bounds of a box (world matrix, row-vector), with room for the probes' reach.</summary>
    public static void Bounds(in Matrix4x4 w, out Vector3 min, out Vector3 max)
    {
        var ext = 0.5f * (Vector3.Abs(new Vector3(w.M11, w.M12, w.M13)) + Vector3.Abs(new Vector3(w.M21, w.M22, w.M23)) + Vector3.Abs(new Vector3(w.M31, w.M32, w.M33)))
            + new Vector3(Reach);
        min = w.Translation - ext;
        max = w.Translation + ext;
    }

    /// <summary>Forgets every box.</summary>
    public void Clear()
    {
        foreach (var slot in _grid.Values)
            for (int i = 0; i < slot.Count; i++) slot.Boxes[i].Owner.InCoverGrid = false;
        _grid.Clear();
    }
}
