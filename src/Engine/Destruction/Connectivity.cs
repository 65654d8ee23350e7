using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// Holds a structure together. Every piece in <see cref="cluster"/> is held: it stays exactly where it was built
/// and rests as a static body. Damage breaks pieces loose; after every break each held piece that no chain of held
/// links joins to a supported piece (one resting on the ground) breaks loose too. A large section that falls away
/// falls as one compound body and shatters into chunks on its first hard impact.
/// </summary>
public sealed partial class Connectivity : Component
{
    /// <summary>The held pieces, gathered from the structure when it wakes (a copy gathers its own).</summary>
    [RunTimeState] public ShardCluster? cluster;

    /// <summary>A falling section smaller than this breaks into single pieces at once.</summary>
    public int compoundMinPieces = 8;
    /// <summary>Edge of the cells (metres) a falling section shatters into; each cell's pieces stay one chunk.</summary>
    public float chunkSize = 1.5f;
    /// <summary>Impact speed (m/s) at which a falling section shatters.</summary>
    public float shatterSpeed = 1.2f;
    /// <summary>Outward speed (m/s) the chunks of a shattering section get, so that the heap spreads.</summary>
    public float scatterSpeed = 1.5f;
    /// <summary>
    /// Most pieces a falling section takes in, or lets go of as it shatters, per frame: spreads the work of a large
    /// collapse over several frames so that none of them stalls.
    /// </summary>
    public int shapesPerFrame = 250;
    /// <summary>Debris slower than this (m/s) for <see cref="debrisSleepDelay"/> seconds falls asleep.</summary>
    public float debrisSleepThreshold = 0.5f;
    public float debrisSleepDelay = 0.5f;
    /// <summary>Debris this far (metres) below the structure's ground is removed.</summary>
    public float killDepth = 30f;
    /// <summary>Debris asleep this long (seconds) is removed; 0 keeps it.</summary>
    public float debrisRestSeconds;

    /// <summary>Raised for every piece that breaks loose, with the point it broke at (world space), for dust and sound.</summary>
    [field: RunTimeState] public event Action<Shard, Vector3>? PieceBroken;

    private readonly List<DebrisBody> _debris = new();
    private readonly List<Shard> _scratch = new();
    private readonly Queue<Shard> _queue = new();
    [RunTimeState] private int _mark;
    [RunTimeState] private float _groundY;
    [RunTimeState] private float _cleanupTimer;

    /// <summary>Pieces still held.</summary>
    public int HeldCount => cluster?.shards.Count ?? 0;

    /// <summary>Bodies of broken-loose pieces still in the scene (single pieces, chunks and falling sections).</summary>
    public int DebrisBodyCount => _debris.Count;

    /// <summary>World height of the ground the structure stands on.</summary>
    public float GroundY => _groundY;

    /// <summary>For every held piece and every neighbour of it, one when that neighbour is held: each intact link counts twice.</summary>
    /// <remarks>Reads the support record (Connectivity.Support) once the structure woke: polled while playing, it walks every link.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int ConnectionCount()
    {
        if (cluster == null || cluster.shards.Count == 0) return 0;
        int count = 0;
        if (!PosesCurrent)
        {
            foreach (var s in cluster.shards)
                foreach (var n in s.neighbours)
                    if (n != null && n.rigid != null && n.rigid.activation.connect != null) count++;
            return count;
        }
        var held = _held;
        for (int i = 0; i < held.Length; i++)
        {
            if (!held[i]) continue;
            for (int k = _pieces[i].FirstLink; k < _pieces[i].EndLink; k++)
                if (_links[k].To >= 0 && held[_links[k].To]) count++;
        }
        foreach (var (piece, n) in _foreignLinks)
            if (held[piece] && n.rigid != null && n.rigid.activation.connect != null) count++;
        return count;
    }

    protected override void OnDestroy() => StructureList.Of(World).Remove(this);

