using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// The support model: a chain of links to the ground is not enough for a held piece to stay up. A piece stands on
/// the ground or on a standing piece under it; a column of standing pieces with no side links that is taller than
/// <see cref="slenderPieces"/> buckles (its upper pieces no longer stand). Pieces held only from the side or from
/// above hang: every connected part of hanging pieces loads the links that join it to standing pieces with its
/// weight times its lever arm (the horizontal reach from the standing piece holding it, plus
/// <see cref="hangLever"/> for every piece it hangs below), and when that exceeds what those links carry, or the
/// part holds a buckled column, the part falls. Links carry <see cref="linkMoment"/>, or more where the intact
/// structure already loads them more (a floor slab between walls): the structure as built stands, and fails where
/// demolition has taken away what held it. So an overhang on a thin column, a tower whose lower half is gone, a
/// long hanging chain or a needle of pieces falls, while a wall with a window stands.
/// </summary>
public sealed partial class Connectivity
{
    /// <summary>Moment (mean piece masses × metres) one link between a hanging part and a standing piece carries.</summary>
    public float linkMoment = 1.5f;
    /// <summary>Lever arm (metres) added for each piece height a hanging piece is below its holder.</summary>
    public float hangLever = 0.5f;
    /// <summary>A column this many pieces tall with no side links buckles; 0 switches the test off.</summary>
    public int slenderPieces = 6;
    /// <summary>Headroom over the intact structure's own loads, so that built overhangs and spans do not fail at once.</summary>
    public float designMargin = 1.5f;
    /// <summary>Switches the support model off: only a chain to the ground matters then.</summary>
    public bool supportModel = true;

    [RunTimeState] private Shard[] _byHeight = [];
    [RunTimeState] private readonly Queue<Shard> _hangQueue = new();
    [RunTimeState] private readonly List<Shard> _part = new();
    [RunTimeState] private readonly List<List<Shard>> _failing = new();

    /// <summary>Parts the support model let fall so far.</summary>
    [field: RunTimeState] public int SupportFailures { get; private set; }

    /// <summary>
    /// Records the pieces' geometry (fixed while held), sorts them by height, classifies their links and measures
    /// what the intact structure puts on its links and columns (once, when the structure wakes).
    /// </summary>
    private void PrepareSupport()
    {
        if (cluster == null || cluster.shards.Count == 0) return;
        _byHeight = cluster.shards.ToArray();
        float totalMass = 0;
        foreach (var s in _byHeight)
        {
            var t = s.Node.Transform;
            var m = t.LocalToWorld;
            s.halfHeight = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
            s.centre = t.Position;
            s.weight = s.rigid.Body?.Mass ?? 1f;
            totalMass += s.weight;
        }
        float mean = totalMass > 0 ? totalMass / _byHeight.Length : 1f;
        Array.Sort(_byHeight, static (a, b) => (a.centre.Y - a.halfHeight).CompareTo(b.centre.Y - b.halfHeight));
        foreach (var s in _byHeight)
        {
            s.weight = mean > 0 ? s.weight / mean : 1f;
            var kinds = new LinkKind[s.neighbours.Count];
            for (int i = 0; i < kinds.Length; i++)
            {
                var n = s.neighbours[i];
                if (n == null) continue;
                float dy = s.centre.Y - n.centre.Y;
                float gap = 0.5f * (s.halfHeight + n.halfHeight);
                kinds[i] = dy > gap ? LinkKind.Below : dy < -gap ? LinkKind.Above : LinkKind.Beside;
            }
            s.linkKinds = kinds;
            s.slenderLimit = int.MaxValue;
            s.linkCapacity = float.PositiveInfinity;
        }

        // The intact structure: every column as built may stand, every hanging part as built holds.
        int mark = ++_mark;
        foreach (var s in _byHeight) s.visitMark = mark;
        int stand = MarkStanding(mark);
        foreach (var s in _byHeight) s.slenderLimit = slenderPieces > 0 ? Math.Max(slenderPieces, s.columnRun) : int.MaxValue;
        foreach (var s in _byHeight) s.linkCapacity = linkMoment;
        ForEachHangingPart(mark, stand, (moment, holding) =>
        {
            float need = designMargin * moment / holding;
            foreach (var p in _part) p.linkCapacity = MathF.Max(linkMoment, need);
        });
    }

