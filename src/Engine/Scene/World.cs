using Demolition.Engine.Audio;
using Demolition.Engine.Input;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Rendering;
using Demolition.Engine.Storage;
using Demolition.Engine.Tweens;
using Demolition.Engine.UI;

namespace Demolition.Engine.Scene;

/// <summary>
/// The one running scene: its nodes, its clock, its input and its services. Everything happens on the thread
/// that calls <see cref="Step"/> (the main thread); other threads hand work over through <see cref="MainThread"/>.
/// A world shares no mutable state with another one: two worlds stepped on two threads never see each other.
/// </summary>
public sealed partial class World : IDisposable
{
    // Follows the flow of execution: set by the constructor and by Step for the calling thread and the work it
    // starts (tasks, awaits), never for other threads.
    private static readonly AsyncLocal<World?> s_current = new();
    private readonly bool _ownsHost;
    private TweenRunner? _tweens;
    private UISystem? _ui;
    private AudioSystem? _audio;
    private RoutineRunner? _routines;
    internal readonly List<Node> RootList = new();
    /// <summary>Counts re-parentings of nodes in this world: physics looks for colliders that changed body only after one.</summary>
    internal long ParentChanges;
    private readonly UpdateList _updates = new();
    private readonly UpdateList _lateUpdates = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(Node node, double dueTime)> _pendingDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();

    /// <param name="settings">The settings store; an in-memory one when none is given.</param>
    /// <param name="host">The host context whose log, content and platform events this world uses. Without one the
    /// world joins the context entered in this flow (<see cref="HostContext.EnteredOrNull"/>), or else makes a private
    /// one and ends it with itself.</param>
    public World(SettingsStore? settings = null, HostContext? host = null)
    {
        ReactiveDefaults.Install();
        var joined = host ?? HostContext.EnteredOrNull;
        _ownsHost = joined == null;
        Host = joined ?? new HostContext();
        Settings = settings ?? SettingsStore.InMemory();
        TimeProvider = new GameTimeProvider();
        FrameProvider = new EngineFrameProvider();
        Current = this;
        AddSystem(new VisualsSystem(this));
    }

    /// <summary>
    /// The world that static game code talks to in this flow of execution: the one made last or stepped last on
    /// this thread (and in the tasks it started), unless set otherwise.
    /// </summary>
    public static World Current
    {
        get => CurrentOrNull ?? throw new InvalidOperationException("No world is running.");
        set => s_current.Value = value;
    }

    public static bool HasCurrent => CurrentOrNull != null;

    /// <summary>The current world, or none when no world is running in this flow.</summary>
    public static World? CurrentOrNull => s_current.Value is { IsDisposed: false } w ? w : null;

    /// <summary>The log sinks, content catalogue, platform events and host-lifetime services this world runs with.</summary>
    public HostContext Host { get; }

    /// <summary>The world's tweens, stepped in the <see cref="WorldPhase.Tweens"/> phase.</summary>
    public TweenRunner Tweens => _tweens ??= AddSystem(new TweenRunner(this));

    /// <summary>
    /// The world's UI: canvases, layout, draw list and pointer events (made on first use, by the first canvas),
    /// stepped in the <see cref="WorldPhase.PointerEvents"/> phase.
    /// </summary>
    public UISystem UI => _ui ??= AddSystem(new UISystem(this));

    /// <summary>
    /// The world's sound: its device (silent unless the host sets one), master volume, mute and voices; stepped in the
    /// <see cref="WorldPhase.Audio"/> phase.
    /// </summary>
    public AudioSystem Audio => _audio ??= AddSystem(new AudioSystem());

    /// <summary>The routines of this world's components, stepped after the updates and at the end of the frame.</summary>
    internal RoutineRunner Routines => _routines ??= AddSystem(new RoutineRunner(this));

