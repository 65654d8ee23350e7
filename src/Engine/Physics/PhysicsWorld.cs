using System.Diagnostics;
using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// The physics of one <see cref="Scene.World"/>, on Jitter2. Bodies are made from <see cref="RigidBody"/> and
/// <see cref="Collider"/> components when the step (or a query) next runs, so nodes placed right after they were
/// created start where they were put. One <see cref="Step"/> per fixed step of the frame loop, on the main thread;
/// contact and trigger events are delivered right after it, still inside the physics phase.
/// The work is shared by three parts that own their state: <see cref="BodyBinder"/> (bodies and shapes from the
/// components), <see cref="DrivenBodySync"/> (poses between nodes and bodies) and <see cref="ContactTracker"/>
/// (touching pairs and their events); this class orders them and answers queries.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene.World _scene;
    internal readonly Jitter2.World J;
    private readonly int[] _layerCollisions = new int[32];
    private bool _layerFilterOn;
    private long _stepIndex;
    private float _subDt = 1f / 60f;
    private readonly BodyBinder _bodies;
    private readonly DrivenBodySync _sync;
    private readonly ContactTracker _contacts;
    private readonly RestingBodies _resting;
    /// <summary>Nodes carried by a body without colliders of their own (<see cref="RigidBody.Carry"/>), and the body.</summary>
    private readonly Dictionary<Node, RigidBody> _carriers = new(ReferenceEqualityComparer.Instance);

    internal PhysicsWorld(Scene.World scene)
    {
        _scene = scene;
        J = new Jitter2.World();
        J.DynamicTree.Filter = PairFilter.Keep;
        J.NarrowPhaseFilter = new ContactFilter(this);
        Array.Fill(_layerCollisions, -1);
        _bodies = new BodyBinder(this, scene, J);
        _sync = new DrivenBodySync(_bodies, J);
        _contacts = new ContactTracker(this);
        _resting = new RestingBodies(this, J);
        scene.NodeDestroyed += OnNodeDestroyed;
    }

    internal BodyBinder Bodies => _bodies;
    internal ContactTracker Contacts => _contacts;
    internal DrivenBodySync Sync => _sync;
    internal RestingBodies Resting => _resting;

    /// <summary>Length of one solver substep of the last step, seconds (read on worker threads during the step).</summary>
    internal float SubDt => _subDt;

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

    /// <summary>
    /// Solves contacts in an order fixed by creation, so the same inputs give the same motion in every run (replays,
    /// tests); slower than the default order, which may vary between runs when the solver runs on several threads.
    /// </summary>
    public bool Repeatable
    {
        get => J.SolveMode == Jitter2.SolveMode.Deterministic;
        set { if (!J.IsDisposed) J.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular; }
    }

    /// <summary>
    /// Keeps Jitter's worker threads spinning between steps instead of parking them: a step starts without waking
    /// threads (steadier step times) at the price of busy cores while the world exists.
    /// </summary>
    public bool PersistentWorkers
    {
        get => J.ThreadModel == Jitter2.World.ThreadModelType.Persistent;
        set { if (!J.IsDisposed) J.ThreadModel = value ? Jitter2.World.ThreadModelType.Persistent : Jitter2.World.ThreadModelType.Regular; }
    }

    /// <summary>Velocity and relaxation iterations of the contact solver per substep (Jitter's default 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => J.SolverIterations;
        set => J.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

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
    public float TeleportDistance
    {
        get => _sync.TeleportDistance;
        set => _sync.TeleportDistance = value;
    }

    /// <summary>Seconds a node-driven body must rest before it becomes a static body again.</summary>
    public float DrivenRestSeconds
    {
        get => _sync.DrivenRestSeconds;
        set => _sync.DrivenRestSeconds = value;
    }

    /// <summary>Number of simulated bodies (static ones included).</summary>
    public int BodyCount => _bodies.Links.Count;

    /// <summary>Number of bodies Jitter currently simulates (awake).</summary>
    public int ActiveBodyCount => J.RigidBodies.ActiveCount;

    /// <summary>Number of dynamic bodies resting on their own as static ones (<see cref="RigidBody.RestsAlone"/>).</summary>
    public int RestingBodyCount => _resting.Count;

    /// <summary>Touching pairs Jitter keeps, and those of them it solves (an awake body involved).</summary>
    public (int All, int Active) ContactCounts => J.IsDisposed ? (0, 0) : (J.RawData.Contacts.Length, J.RawData.ActiveContacts.Length);

    /// <summary>Pairs of shapes whose bounds touch, kept by the broad phase and looked at in every step (profiling).</summary>
    public int PotentialPairCount => J.IsDisposed ? 0 : J.DynamicTree.HashSetInfo.Count;

    /// <summary>Where the last step spent its time (profiling).</summary>
    public PhysicsStepTimings LastStepTimings { get; private set; }

    /// <summary>Times the main thread's parts of the physics and destruction work when set (profiling; none by default).</summary>
    public WorkProfile? Profile { get; set; }

    /// <summary>Milliseconds of each part of Jitter's last step, indexed by <see cref="Jitter2.World.Timings"/> (profiling).</summary>
    public ReadOnlySpan<double> SolverPartTimes => J.IsDisposed ? default : J.DebugTimings;

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Sets how many threads step with Jitter's worker pool, which is one per process and shared by every world (at
    /// least 1; Jitter's default is about nine in ten of the cores). A host that draws beside the step gives it
    /// fewer, so that the step does not take the cores the drawing runs on.
    /// </summary>
    public static void SetSharedSolverThreads(int threads) =>
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Max(1, threads));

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
    public void Step(float dt) => Step(dt, Multithreaded);

    /// <summary>A whole step on the calling thread, Jitter's part on its worker pool when <paramref name="multithreaded"/>.</summary>
    internal void Step(float dt, bool multithreaded)
    {
        FinishStep();
        if (!BeforeSolve(dt, multithreaded)) return;
        Solve(Profile, aside: false);
        AfterSolve();
    }

    /// <summary>
    /// Starts a step whose physics-only part runs on this world's step thread (<see cref="Solve"/>): poses in now,
    /// on the calling thread; the rest in <see cref="FinishStep"/>. In between the caller must leave the physics
    /// alone (bodies, colliders, nodes with bodies, their components); reading node poses is safe (the step thread
    /// writes none), and queries wait for the step thread first.
    /// </summary>
    internal void BeginStep(float dt, bool multithreaded)
    {
        FinishStep();
        if (!BeforeSolve(dt, multithreaded)) return;
        _stepThread ??= new StepThread("physics step");
        _stepThread.Start(_solve ??= () => Solve(null, aside: true));
        _inFlight = true;
    }

    /// <summary>Ends the step <see cref="BeginStep"/> started: waits for the step thread, then poses out and events.</summary>
    internal void FinishStep()
    {
        if (!_inFlight) return;
        _inFlight = false;
        if (Profile is { } profile)
        {
            long t = profile.Start();
            _stepThread!.Wait();
            profile.Add(WorkPart.SolveWait, t);
        }
        else _stepThread!.Wait();
        AfterSolve();
    }

    /// <summary>Whether a step started by <see cref="BeginStep"/> has not been finished yet.</summary>
    internal bool StepInFlight => _inFlight;

    /// <summary>Blocks until a step's part running on the step thread is done (queries read Jitter's state).</summary>
    private void WaitForSolver()
    {
        if (_inFlight && _stepThread!.Busy) _stepThread.WaitIdle();
    }

    private StepThread? _stepThread;
    private Action? _solve;
    private bool _inFlight;
    private bool _solveMultithreaded;
    private float _solveDt;
    private long _t0, _t1, _t2;

    /// <summary>The part of a step that reads or changes nodes and components before the solve. Main thread.</summary>
    private bool BeforeSolve(float dt, bool multithreaded)
    {
        if (!(dt > 0) || !float.IsFinite(dt) || J.IsDisposed) return false;
        _t0 = Stopwatch.GetTimestamp();
        _bodies.ShapesMoved = 0;
        var profile = Profile;
        if (profile == null)
        {
            _bodies.Flush();
            _bodies.CheckParents();
            _sync.SyncFromNodes(dt, _stepIndex);
        }
        else
        {
            long t = profile.Start();
            _bodies.Flush();
            profile.Add(WorkPart.StepFlush, t);
            t = profile.Start();
            _bodies.CheckParents();
            profile.Add(WorkPart.CheckParents, t);
            t = profile.Start();
            _sync.SyncFromNodes(dt, _stepIndex);
            profile.Add(WorkPart.SyncFromNodes, t);
        }
        _subDt = dt / J.SubstepCount;
        _solveDt = dt;
        _solveMultithreaded = multithreaded;
        return true;
    }

    /// <summary>
    /// The part of a step that touches only the physics (Jitter's bodies, the resting bodies, the tracked pairs),
    /// no node and no game code, so that it can run on the step thread while the main thread reads nodes: resting
    /// bodies ahead of moving ones woken, Jitter's step, the new poses taken (not written), resting bodies touched
    /// or uncovered woken and slow ones put to rest, driven bodies' contacts and triggers found (not delivered).
    /// <paramref name="profile"/> times the parts when it runs on the main thread. <paramref name="aside"/>: it runs
    /// beside the main thread, which then need not work out the moved nodes' world values (<see cref="DrivenBodySync.TakePoses"/>).
    /// </summary>
    private void Solve(WorkProfile? profile, bool aside)
    {
        float dt = _solveDt;
        long t = profile?.Start() ?? 0;
        _resting.WakeNearMoving(dt);
        profile?.Add(WorkPart.WakeNearMoving, t);
        _t1 = Stopwatch.GetTimestamp();
        J.Step(dt, _solveMultithreaded);
        _t2 = Stopwatch.GetTimestamp();
        _stepIndex++;
        t = profile?.Start() ?? 0;
        _sync.TakePoses(compose: aside);
        profile?.Add(WorkPart.SyncToNodes, t);
        t = profile?.Start() ?? 0;
        _resting.AfterStep(dt);
        profile?.Add(WorkPart.RestAfterStep, t);
        t = profile?.Start() ?? 0;
        _sync.KeepSeparatingAwake();
        _contacts.QueryDrivenBodies();
        _contacts.UpdateTriggers();
        profile?.Add(WorkPart.Contacts, t);
    }

    /// <summary>The part of a step that writes nodes and runs game code after the solve: poses out, events. Main thread.</summary>
    private void AfterSolve()
    {
        var profile = Profile;
        long t = profile?.Start() ?? 0;
        _sync.WritePoses();
        profile?.Add(WorkPart.SyncToNodes, t);
        t = profile?.Start() ?? 0;
        long t3 = Stopwatch.GetTimestamp();
        _contacts.DeliverEvents();
        long t4 = Stopwatch.GetTimestamp();
        profile?.Add(WorkPart.Contacts, t);
        var jt = J.DebugTimings;
        int worst = 0;
        for (int i = 1; i < jt.Length; i++) if (jt[i] > jt[worst]) worst = i;
        LastStepTimings = new PhysicsStepTimings(Ms(_t0, _t1), Ms(_t1, _t2), Ms(_t2, t3), Ms(t3, t4), _bodies.ShapesMoved,
            jt.Length > 0 ? ((Jitter2.World.Timings)worst).ToString() : "", jt.Length > 0 ? jt[worst] : 0);
    }

    /// <summary>The live rigid body that carries <paramref name="node"/> along (<see cref="RigidBody.Carry"/>), or none.</summary>
    public RigidBody? CarrierOf(Node node) =>
        _carriers.TryGetValue(node, out var rb) && !rb.IsDestroyed ? rb : null;

    /// <summary>
    /// Bumped whenever a node starts or stops being carried, or a carried node goes: what was worked out from
    /// <see cref="CarrierOf"/> before may be stale (a carrier destroyed since shows in its own IsDestroyed).
    /// </summary>
    public int CarrierRevision { get; private set; }

    /// <summary>
    /// The nodes whose carrier changed (or that went while carried) since <see cref="CarrierRevision"/> was
    /// <paramref name="revision"/>, a node once per change; false when that is too long ago (look at every node then).
    /// </summary>
    public bool CarrierChangesSince(int revision, out ReadOnlySpan<Node> nodes) => _carrierLog.Since(revision, CarrierRevision, out nodes);

    private readonly CarrierLog _carrierLog = new();

    private void CarrierChanged(Node node) => _carrierLog.Add(node, ++CarrierRevision);

    internal void SetCarrier(Node node, RigidBody body)
    {
        if (_carriers.TryGetValue(node, out var old) && old != body) old.carriedRevision++;
        _carriers[node] = body;
        body.carriedRevision++;
        CarrierChanged(node);
    }

    internal void ClearCarrier(Node node, RigidBody body)
    {
        if (!_carriers.TryGetValue(node, out var rb) || rb != body) return;
        _carriers.Remove(node);
        body.carriedRevision++;
        CarrierChanged(node);
    }

    /// <summary>
    /// Pairs the shapes of a body that has just become dynamic with the shapes around it, static ones included,
    /// which the broad phase left unpaired while neither was dynamic (<see cref="PairFilter"/>), as if the pairs had
    /// been kept all along: left to Jitter they would come when its tree next re-inserts the body, up to a step
    /// later, and the contacts that follow would differ. Main thread, outside the step.
    /// </summary>
    internal void FindPairs(Jitter2.Dynamics.RigidBody body)
    {
        foreach (var shape in body.Shapes) J.DynamicTree.Update(shape);
    }

    // Components report changes here; the parts above apply them.
    internal void MarkDirty(Collider c) => _bodies.MarkDirty(c);
    internal void NeedsAttention(BodyLink link) => _bodies.NeedsAttention(link);
    internal void OnRigidBodyChanged(RigidBody rb) => _bodies.OnRigidBodyChanged(rb);
    internal Collider? OwnerOf(Jitter2.Collision.Shapes.RigidBodyShape shape) => _bodies.OwnerOf(shape);
    internal void Flush()
    {
        WaitForSolver();
        if (Profile is not { } profile) { _bodies.Flush(); return; }
        long t = profile.Start();
        _bodies.Flush();
        profile.Add(WorkPart.QueryFlush, t);
    }
    internal static void ApplyMotion(BodyLink link) => BodyBinder.ApplyMotion(link);
    internal static void ApplyDepenetration(BodyLink link) => BodyBinder.ApplyDepenetration(link);
    internal static void Teleport(BodyLink link) => DrivenBodySync.Teleport(link);
    internal bool HasListeners(Node node) => _contacts.HasListeners(node);
    internal NodeContactEvents EventsFor(Node node) => _contacts.EventsFor(node);

    private void OnNodeDestroyed(Node node)
    {
        _contacts.OnNodeDestroyed(node);
        if (_carriers.Remove(node, out var carrier))
        {
            carrier.carriedRevision++;
            CarrierChanged(node);
        }
    }

    public void Dispose()
    {
        if (J.IsDisposed) return;
        // A step left running ends first (its events are not delivered: the world is going).
        if (_inFlight)
        {
            _inFlight = false;
            try { _stepThread!.Wait(); }
            catch (Exception e) { EngineLog.Exception(e, "physics step"); }
        }
        _stepThread?.Dispose();
        _scene.NodeDestroyed -= OnNodeDestroyed;
        _contacts.CompleteAll();
        _carriers.Clear();
        _carrierLog.Clear();
        try
        {
            J.ThreadModel = Jitter2.World.ThreadModelType.Regular; // parks the shared workers again
            J.Dispose();
        }
        catch (Exception e) { EngineLog.Exception(e, "disposing the physics world"); }
    }
}
