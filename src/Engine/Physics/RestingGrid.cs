using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// The resting bodies by the cells of a uniform grid that the bounds of their shapes cover when they come to rest
/// (a resting body is static: it does not move until it wakes): a search for resting bodies near a box looks at the
/// few listed bodies of a few cells instead of walking the broad phase's tree, which also holds every held piece of
/// every structure and every awake body. Each entry keeps the bounds its body had when listed, which hold all of its
/// shapes' bounds for as long as it rests (shapes added to a resting body make the owner build the grid afresh), so
/// most entries of a cell are passed over without touching the body; the others are tested by their shapes' bounds
/// now. Bodies listed may have woken since (the caller passes them over). Main thread.
/// </summary>
internal sealed class RestingGrid
{
    /// <summary>Edge of a cell, metres: about two pieces.</summary>
    private const float CellSize = 1f;
    /// <summary>A body covering more cells is listed apart and looked at by every search.</summary>
    private const int MaxCellsPerBody = 27;
    /// <summary>A search over more cells goes to the broad phase instead.</summary>
    private const int MaxCellsPerSearch = 64;

    private readonly Dictionary<long, int> _heads = new();
    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly List<Entry> _large = new();

    /// <summary>Lists <paramref name="resting"/>, and only them, by the cells their shapes' bounds cover now.</summary>
    public void Build(List<BodyLink> resting)
    {
        _heads.Clear();
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _large.Clear();
        foreach (var l in resting) Add(l);
    }

    /// <summary>Lists one more body by the cells its shapes' bounds cover now.</summary>
    public void Add(BodyLink l)
    {
        if (!Bounds(l, out var box))
        {
            // Bounds that are not finite meet every box: the body is looked at by every search, as it always was.
            if (l.Body.Shapes.Count > 0) _large.Add(new Entry(l, Everywhere, -1));
            return;
        }
        var (lo, hi) = Cells(box);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > MaxCellsPerBody) { _large.Add(new Entry(l, box, -1)); return; }
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    long key = Key(x, y, z);
                    int next = _heads.TryGetValue(key, out int head) ? head : -1;
                    _heads[key] = _count;
                    if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
                    _entries[_count++] = new Entry(l, box, next);
                }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> every listed body with a shape whose bounds meet <paramref name="box"/>
    /// (a body may be added more than once); with <paramref name="aboveY"/>, only shapes whose bounds' bottom lies
    /// above it count. False, with nothing added, when the box covers too many cells for the grid to be quicker
    /// than the broad phase.
    /// </summary>
    public bool TryNear(JBoundingBox box, List<BodyLink> found, float aboveY = float.NegativeInfinity)
    {
        var (lo, hi) = Cells(box);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > MaxCellsPerSearch || count <= 0) return false;
        foreach (var e in _large)
            if (!JBoundingBox.Disjoint(e.Box, box) && Meets(e.Link, box, aboveY)) found.Add(e.Link);
        if (_heads.Count == 0) return true;
        var entries = _entries;
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    if (!_heads.TryGetValue(Key(x, y, z), out int i)) continue;
                    for (; i >= 0; i = entries[i].Next)
                    {
                        ref readonly var e = ref entries[i];
                        if (JBoundingBox.Disjoint(e.Box, box) || !e.Link.Resting) continue;
                        if (Meets(e.Link, box, aboveY)) found.Add(e.Link);
                    }
                }
        return true;
    }

    /// <summary>
    /// A shape of the body has bounds that meet <paramref name="box"/>, as the broad phase's own search tests its
    /// leaves, with their bottom above <paramref name="aboveY"/>.
    /// </summary>
    private static bool Meets(BodyLink l, in JBoundingBox box, float aboveY)
    {
        foreach (var s in l.Body.Shapes)
        {
            var b = s.WorldBoundingBox;
            if (!JBoundingBox.Disjoint(b, box) && !(b.Min.Y <= aboveY)) return true;
        }
        return false;
    }

    private static bool Bounds(BodyLink l, out JBoundingBox box)
    {
        box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        bool any = false;
        foreach (var s in l.Body.Shapes)
        {
            var b = s.WorldBoundingBox;
            box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
            any = true;
        }
        return any && float.IsFinite(box.Min.X + box.Min.Y + box.Min.Z + box.Max.X + box.Max.Y + box.Max.Z);
    }

    private static readonly JBoundingBox Everywhere = new(new JVector(float.MinValue), new JVector(float.MaxValue));

    private static ((int X, int Y, int Z) Lo, (int X, int Y, int Z) Hi) Cells(in JBoundingBox box) =>
        ((Cell(box.Min.X), Cell(box.Min.Y), Cell(box.Min.Z)), (Cell(box.Max.X), Cell(box.Max.Y), Cell(box.Max.Z)));

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e6f, 1e6f);

    /// <summary>One number per cell: 21 bits per axis hold ±1,000,000 cells.</summary>
    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>A listed body, its bounds when listed, and the next entry of the same cell (-1 at the end).</summary>
    private readonly record struct Entry(BodyLink Link, JBoundingBox Box, int Next);
}
