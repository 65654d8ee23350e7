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

    // The held pieces as built, lowest first, and their record for the counts at the same index: what is fixed
    // while a piece is held, its links (a range of _links, in the order of its neighbours; -1 for a neighbour that
    // is no piece of this structure) and what a count works out. Flat arrays of structs: a count walks every piece
    // and its links several times, and the pieces' own objects lie scattered over the heap.
    [RunTimeState] private Shard[] _byHeight = [];
    [RunTimeState] private SupportPiece[] _pieces = [];
    [RunTimeState] private SupportLink[] _links = [];
    // Per piece, the pieces of this structure it stands on, then those beside it (a range each, in link order): all
    // that marking the standing pieces and passing loads down look at.
    [RunTimeState] private int[] _belowBeside = [];
    [RunTimeState] private SupportState[] _state = [];
    // Read for every link in every pass, so kept apart from the rest in small arrays: whether the piece is still
    // held, and the standing mark of the last pass that found it standing.
    [RunTimeState] private bool[] _held = [];
    [RunTimeState] private int[] _stands = [];
    /// <summary>Links to pieces of other structures (or none held by any): the piece's index and the neighbour.</summary>
    [RunTimeState] private readonly List<(int Piece, Shard Neighbour)> _foreignLinks = new();
    // Work lists of the searches (each piece enters one at most once per search).
    [RunTimeState] private int[] _order = [], _walk = [];
    /// <summary>
    /// Every link between two held pieces is listed at both: then a piece joined to a standing one is joined to the
    /// ground, so the counts need no flood of their own to know which pieces are joined to it.
    /// </summary>
    [RunTimeState] private bool _linksMutual;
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
        int count = _byHeight.Length, links = 0;
        for (int i = 0; i < count; i++)
        {
            _byHeight[i].supportIndex = i;
            links += _byHeight[i].neighbours.Count;
        }
        _pieces = new SupportPiece[count];
        _state = new SupportState[count];
        _held = new bool[count];
        _stands = new int[count];
        _links = new SupportLink[links];
        _order = new int[count];
        _walk = new int[count];
        _foreignLinks.Clear();
        links = 0;
        for (int i = 0; i < count; i++)
        {
            var s = _byHeight[i];
            s.weight = mean > 0 ? s.weight / mean : 1f;
            ref var p = ref _pieces[i];
            p.Centre = s.centre;
            p.CentreXZ = new Vector2(s.centre.X, s.centre.Z);
            p.HalfHeight = s.halfHeight;
            p.Weight = s.weight;
            p.Supported = s.supported;
            p.SlenderLimit = int.MaxValue;
            p.Capacity = float.PositiveInfinity;
            p.FirstLink = links;
            foreach (var n in s.neighbours)
            {
                ref var link = ref _links[links++];
                bool ours = n != null && n.rigid != null && n.rigid.activation.connect == this && n.supportIndex >= 0
                    && n.supportIndex < count && _byHeight[n.supportIndex] == n;
                link.To = ours ? n!.supportIndex : -1;
                if (n == null) continue;
                if (!ours) _foreignLinks.Add((i, n));
                float dy = s.centre.Y - n.centre.Y;
                float gap = 0.5f * (s.halfHeight + n.halfHeight);
                link.Kind = dy > gap ? LinkKind.Below : dy < -gap ? LinkKind.Above : LinkKind.Beside;
            }
            p.EndLink = links;
            _held[i] = true;
        }
        var near = new List<int>(links);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _pieces[i];
            p.FirstBelow = near.Count;
            for (int k = p.FirstLink; k < p.EndLink; k++)
                if (_links[k].To >= 0 && _links[k].Kind == LinkKind.Below) near.Add(_links[k].To);
            p.FirstBeside = near.Count;
            for (int k = p.FirstLink; k < p.EndLink; k++)
                if (_links[k].To >= 0 && _links[k].Kind == LinkKind.Beside) near.Add(_links[k].To);
            p.EndBeside = near.Count;
        }
        _belowBeside = near.ToArray();

        _linksMutual = true;
        for (int i = 0; i < count && _linksMutual; i++)
            for (int k = _pieces[i].FirstLink; k < _pieces[i].EndLink && _linksMutual; k++)
                _linksMutual = _links[k].To < 0 || Links(_links[k].To, i);

        // The intact structure: every column as built may stand, every hanging part as built holds.
        int stand = MarkStanding(0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _pieces[i];
            p.SlenderLimit = slenderPieces > 0 ? Math.Max(slenderPieces, _state[i].Run) : int.MaxValue;
            p.Capacity = linkMoment;
        }
        ClearLoads();
        HangingParts(0, stand, intact: true, 0);
        PassLoadsDown(stand);
        IndexSections(stand);
    }

    private bool Links(int from, int to)
    {
        for (int k = _pieces[from].FirstLink; k < _pieces[from].EndLink; k++)
            if (_links[k].To == to) return true;
        return false;
    }

    private void ClearLoads()
    {
        if (crushMargin <= 0) return;
        var state = _state;
        for (int i = 0; i < state.Length; i++)
        {
            state[i].Load = 0;
            state[i].LoadAt = Vector2.Zero;
        }
    }

    /// <summary>
    /// Finds the held pieces no chain of held links joins to a supported piece (marks them with
    /// <paramref name="unreached"/> and returns how many) and runs the support model over the rest: the parts that
    /// must fall end up in <see cref="_failing"/>, the hanging ones first, then every crushed piece on its own.
    /// </summary>
    /// <remarks>
    /// With mutual links the standing pieces and the parts hanging on them are exactly the pieces joined to the
    /// ground (a supported piece stands; a part joined to the ground is joined to a standing piece), so what is left
    /// over, the parts held by no standing piece, is what the flood would not reach; otherwise a flood marks them first.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CountFailingParts(int unreached, out int crushed)
    {
        _failing.Clear();
        crushed = 0;
        int reach = 0, lost = 0;
        if (!supportModel || !_linksMutual)
        {
            reach = ++_mark;
            lost = Flood(reach, unreached);
            if (!supportModel) return lost;
        }
        int stand = _lastStand = MarkStanding(reach);
        ClearLoads();
        lost += HangingParts(reach, stand, intact: false, unreached);
        PassLoadsDown(stand);
        crushed = CrushOverloaded(stand);
        return lost;
    }

    /// <summary>
    /// Every connected part of held pieces that do not stand (of those marked <paramref name="reach"/>, unless it is
    /// 0), with the links joining it to standing pieces. In the <paramref name="intact"/> structure each part sets
    /// what its links carry (its need with headroom) and weighs on its holders; later a part falls when its moment
    /// exceeds what its links carry or it holds a buckled column, and weighs on its holders otherwise. Without a
    /// reach mark, a later part held by no standing piece is marked <paramref name="unreached"/>; returns how many
    /// pieces were.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int HangingParts(int reach, int stand, bool intact, int unreached)
    {
        int buckled = stand + 1; // MarkStanding's buckle mark
        int seen = ++_mark;
        var state = _state;
        var pieces = _pieces;
        var links = _links;
        var part = _order;
        var held = _held;
        var stands = _stands;
        int lost = 0;
        for (int start = 0; start < state.Length; start++)
        {
            ref var first = ref state[start];
            if ((reach != 0 && first.Visit != reach) || stands[start] == stand || first.Hang == seen || !held[start]) continue;
            // Breadth first: the order the part is listed in is the order it was reached in.
            int head = 0, size = 0, holding = 0;
            first.Hang = seen;
            part[size++] = start;
            while (head < size)
            {
                ref readonly var p = ref pieces[part[head++]];
                for (int k = p.FirstLink; k < p.EndLink; k++)
                {
                    int n = links[k].To;
                    if (n < 0) continue;
                    ref var ns = ref state[n];
                    if (!held[n] || (reach != 0 && ns.Visit != reach)) continue;
                    if (stands[n] == stand) { holding++; continue; }
                    if (ns.Hang == seen) continue;
                    ns.Hang = seen;
                    part[size++] = n;
                }
            }
            if (holding == 0)
            {
                if (reach != 0 || intact) continue;
                for (int j = 0; j < size; j++) state[part[j]].Visit = unreached;
                lost += size;
                continue;
            }
            float moment = PartMoment(size, stand);
            if (intact)
            {
                float need = designMargin * moment / holding;
                for (int j = 0; j < size; j++) pieces[part[j]].Capacity = MathF.Max(linkMoment, need);
                ShedOnHolders(size, stand, holding);
                continue;
            }
            float capacity = float.PositiveInfinity;
            bool buckles = false;
            for (int j = 0; j < size; j++)
            {
                capacity = MathF.Min(capacity, pieces[part[j]].Capacity);
                buckles |= state[part[j]].Buckle == buckled;
            }
            if (buckles || moment > capacity * holding)
            {
                var fall = new List<Shard>(size);
                for (int j = 0; j < size; j++) fall.Add(_byHeight[part[j]]);
                _failing.Add(fall);
            }
            else ShedOnHolders(size, stand, holding);
        }
        return lost;
    }

    /// <summary>The hanging part (the first <paramref name="size"/> of <see cref="_order"/>) weighs on the standing pieces holding it, evenly per link.</summary>
    private void ShedOnHolders(int size, int stand, int holding)
    {
        if (crushMargin <= 0) return;
        var state = _state;
        var pieces = _pieces;
        var part = _order;
        float weight = 0;
        var at = Vector2.Zero;
        for (int j = 0; j < size; j++)
        {
            ref readonly var p = ref pieces[part[j]];
            weight += p.Weight;
            at += p.Weight * p.CentreXZ;
        }
        float share = 1f / holding;
        for (int j = 0; j < size; j++)
        {
            ref readonly var p = ref pieces[part[j]];
            for (int k = p.FirstLink; k < p.EndLink; k++)
            {
                int n = _links[k].To;
                if (n < 0 || _stands[n] != stand) continue;
                state[n].Load += share * weight;
                state[n].LoadAt += share * at;
            }
        }
    }

    /// <summary>
    /// Top down over the standing pieces: each one's load (its weight, what was passed to it from above and what
    /// hanging parts put on it) goes on to the standing pieces under it, split evenly; on the ground it ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PassLoadsDown(int stand)
    {
        if (crushMargin <= 0) return;
        var state = _state;
        var pieces = _pieces;
        var near = _belowBeside;
        var stands = _stands;
        for (int i = state.Length - 1; i >= 0; i--)
        {
            if (stands[i] != stand) continue;
            ref var s = ref state[i];
            ref readonly var p = ref pieces[i];
            s.Load += p.Weight;
            s.LoadAt += p.Weight * p.CentreXZ;
            int below = 0;
            for (int k = p.FirstBelow; k < p.FirstBeside; k++)
                if (stands[near[k]] == stand) below++;
            if (below == 0) continue;
            float share = 1f / below;
            for (int k = p.FirstBelow; k < p.FirstBeside; k++)
            {
                int n = near[k];
                if (stands[n] != stand) continue;
                state[n].Load += share * s.Load;
                state[n].LoadAt += share * s.LoadAt;
            }
        }
    }

    /// <summary>
    /// Gives every piece its cross-section and band (fixed while held) and records what the intact structure puts
    /// on them: the intact loads per section and how far each band's load lies outside what stands in it.
    /// </summary>
    private void IndexSections(int stand)
    {
        var sections = new Dictionary<long, int>();
        int bands = 0;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            p.Band = Math.Max(0, (int)MathF.Floor((p.Centre.Y - p.HalfHeight - _groundY) / MathF.Max(crushBand, 0.01f) + 0.01f));
            bands = Math.Max(bands, p.Band + 1);
            float cell = MathF.Max(crushCell, 0.01f);
            long key = (long)p.Band << 40 | ((long)MathF.Floor(p.Centre.X / cell) & 0xFFFFF) << 20 | ((long)MathF.Floor(p.Centre.Z / cell) & 0xFFFFF);
            if (!sections.TryGetValue(key, out p.Section)) sections[key] = p.Section = sections.Count;
        }
        _sectionLoad = new float[sections.Count];
        _sectionBuilt = new float[sections.Count];
        _bandLoads = new BandLoad[bands];
        _builtOverhang = new float[bands];
        for (int i = 0; i < _pieces.Length; i++) _pieces[i].DesignLoad = _stands[i] == stand ? _state[i].Load : 0f;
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
        var state = _state;
        var pieces = _pieces;
        for (int i = 0; i < state.Length; i++)
        {
            if (_stands[i] != stand) continue;
            ref readonly var s = ref state[i];
            ref readonly var piece = ref pieces[i];
            _sectionLoad[piece.Section] += s.Load;
            _sectionBuilt[piece.Section] += piece.DesignLoad;
            var p = piece.CentreXZ;
            ref var b = ref _bandLoads[piece.Band];
            if (b.Load == 0 && b.At == Vector2.Zero) b.Min = b.Max = p;
            b.Load += s.Load;
            b.At += s.LoadAt;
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
        for (int i = 0; i < _state.Length; i++)
        {
            if (_stands[i] != stand) continue;
            if (_pieces[i].Band != tipping && !Overloaded(_pieces[i].Section)) continue;
            _failing.Add([_byHeight[i]]);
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
    /// column (standing pieces with no side link) taller than their limit; those are marked buckled instead. Looks
    /// at held pieces marked <paramref name="reach"/>, or at every held piece if that is 0. Returns the standing
    /// mark; the buckle mark is the one after it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MarkStanding(int reach)
    {
        int stand = ++_mark;
        int buckle = ++_mark;
        var state = _state;
        var pieces = _pieces;
        var near = _belowBeside;
        var held = _held;
        var stands = _stands;
        for (int i = 0; i < state.Length; i++)
        {
            ref var s = ref state[i];
            s.Run = 0;
            if (!held[i] || (reach != 0 && s.Visit != reach)) continue;
            ref readonly var p = ref pieces[i];
            bool standing = p.Supported, beside = false;
            int run = 0;
            for (int k = p.FirstBelow; k < p.FirstBeside; k++)
            {
                int n = near[k];
                if (stands[n] != stand || (reach != 0 && state[n].Visit != reach)) continue;
                standing = true;
                run = Math.Max(run, state[n].Run);
            }
            if (!standing) continue;
            for (int k = p.FirstBeside; k < p.EndBeside && !beside; k++)
                beside = held[near[k]] && (reach == 0 || state[near[k]].Visit == reach);
            s.Run = beside ? 0 : run + 1;
            if (s.Run > p.SlenderLimit) s.Buckle = buckle;
            else stands[i] = stand;
        }
        return stand;
    }

    /// <summary>
    /// Weight times lever arm of the hanging part (the first <paramref name="size"/> of <see cref="_order"/>): each
    /// piece's lever is its horizontal distance from the standing piece its part is held by nearest (in links), plus
    /// <see cref="hangLever"/> per piece height it hangs below that holder.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PartMoment(int size, int stand)
    {
        var state = _state;
        var pieces = _pieces;
        var links = _links;
        var part = _order;
        var queue = _walk;
        int head = 0, tail = 0;
        int walk = ++_mark;
        for (int j = 0; j < size; j++)
        {
            int s = part[j];
            ref readonly var p = ref pieces[s];
            for (int k = p.FirstLink; k < p.EndLink; k++)
            {
                int n = links[k].To;
                if (n < 0 || _stands[n] != stand) continue;
                state[s].Holder = pieces[n].Centre;
                state[s].Walk = walk;
                queue[tail++] = s;
                break;
            }
        }
        while (head < tail)
        {
            int s = queue[head++];
            ref readonly var p = ref pieces[s];
            int hang = state[s].Hang;
            for (int k = p.FirstLink; k < p.EndLink; k++)
            {
                int n = links[k].To;
                if (n < 0) continue;
                ref var ns = ref state[n];
                if (ns.Walk == walk || ns.Hang != hang || _stands[n] == stand || !_held[n]) continue;
                ns.Walk = walk;
                ns.Holder = state[s].Holder;
                queue[tail++] = n;
            }
        }
        float moment = 0;
        for (int j = 0; j < size; j++)
        {
            ref readonly var p = ref pieces[part[j]];
            var d = p.Centre - state[part[j]].Holder;
            float lever = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (d.Y < 0) lever += hangLever * (-d.Y / MathF.Max(2f * p.HalfHeight, 0.05f));
            moment += p.Weight * lever;
        }
        return moment;
    }

    /// <summary>A held piece as the support counts see it, fixed while it is held.</summary>
    private struct SupportPiece
    {
        /// <summary>Centre (world metres) and half the vertical extent.</summary>
        public Vector3 Centre;
        public Vector2 CentreXZ;
        public float HalfHeight;
        /// <summary>Mass in units of the structure's mean piece.</summary>
        public float Weight;
        /// <summary>Moment one link holding this piece's hanging part carries: at least what the intact structure puts on it.</summary>
        public float Capacity;
        /// <summary>Load through the piece in the intact structure.</summary>
        public float DesignLoad;
        /// <summary>Tallest column (pieces) this piece may top before it buckles: at least what it was built as.</summary>
        public int SlenderLimit;
        /// <summary>Its cross-section and height band.</summary>
        public int Section, Band;
        /// <summary>Its links: <see cref="_links"/> from the first to before the end.</summary>
        public int FirstLink, EndLink;
        /// <summary>The pieces it stands on and those beside it: <see cref="_belowBeside"/> from the first below to before the first beside, and on to before the end.</summary>
        public int FirstBelow, FirstBeside, EndBeside;
        /// <summary>Rests on the ground.</summary>
        public bool Supported;
    }

    /// <summary>One link of a held piece: the other piece's index (-1 when it is none of this structure's) and where it lies.</summary>
    private struct SupportLink
    {
        public int To;
        public LinkKind Kind;
    }

    /// <summary>What the counts work out for a piece: search marks, the column it tops, the load through it.</summary>
    private struct SupportState
    {
        public int Visit, Hang, Walk, Buckle, Run;
        /// <summary>Load (mean piece masses) through the piece in the last pass, and its sum of load times (x, z).</summary>
        public float Load;
        public Vector2 LoadAt;
        /// <summary>Centre of the standing piece its hanging part is held by nearest.</summary>
        public Vector3 Holder;
    }
}
