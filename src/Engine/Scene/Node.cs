namespace Demolition.Engine.Scene;

/// <summary>
/// A scene node: a named transform with children and components. A node made with <c>new Node(name)</c>
/// belongs to no world and serves as a template (nothing of it runs) until it, or a copy of it made with
/// <see cref="World.Instantiate(Node, Node?)"/>, is placed in a world.
/// </summary>
public sealed class Node
{
    private static int s_nextId;
    private readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Node? _parent;

    public Node(string name = "Node")
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }

    /// <summary>Layer index 0-31; see <see cref="Layers"/> for the names.</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The world that runs this node, or none for a template.</summary>
    public World? World { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Kept across level changes (the engine has one scene, so this is informational).</summary>
    public bool SurvivesLevelChange { get; set; }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    internal List<Node> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = this; n != null; n = n._parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? World?.RootList.IndexOf(this) ?? 0;

    public override string ToString() => $"Node({Name}#{InstanceId})";

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (World != null && wasActive != isActive) World.OnActivationChanged(this, isActive);
    }

    /// <summary>Re-parents the node. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{this} cannot become a child of its own descendant {parent}.");

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        var oldWorld = World;

        if (_parent != null) _parent._children.Remove(this);
        else oldWorld?.RootList.Remove(this);

        _parent = parent;
        var newWorld = parent != null ? parent.World : oldWorld;
        if (oldWorld != null) oldWorld.ParentChanges++;
        if (parent != null) parent._children.Add(this);
        else newWorld?.RootList.Add(this);

        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            if (parent != null)
            {
                var ps = parent.Transform.LossyScale;
                Transform.LocalScale = new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else Transform.LocalScale = scale;
        }
        Transform.MarkDirty();

        if (newWorld != oldWorld)
        {
            if (oldWorld != null) throw new InvalidOperationException("Nodes cannot move between worlds.");
            newWorld!.Adopt(this);
        }
        else if (newWorld != null)
        {
            bool isActive = ActiveInHierarchy;
            if (wasActive != isActive) newWorld.OnActivationChanged(this, isActive);
        }
    }

    /// <summary>Links a detached node under a detached parent without any world bookkeeping.</summary>
    internal void SetParentRaw(Node parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetAsLastSibling()
    {
        var list = _parent?._children ?? World?.RootList;
        if (list == null) return;
        list.Remove(this);
        list.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? World?.RootList;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance; in a world its lifecycle starts at once (created, then enabled if active).</summary>
    public Component AddComponent(Component component)
    {
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        World?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this node or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && World != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by slash-separated path of names ("A/B/C"), or none.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant with this name, depth first, or none.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool CompareTag(string tag) => Tag == tag;
}

public static class NodeExtensions
{
    /// <summary>True when the reference names a node that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Node? node) => node != null && !node.IsDestroyed;

    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;
}
