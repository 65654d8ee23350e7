using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// The resting bodies by the cells of a uniform grid that the bounds of their shapes cover when they come to rest
/// (a resting body is static: it does not move until it wakes): a search for resting bodies ahead of a moving one
/// looks at the few listed bodies of a few cells instead of walking the broad phase's tree, which also holds every
/// held piece of every structure and every awake body. Bodies listed may have woken since (the caller passes them
/// over); each is tested by its shapes' bounds now. Built on the main thread; <see cref="TryNear"/> only reads and
/// may run on several threads at once.
/// </summary>
internal sealed class RestingGrid
{
    /// <summary>Edge of a cell, metres: about two pieces.</summary>
    private const float CellSize = 1f;
    /// <summary>A body covering more cells is listed apart and looked at by every search.</summary>
    private const int MaxCellsPerBody = 27;
    /// <summary>A search over more cells goes to the broad phase instead.</summary>
    private const int MaxCellsPerSearch = 64;

    private readonly Dictionary<(int, int, int), int> _heads = new();
    private readonly List<(BodyLink Link, int Next)> _entries = new();
    private readonly List<BodyLink> _large = new();

    /// <summary>Lists <paramref name="resting"/>, and only them, by the cells their shapes' bounds cover now.</summary>
    public void Build(List<BodyLink> resting)
    {
        _heads.Clear();
        _entries.Clear();
        _large.Clear();
        foreach (var l in resting) Add(l);
    }

    /// <summary>Lists one more body by the cells its shapes' bounds cover now.</summary>
    public void Add(BodyLink l)
    {
        if (!Bounds(l, out var box))
        {
            if (l.Body.Shapes.Count > 0) _large.Add(l);
            return;
        }
        var (lo, hi) = Cells(box);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > MaxCellsPerBody) { _large.Add(l); return; }
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    var key = (x, y, z);
                    int next = _heads.TryGetValue(key, out int head) ? head : -1;
                    _heads[key] = _entries.Count;
                    _entries.Add((l, next));
                }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> every listed body with a shape whose bounds meet <paramref name="box"/> (a
    /// body may be added more than once); false, with nothing added, when the box covers too many cells for the
    /// grid to be quicker than the broad phase. Any thread; reads only.
    /// </summary>
    public bool TryNear(JBoundingBox box, List<BodyLink> found)
    {
        var (lo, hi) = Cells(box);
        long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (count > MaxCellsPerSearch || count <= 0) return false;
        foreach (var l in _large)
            if (Meets(l, box)) found.Add(l);
        if (_heads.Count == 0) return true;
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    if (!_heads.TryGetValue((x, y, z), out int i)) continue;
                    for (; i >= 0; i = _entries[i].Next)
                    {
                        var l = _entries[i].Link;
                        if (Meets(l, box)) found.Add(l);
                    }
                }
        return true;
    }

    /// <summary>A shape of the body has bounds that meet <paramref name="box"/>, as the broad phase's own search tests its leaves.</summary>
    private static bool Meets(BodyLink l, in JBoundingBox box)
    {
        foreach (var s in l.Body.Shapes)
            if (!JBoundingBox.Disjoint(s.WorldBoundingBox, box)) return true;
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

    private static ((int X, int Y, int Z) Lo, (int X, int Y, int Z) Hi) Cells(in JBoundingBox box) =>
        ((Cell(box.Min.X), Cell(box.Min.Y), Cell(box.Min.Z)), (Cell(box.Max.X), Cell(box.Max.Y), Cell(box.Max.Z)));

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e6f, 1e6f);
}