    /// <summary>
    /// Runs the support model over the held pieces still joined to the ground (marked with <paramref name="mark"/>
    /// by the flood of <see cref="CollapseUnsupported"/>); the parts that must fall end up in <see cref="_failing"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FindFailingParts(int mark)
    {
        _failing.Clear();
        if (!supportModel || _byHeight.Length == 0) return false;
        int stand = MarkStanding(mark);
        int buckled = _mark; // MarkStanding's buckle mark
        ForEachHangingPart(mark, stand, (moment, holding) =>
        {
            float capacity = float.PositiveInfinity;
            bool buckles = false;
            foreach (var p in _part)
            {
                capacity = MathF.Min(capacity, p.linkCapacity);
                buckles |= p.buckleMark == buckled;
            }
            if (buckles || moment > capacity * holding) _failing.Add(new List<Shard>(_part));
        });
        return _failing.Count > 0;
    }

    /// <summary>
    /// Marks the standing pieces, lowest first: on the ground, or on a standing piece under them, unless they top a
    /// column (standing pieces with no side link) taller than their limit; those are marked buckled instead.
    /// Returns the standing mark; the buckle mark is the one after it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MarkStanding(int mark)
    {
        int stand = ++_mark;
        int buckle = ++_mark;
        foreach (var s in _byHeight)
        {
            s.columnRun = 0;
            if (s.visitMark != mark || s.rigid.activation.connect != this) continue;
            var kinds = s.linkKinds;
            bool standing = s.supported, beside = false;
            int run = 0;
            for (int i = 0; i < kinds.Length; i++)
            {
                var n = s.neighbours[i];
                if (n == null || n.visitMark != mark || n.rigid.activation.connect != this) continue;
                if (kinds[i] == LinkKind.Beside) beside = true;
                else if (kinds[i] == LinkKind.Below && n.standMark == stand)
                {
                    standing = true;
                    run = Math.Max(run, n.columnRun);
                }
            }
            if (!standing) continue;
            s.columnRun = beside ? 0 : run + 1;
            if (s.columnRun > s.slenderLimit) s.buckleMark = buckle;
            else s.standMark = stand;
        }
        return stand;
    }

    /// <summary>
    /// Every connected part of held, marked pieces that do not stand, gathered in <see cref="_part"/>, with its
    /// moment and the number of links joining it to standing pieces.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ForEachHangingPart(int mark, int stand, Action<float, int> visit)
    {
        int seen = ++_mark;
        foreach (var start in _byHeight)
        {
            if (start.visitMark != mark || start.standMark == stand || start.hangMark == seen || start.rigid.activation.connect != this) continue;
            _part.Clear();
            _hangQueue.Clear();
            start.hangMark = seen;
            _hangQueue.Enqueue(start);
            int holding = 0;
            while (_hangQueue.Count > 0)
            {
                var s = _hangQueue.Dequeue();
                _part.Add(s);
                foreach (var n in s.neighbours)
                {
                    if (n == null || n.visitMark != mark || n.rigid.activation.connect != this) continue;
                    if (n.standMark == stand) { holding++; continue; }
                    if (n.hangMark == seen) continue;
                    n.hangMark = seen;
                    _hangQueue.Enqueue(n);
                }
            }
            if (holding > 0) visit(PartMoment(stand), holding);
        }
    }

    /// <summary>
    /// Weight times lever arm of the hanging part in <see cref="_part"/>: each piece's lever is its horizontal
    /// distance from the standing piece its part is held by nearest (in links), plus <see cref="hangLever"/> per
    /// piece height it hangs below that holder.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PartMoment(int stand)
    {
        var queue = _hangQueue;
        queue.Clear();
        int walk = ++_mark;
        foreach (var s in _part)
        {
            foreach (var n in s.neighbours)
            {
                if (n == null || n.standMark != stand || n.rigid.activation.connect != this) continue;
                s.holder = n.centre;
                s.walkMark = walk;
                queue.Enqueue(s);
                break;
            }
        }
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var n in s.neighbours)
            {
                if (n == null || n.walkMark == walk || n.hangMark != s.hangMark || n.standMark == stand || n.rigid.activation.connect != this) continue;
                n.walkMark = walk;
                n.holder = s.holder;
                queue.Enqueue(n);
            }
        }
        float moment = 0;
        foreach (var s in _part)
        {
            var d = s.centre - s.holder;
            float lever = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (d.Y < 0) lever += hangLever * (-d.Y / MathF.Max(2f * s.halfHeight, 0.05f));
            moment += s.weight * lever;
        }
        return moment;
    }
}