    protected override void Awake()
    {
        StructureList.Of(World).Add(this);
        var all = Node.GetComponentsInChildren<Shard>(true);
        if (cluster == null)
        {
            cluster = new ShardCluster();
            foreach (var s in all)
                if (s.rigid != null && s.rigid.activation.connect != null) cluster.shards.Add(s);
        }
        float ground = float.PositiveInfinity;
        for (int i = 0; i < cluster.shards.Count; i++)
        {
            var s = cluster.shards[i];
            s.clusterIndex = i;
            s.rigid.activation.connect = this;
            var rb = s.rigid.Body;
            if (rb != null) rb.IsKinematic = true;
            if (s.supported) ground = MathF.Min(ground, Bottom(s));
        }
        _groundY = float.IsFinite(ground) ? ground : Transform.Position.Y;
        PrepareSupport();
        if (_byHeight.Length > 0) PreparePoses();
    }

    private static float Bottom(Shard s)
    {
        var t = s.Node.Transform;
        var m = t.LocalToWorld;
        // Lowest corner of the unit box: the rows are the scaled local axes, their Y parts the vertical reach.
        return t.Position.Y - 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
    }

    /// <summary>
    /// Damages held pieces within <paramref name="radius"/> metres of <paramref name="point"/> (full damage at the
    /// point, half at the edge); those whose damage reaches their strength break loose with <paramref name="push"/>
    /// (m/s) and the structure drops what no longer stands. Returns the pieces broken directly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    public List<Shard> ApplyDamage(Vector3 point, float radius, float amount, Vector3 push)
    {
        var broken = new List<Shard>();
        if (cluster == null || !(radius > 0) || !(amount > 0)) return broken;
        var profile = World.Physics.Profile;
        long t = profile?.Start() ?? 0;
        DamageNear(point, radius, amount, broken);
        profile?.Add(WorkPart.Damage, t);
        if (broken.Count == 0) return broken;
        t = profile?.Start() ?? 0;
        foreach (var s in broken) BreakLoose(s, push, point);
        profile?.Add(WorkPart.BreakLoose, t);
        CollapseUnsupported();
        return broken;
    }

    /// <summary>Breaks the given held pieces loose at once, then drops what no longer stands.</summary>
    public void Break(IEnumerable<Shard> pieces, Vector3 push = default)
    {
        bool any = false;
        foreach (var s in pieces)
        {
            if (s.rigid.activation.connect != this) continue;
            BreakLoose(s, push, s.Node.Transform.Position);
            any = true;
        }
        if (any) CollapseUnsupported();
    }

    private void AsDebris(RigidBody rb)
    {
        rb.SleepThreshold = debrisSleepThreshold;
        rb.SleepDelay = debrisSleepDelay;
        // A heap of debris is one group of touching bodies that as a whole would hardly ever sleep.
        rb.RestsAlone = true;
    }

    private void Release(Shard s)
    {
        s.rigid.activation.connect = null;
        var list = cluster!.shards;
        int i = s.clusterIndex;
        if (i < 0 || i >= list.Count || list[i] != s) i = list.IndexOf(s);
        if (i >= 0)
        {
            int last = list.Count - 1;
            bool order = PosesCurrent;
            if (i != last)
            {
                list[i] = list[last];
                list[i].clusterIndex = i;
                if (order) _heldOrder[i] = _heldOrder[last];
            }
            list.RemoveAt(last);
            if (order) _heldOrder.RemoveAt(last);
        }
        s.clusterIndex = -1;
        int k = s.supportIndex;
        if (k >= 0 && k < _byHeight.Length && _byHeight[k] == s) _held[k] = false;
        if (s.rigid.Body is { } rb) rb.StillMoves = null;
        s.Node.Layer = Layers.Debris;
    }

    /// <summary>One piece becomes an ordinary dynamic body.</summary>
    private void BreakLoose(Shard s, Vector3 velocity, Vector3 point)
    {
        if (s.rigid.activation.connect == null) return;
        Release(s);
        var rb = s.rigid.Body;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.Velocity = velocity;
            AsDebris(rb);
            _debris.Add(new DebrisBody(s.Node, rb, null, null));
        }
        PieceBroken?.Invoke(s, point);
    }
}
