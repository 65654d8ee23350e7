namespace Demolition.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. Lifecycle, all on the main thread inside <see cref="World.Step"/>:
/// <see cref="Awake"/> once when the component first exists in an active node of a world,
/// <see cref="OnEnable"/> whenever it becomes enabled and active, <see cref="Start"/> once before its first
/// <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled,
/// <see cref="OnDisable"/> when it stops being so, and <see cref="OnDestroy"/> when it or its node is destroyed.
/// Everything handed to <see cref="Own"/> is disposed right after <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<IDisposable>? _owned;

    public Node Node { get; internal set; } = null!;
    public World World => Node.World ?? throw new InvalidOperationException($"{GetType().Name} on {Node} is not in a world.");
    public Transform Transform => Node.Transform;

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    /// <summary>Waiting in the world's start queue (a flag, so that queueing thousands of pieces stays linear).</summary>
    internal bool StartQueued { get; set; }
    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool Live { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node.World?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on a node that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public GameTime Time => World.Time;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>Ties a subscription, timer or tween to this component: it is disposed when the component is destroyed.</summary>
    public void Own(IDisposable disposable)
    {
        if (IsDestroyed) { disposable.Dispose(); return; }
        (_owned ??= new List<IDisposable>()).Add(disposable);
    }

    /// <summary>
    /// Starts a frame-driven routine owned by this component (see <see cref="Routine"/>): it runs at once up to its
    /// first wait, then resumes inside the frame loop, and ends when this component is destroyed or its node is
    /// deactivated. A component that is not active in a world cannot start one: the error is logged and the
    /// routine that comes back is already over.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = Node?.World;
        if (world == null || IsDestroyed || !Node!.ActiveInHierarchy)
        {
            Logging.EngineLog.Error($"{this}: a routine cannot start on a component that is not active in a world.");
            var dead = new Routine(this, routine);
            dead.Stop();
            return dead;
        }
        return world.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Node?.World?.Routines.StopAll(this);

    /// <summary>Number of disposables still owned; tests use it to check that nothing leaks.</summary>
    public int OwnedCount => _owned?.Count ?? 0;

    internal void DisposeOwned()
    {
        if (_owned == null) return;
        var list = _owned;
        _owned = null;
        foreach (var d in list)
        {
            try { d.Dispose(); }
            catch (Exception e) { Logging.EngineLog.Exception(e, "disposing"); }
        }
    }

    public override string ToString() => $"{GetType().Name}@{Node?.Name}";
}
