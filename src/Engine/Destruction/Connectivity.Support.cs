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
/// Standing pieces also carry weight: each passes its own, what stands on it and its share of the hanging parts
/// it holds down to the standing pieces under it, split evenly. Where the load through a cross-section (the
/// standing pieces of one <see cref="crushBand"/>-high band within one <see cref="crushCell"/>-wide column of
/// space) passes <see cref="crushMargin"/> times what the same pieces carried in the intact structure, the
/// section gives way: its pieces break loose and what stood on them falls. So a tall block left on a strip of its
/// lower walls comes down, while a wall with a window, or a few pieces gone from a base, stands. A band whose
/// load has its centre beyond its standing pieces tips and gives way too (the lowest such band).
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
    /// <summary>A cross-section gives way under this many times its load in the intact structure; 0 switches crushing off.</summary>
    public float crushMargin = 3f;
    /// <summary>Load (mean piece masses) a cross-section must carry before it can give way, so that light parts never crush.</summary>
    public float crushMinLoad = 60f;
    /// <summary>Height (metres) of the bands and width of the columns of space the cross-sections are taken in.</summary>
    public float crushBand = 0.5f, crushCell = 4f;
    /// <summary>
    /// How far (metres) beyond what stands in a band the centre of the load through it may lie, more than as built,
    /// before that band tips over and gives way.
    /// </summary>
    public float tipMargin = 0.5f;
    /// <summary>Seconds after pieces gave way before the structure is looked at again (what stood on them may fall then).</summary>
    public float crushDelay = 0.25f;
    /// <summary>Switches the support model off: only a chain to the ground matters then.</summary>
    public bool supportModel = true;

    [RunTimeState] private Shard[] _byHeight = [];
    [RunTimeState] private readonly Queue<Shard> _hangQueue = new();
    [RunTimeState] private readonly List<Shard> _part = new();
    [RunTimeState] private readonly List<List<Shard>> _failing = new();

    [RunTimeState] private float _recountIn = -1f;
    // Per cross-section: load in the last pass and the same pieces' intact loads; per band: load, extent and the
    // overhang as built.
    [RunTimeState] private float[] _sectionLoad = [], _sectionBuilt = [];
    [RunTimeState] private BandLoad[] _bandLoads = [];
    [RunTimeState] private float[] _builtOverhang = [];

    /// <summary>Standing pieces that gave way under their load so far (each also counts as a support failure).</summary>
    [field: RunTimeState] public int CrushedPieces { get; private set; }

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
        ClearLoads();
        ForEachHangingPart(mark, stand, (moment, holding) =>
        {
            float need = designMargin * moment / holding;
            foreach (var p in _part) p.linkCapacity = MathF.Max(linkMoment, need);
            ShedOnHolders(stand, holding);
        });
        PassLoadsDown(stand);
        IndexSections(stand);
    }

    private void ClearLoads()
    {
        if (crushMargin <= 0) return;
        foreach (var s in _byHeight)
        {
            s.load = 0;
            s.loadAt = Vector2.Zero;
        }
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
        ClearLoads();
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
            else ShedOnHolders(stand, holding);
        });
        PassLoadsDown(stand);
        int crushed = CrushOverloaded(stand);
        if (crushed > 0)
        {
            CrushedPieces += crushed;
            if (_recountIn < 0) _recountIn = crushDelay;
        }
        return _failing.Count > 0;
    }

    /// <summary>The hanging part in <see cref="_part"/> weighs on the standing pieces holding it, evenly per link.</summary>
    private void ShedOnHolders(int stand, int holding)
    {
        if (crushMargin <= 0) return;
        float weight = 0;
        var at = Vector2.Zero;
        foreach (var p in _part)
        {
            weight += p.weight;
            at += p.weight * new Vector2(p.centre.X, p.centre.Z);
        }
        float share = 1f / holding;
        foreach (var p in _part)
        {
            foreach (var n in p.neighbours)
            {
                if (!IsStanding(n, stand)) continue;
                n!.load += share * weight;
                n.loadAt += share * at;
            }
        }
    }

    /// <summary>
    /// Top down over the standing pieces: each one's load (its weight, what was passed to it from above and what
    /// hanging parts put on it, already in <see cref="Shard.load"/>) goes on to the standing pieces under it, split
    /// evenly; on the ground it ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PassLoadsDown(int stand)
    {
        if (crushMargin <= 0) return;
        for (int i = _byHeight.Length - 1; i >= 0; i--)
        {
            var s = _byHeight[i];
            if (!IsStanding(s, stand)) continue;
            s.load += s.weight;
            s.loadAt += s.weight * new Vector2(s.centre.X, s.centre.Z);
            var kinds = s.linkKinds;
            int below = 0;
            for (int k = 0; k < kinds.Length; k++)
                if (kinds[k] == LinkKind.Below && IsStanding(s.neighbours[k], stand)) below++;
            if (below == 0) continue;
            float share = 1f / below;
            for (int k = 0; k < kinds.Length; k++)
            {
                if (kinds[k] != LinkKind.Below || !IsStanding(s.neighbours[k], stand)) continue;
                var n = s.neighbours[k]!;
                n.load += share * s.load;
                n.loadAt += share * s.loadAt;
            }
        }
    }

    // A standing mark is only ever given to pieces of the current search (MarkStanding), so it implies the visit mark.
    private bool IsStanding(Shard? n, int stand) => n != null && n.standMark == stand && n.rigid.activation.connect == this;

    /// <summary>
    /// Gives every piece its cross-section and band (fixed while held) and records what the intact structure puts
    /// on them: the intact loads per section and how far each band's load lies outside what stands in it.
    /// </summary>
    private void IndexSections(int stand)
    {
        var sections = new Dictionary<long, int>();
        int bands = 0;
        foreach (var s in _byHeight)
        {
            s.band = Math.Max(0, (int)MathF.Floor((s.centre.Y - s.halfHeight - _groundY) / MathF.Max(crushBand, 0.01f) + 0.01f));
            bands = Math.Max(bands, s.band + 1);
            float cell = MathF.Max(crushCell, 0.01f);
            long key = (long)s.band << 40 | ((long)MathF.Floor(s.centre.X / cell) & 0xFFFFF) << 20 | ((long)MathF.Floor(s.centre.Z / cell) & 0xFFFFF);
            if (!sections.TryGetValue(key, out s.section)) sections[key] = s.section = sections.Count;
        }
        _sectionLoad = new float[sections.Count];
        _sectionBuilt = new float[sections.Count];
        _bandLoads = new BandLoad[bands];
        _builtOverhang = new float[bands];
        foreach (var s in _byHeight) s.designLoad = s.standMark == stand ? s.load : 0f;
        GatherLoads(stand);
        for (int b = 0; b < bands; b++) _builtOverhang[b] = _bandLoads[b].Overhang;
    }

    /// <summary>
    /// Sums the standing pieces' loads and intact loads per cross-section, and their loads per band (with the band's
    /// extent).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherLoads(int stand)
    {
        Array.Clear(_sectionLoad);
        Array.Clear(_sectionBuilt);
        Array.Clear(_bandLoads);
        foreach (var s in _byHeight)
        {
            if (!IsStanding(s, stand)) continue;
            _sectionLoad[s.section] += s.load;
            _sectionBuilt[s.section] += s.designLoad;
            var p = new Vector2(s.centre.X, s.centre.Z);
            ref var b = ref _bandLoads[s.band];
            if (b.Load == 0 && b.At == Vector2.Zero) b.Min = b.Max = p;
            b.Load += s.load;
            b.At += s.loadAt;
            b.Min = Vector2.Min(b.Min, p);
            b.Max = Vector2.Max(b.Max, p);
        }
    }

    /// <summary>
    /// Every standing piece of a cross-section loaded past <see cref="crushMargin"/> times its intact load, and of
    /// the lowest band that tips, goes into <see cref="_failing"/> on its own. Returns how many.
    /// </summary>
    /// <remarks>A section's intact load counts only the pieces still standing in it: one that lost pieces carries more on fewer.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CrushOverloaded(int stand)
    {
        if (crushMargin <= 0 || _sectionLoad.Length == 0) return 0;
        GatherLoads(stand);
        bool any = false;
        for (int i = 0; i < _sectionLoad.Length && !any; i++) any = Overloaded(i);
        int tipping = -1;
        for (int b = 0; b < _bandLoads.Length && tipping < 0; b++)
            if (_bandLoads[b].Load > crushMinLoad && _bandLoads[b].Overhang > _builtOverhang[b] + tipMargin) tipping = b;
        if (!any && tipping < 0) return 0;
        int crushed = 0;
        foreach (var s in _byHeight)
        {
            if (!IsStanding(s, stand)) continue;
            if (s.band != tipping && !Overloaded(s.section)) continue;
            _failing.Add([s]);
            crushed++;
        }
        return crushed;
    }

    private bool Overloaded(int section) => _sectionLoad[section] > crushMinLoad && _sectionLoad[section] > crushMargin * _sectionBuilt[section];

    /// <summary>A band's standing pieces: the load through them, its horizontal centre and their extent.</summary>
    private struct BandLoad
    {
        public float Load;
        public Vector2 At, Min, Max;

        /// <summary>How far (metres) the load's centre lies outside the pieces' extent; 0 inside.</summary>
        public readonly float Overhang
        {
            get
            {
                if (!(Load > 0)) return 0;
                var c = At / Load;
                var d = Vector2.Max(Min - c, c - Max);
                return MathF.Max(0, MathF.Max(d.X, d.Y));
            }
        }
    }

    /// <summary>Looks at the structure again a little after pieces gave way.</summary>
    private void RecountAfterCrush(float dt)
    {
        if (_recountIn < 0) return;
        _recountIn -= dt;
        if (_recountIn > 0) return;
        _recountIn = -1f;
        CollapseUnsupported();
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
