using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// The physics of one <see cref="Scene.World"/>, on Jitter2. Bodies are made from <see cref="RigidBody"/> and
/// <see cref="Collider"/> components when the step (or a query) next runs, so nodes placed right after they were
/// created start where they were put. One <see cref="Step"/> per fixed step of the frame loop, on the main thread;
/// contact and trigger events are delivered right after it, still inside the physics phase.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene.World _scene;
    internal readonly Jitter2.World J;
    private readonly int[] _layerCollisions = new int[32];
    private bool _layerFilterOn;
    private long _stepIndex;

    internal PhysicsWorld(Scene.World scene)
    {
        _scene = scene;
        J = new Jitter2.World();
        J.NarrowPhaseFilter = new ContactFilter(this);
        Array.Fill(_layerCollisions, -1);
        scene.NodeDestroyed += OnNodeDestroyed;
    }

    /// <summary>Acceleration of bodies that use gravity, m/s².</summary>
    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set { if (JitterMath.IsFinite(value)) J.Gravity = value.ToJ(); }
    }

    /// <summary>
    /// When true one <see cref="Collision"/> record is refilled for every collision callback (no garbage per
    /// contact); handlers must then copy what they keep. When false every callback gets its own record.
    /// </summary>
    public bool ReuseCollisionCallbacks { get; set; }

    /// <summary>Whether raycasts and overlap queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Runs Jitter's step on its worker threads.</summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>Solver substeps per step; more keeps stacks of dynamic bodies steadier at proportional cost.</summary>
    public int SubstepCount
    {
        get => J.SubstepCount;
        set => J.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Bodies at rest for <see cref="RigidBody.DefaultSleepThreshold"/> a second fall asleep and cost nothing until touched.</summary>
    public bool AllowSleeping
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>A node-driven body moving further than this in one step jumps instead of sweeping (metres).</summary>
    public float TeleportDistance { get; set; } = 2f;

    /// <summary>Seconds a node-driven body must rest before it becomes a static body again.</summary>
    public float DrivenRestSeconds { get; set; } = 1f;

    /// <summary>Number of simulated bodies (static ones included).</summary>
    public int BodyCount => _linkList.Count;

    /// <summary>Number of bodies Jitter currently simulates (awake).</summary>
    public int ActiveBodyCount => J.RigidBodies.ActiveCount;

    /// <summary>Total number of physics steps run.</summary>
    public long StepCount => _stepIndex;

    /// <summary>Makes bodies on the two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0-31.");
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1 << layerB);
            _layerCollisions[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1 << layerB;
            _layerCollisions[layerB] |= 1 << layerA;
        }
        _layerFilterOn = Array.Exists(_layerCollisions, m => m != -1);
        J.BroadPhaseFilter = _layerFilterOn ? new LayerFilter(_layerCollisions) : null;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < 32 && layerB is >= 0 and < 32 && (_layerCollisions[layerA] & (1 << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => !_layerFilterOn || (_layerCollisions[a] & (1 << b)) != 0;

    /// <summary>One fixed step of <paramref name="dt"/> seconds: node poses in, Jitter step, poses out, events.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt) || J.IsDisposed) return;
        Flush();
        CheckParents();
        SyncFromNodes(dt);
        _subDt = dt / J.SubstepCount;
        J.Step(dt, Multithreaded);
        _stepIndex++;
        SyncToNodes();
        KeepSeparatingAwake();
        QueryDrivenBodies();
        UpdateTriggers();
        foreach (var l in _linkList) l.Steps++;
        DeliverEvents();
    }

    private void OnNodeDestroyed(Node node)
    {
        if (_nodeEvents.Remove(node, out var ev)) ev.Complete();
    }

    public void Dispose()
    {
        if (J.IsDisposed) return;
        _scene.NodeDestroyed -= OnNodeDestroyed;
        foreach (var ev in _nodeEvents.Values) ev.Complete();
        _nodeEvents.Clear();
        try { J.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e, "disposing the physics world"); }
    }
}