    /// <summary>This world's typed message broker (the static <see cref="MessageBroker"/> talks to the current world's).</summary>
    public Broker Broker { get; } = new();

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public SettingsStore Settings { get; }
    public GameTimeProvider TimeProvider { get; }
    public EngineFrameProvider FrameProvider { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Mesh renderers that are enabled on active nodes (the renderer's draw list).</summary>
    public LiveSet<MeshRenderer> MeshRenderers { get; } = new();

    /// <summary>
    /// The transforms whose <see cref="Transform.Version"/> moved, for readers that look only at those: each read lists
    /// every transform whose version moved since that reader's last read (some more than once), so a reader that starts
    /// from the transforms as they are misses no change.
    /// </summary>
    public ChangeJournal<Transform> ChangedTransforms { get; } = new();
    public LiveSet<Light> Lights { get; } = new();
    public LiveSet<Camera> Cameras { get; } = new();
    public LiveSet<ParticleEmitter> ParticleEmitters { get; } = new();
    public LiveSet<ProjectorDecal> Decals { get; } = new();
    public LiveSet<BeamRenderer> Beams { get; } = new();

    /// <summary>
    /// Finds the surface a projector decal lands on. The physics bridge may install a query against its colliders;
    /// without one, decals are cast against the boxes of the live mesh renderers (<see cref="RenderRaycast"/>).
    /// </summary>
    public SurfaceQuery? DecalSurfaceQuery { get; set; }

    /// <summary>Services this world owns (see <see cref="ServiceRegistry"/>); disposed with the world.</summary>
    public ServiceRegistry Services { get; } = new();
    public IReadOnlyList<Node> Roots => RootList;
    public bool IsDisposed { get; private set; }

    /// <summary>Set by the host when the window is asked to close, or by game code to end the run.</summary>
    public bool QuitRequested { get; set; }

    public Node CreateNode(string name = "Node", Node? parent = null)
    {
        var node = new Node(name);
        if (parent != null) node.SetParent(parent, false);
        else Adopt(node);
        return node;
    }

    /// <summary>Places a detached node tree in this world as a root and starts its components' lifecycle.</summary>
    public Node Add(Node node)
    {
        if (node.World == this) return node;
        if (node.Parent != null) throw new InvalidOperationException("Only a root node can be added.");
        Adopt(node);
        return node;
    }

    internal void Adopt(Node root)
    {
        if (root.Parent == null && !RootList.Contains(root)) RootList.Add(root);
        SetWorld(root);
        if (root.ActiveInHierarchy) Activate(root);
    }

    private void SetWorld(Node node)
    {
        node.World = this;
        foreach (var c in node.ChildList) SetWorld(c);
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c.Node.ActiveInHierarchy) AwakeAndEnable(c);
    }

    internal void OnActivationChanged(Node node, bool active)
    {
        if (active) Activate(node);
        else Deactivate(node);
    }

    private void Activate(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        // Components may add components or children while waking; walk copies.
        foreach (var c in node._components.ToArray()) AwakeAndEnable(c);
        foreach (var child in node.ChildList.ToArray()) Activate(child);
    }

    private void Deactivate(Node node)
    {
        foreach (var c in node._components.ToArray()) SetLive(c, false);
        foreach (var child in node.ChildList.ToArray())
            if (child.ActiveSelf) Deactivate(child);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.InvokeAwake());
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        }
        if (c.Enabled) SetLive(c, true);
    }

    internal void RefreshLive(Component c)
    {
        if (c.IsDestroyed) return;
        bool shouldLive = c.Enabled && c.Node.ActiveInHierarchy && c.Node.World == this;
        if (shouldLive && !c.Awoken) { AwakeAndEnable(c); return; }
        SetLive(c, shouldLive);
    }

    private void SetLive(Component c, bool live)
    {
        if (c.Live == live || c.IsDestroyed) return;
        c.Live = live;
        if (live)
        {
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            if (UpdateList.Overrides(c.GetType(), "Update")) _updates.Add(c);
            if (UpdateList.Overrides(c.GetType(), "LateUpdate")) _lateUpdates.Add(c);
            Guard(c, static x => x.InvokeOnEnable());
        }
        else
        {
            _updates.Remove(c);
            _lateUpdates.Remove(c);
            Guard(c, static x => x.InvokeOnDisable());
        }
    }

    /// <summary>Runs a callback of a component; an exception is logged and the frame goes on.</summary>
    internal static void Guard(Component c, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { EngineLog.Exception(e, $"{c.GetType().Name} on {c.Node?.Name}"); }
    }

    // ---- destruction -----------------------------------------------------------------------------

    /// <summary>Destroys a node and its subtree at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(Node? node, float delaySeconds = 0)
    {
        if (node == null || node.IsDestroyed) return;
        if (delaySeconds <= 0)
        {
            if (node.DestroyPending) return;
            node.DestroyPending = true;
        }
        _pendingDestroys.Add((node, Time.TimeAsDouble + Math.Max(0, delaySeconds)));
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || _pendingComponentDestroys.Contains(component)) return;
        _pendingComponentDestroys.Add(component);
    }

    /// <summary>Destroys a node tree at once. Prefer <see cref="Destroy(Node?, float)"/> inside the frame.</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        DestroyTree(node);
        if (node.Parent != null) node.Parent.ChildList.Remove(node);
        else RootList.Remove(node);
    }

    private void DestroyTree(Node node)
    {
        foreach (var child in node.ChildList.ToArray()) DestroyTree(child);
        foreach (var c in node._components.ToArray()) DestroyComponentNow(c);
        node.IsDestroyed = true;
        NodeDestroyed?.Invoke(node);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        SetLive(c, false);
        if (c.Awoken) Guard(c, static x => x.InvokeOnDestroy());
        c.IsDestroyed = true;
        c.DisposeOwned();
        ComponentDestroyed?.Invoke(c);
    }

    /// <summary>Raised for every node as it is destroyed (asset handles, physics bodies and renderers listen).</summary>
    public event Action<Node>? NodeDestroyed;
    public event Action<Component>? ComponentDestroyed;

    private void RunDestroys()
    {
        if (_pendingComponentDestroys.Count > 0)
        {
            var comps = _pendingComponentDestroys.ToArray();
            _pendingComponentDestroys.Clear();
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
                c.Node._components.Remove(c);
            }
        }
        if (_pendingDestroys.Count == 0) return;
        double now = Time.TimeAsDouble;
        var due = new List<Node>();
        for (int i = _pendingDestroys.Count - 1; i >= 0; i--)
        {
            if (_pendingDestroys[i].dueTime <= now + 1e-9)
            {
                due.Add(_pendingDestroys[i].node);
                _pendingDestroys.RemoveAt(i);
            }
        }
        due.Reverse();
        foreach (var n in due)
            if (!n.IsDestroyed) DestroyImmediate(n);
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>The first active node with this name, depth first over the roots.</summary>
    public Node? Find(string name)
    {
        foreach (var r in RootList)
        {
            if (!r.ActiveSelf) continue;
            if (r.Name == name) return r;
            var found = FindActive(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static Node? FindActive(Node node, string name)
    {
        foreach (var c in node.ChildList)
        {
            if (!c.ActiveSelf) continue;
            if (c.Name == name) return c;
            var found = FindActive(c, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in RootList)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in RootList) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in RootList.ToArray())
            foreach (var n in r.SelfAndDescendants())
                yield return n;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        // A frame left running ends first: its physics step must not run while the nodes go.
        try { FinishStep(); }
        catch (Exception e) { EngineLog.Exception(e, "frame"); }
        foreach (var r in RootList.ToArray()) DestroyImmediate(r);
        Services.Dispose();
        DisposeSystems();
        Settings.Flush();
        IsDisposed = true;
        if (s_current.Value == this) s_current.Value = null;
        if (_ownsHost) Host.Dispose();
    }
}
