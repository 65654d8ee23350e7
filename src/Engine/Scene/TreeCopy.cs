using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Demolition.Engine.Scene;

/// <summary>
/// One copy of a node tree for <see cref="World.Instantiate(Node, Node?)"/>. Nodes and components of the copy are
/// made new (components by their parameterless constructor, so their run-time state starts as constructed), then the
/// authored fields are copied: every instance field below <see cref="Component"/> that is neither readonly nor marked
/// <see cref="RunTimeStateAttribute"/>. Values copy as they stand; references to nodes, transforms and components of
/// the template become references to their copies (others stay); arrays, lists, sets, queues and dictionaries, and
/// objects of <see cref="CopiedByValueAttribute"/> classes, are copied with their elements treated the same way; any
/// other object (assets, immutable values, outside services) is referred to, not copied.
/// </summary>
internal sealed class TreeCopy
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    private readonly Dictionary<Node, Node> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> _components = new();
    private readonly Dictionary<Component, Component> _componentMap = new(ReferenceEqualityComparer.Instance);
    /// <summary>Objects already copied, so that two fields sharing one object in the template share its copy.</summary>
    private readonly Dictionary<object, object> _copied = new(ReferenceEqualityComparer.Instance);

    public static Node Copy(Node template)
    {
        var copy = new TreeCopy();
        var root = copy.CopyNodes(template);
        foreach (var (original, clone) in copy._components) copy.CopyFields(original, clone, typeof(Component));
        return root;
    }

    private Node CopyNodes(Node src)
    {
        var n = new Node(src.Name)
        {
            Layer = src.Layer,
            Tag = src.Tag,
            SurvivesLevelChange = src.SurvivesLevelChange,
        };
        if (!src.ActiveSelf) n.SetActive(false);
        n.Transform.LocalPosition = src.Transform.LocalPosition;
        n.Transform.LocalRotation = src.Transform.LocalRotation;
        n.Transform.LocalScale = src.Transform.LocalScale;
        _nodes[src] = n;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = Construct(c.GetType());
            cc.Node = n;
            cc.Enabled = c.Enabled;
            n._components.Add(cc);
            _components.Add((c, cc));
            _componentMap[c] = cc;
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            CopyNodes(child).SetParentRaw(n);
        }
        return n;
    }

    private static Component Construct(Type type) =>
        (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"{type.Name} could not be constructed for a copy."));

    /// <summary>Copies the authored fields of <paramref name="src"/> into <paramref name="dst"/>, from its type up to <paramref name="stopAt"/>.</summary>
    private void CopyFields(object src, object dst, Type stopAt)
    {
        foreach (var f in AuthoredFields(src.GetType(), stopAt))
            f.SetValue(dst, CopyValue(f.GetValue(src)));
    }

    private static FieldInfo[] AuthoredFields(Type type, Type stopAt) => s_fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty != null && ty != stopAt && ty != typeof(object); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(RunTimeStateAttribute), false)) list.Add(f);
        return list.ToArray();
    });

    private object? CopyValue(object? v)
    {
        switch (v)
        {
            case null:
                return null;
            case Node n:
                return _nodes.TryGetValue(n, out var nn) ? nn : n;
            case Component c:
                return _componentMap.TryGetValue(c, out var cc) ? cc : c;
            case Transform t:
                return _nodes.TryGetValue(t.Node, out var tn) ? tn.Transform : t;
            case string or Delegate or Type:
                return v;
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (_copied.TryGetValue(v, out var done)) return done;
        if (v is Array a) return CopyArray(a);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(Queue<>)) return CopySequence(v, type, comparer: null);
            if (def == typeof(HashSet<>)) return CopySequence(v, type, type.GetProperty("Comparer")!.GetValue(v));
            if (def == typeof(Dictionary<,>)) return CopyDictionary((IDictionary)v, type);
        }
        if (type.IsDefined(typeof(CopiedByValueAttribute), false))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            _copied[v] = copy;
            CopyFields(v, copy, typeof(object));
            return copy;
        }
        if (v is IEnumerable)
            throw new NotSupportedException($"A component field holds a {type.Name}; copies can copy arrays, lists, sets, queues and dictionaries, or the field is [RunTimeState].");
        return v;
    }

    private Array CopyArray(Array a)
    {
        var copy = (Array)a.Clone();
        _copied[a] = copy;
        if (!a.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i)), i);
        return copy;
    }

    private object CopySequence(object src, Type type, object? comparer)
    {
        var copy = comparer != null ? Activator.CreateInstance(type, comparer)! : Activator.CreateInstance(type)!;
        _copied[src] = copy;
        var add = type.GetMethod(type.GetGenericTypeDefinition() == typeof(Queue<>) ? "Enqueue" : "Add")!;
        var args = new object?[1];
        foreach (var e in (IEnumerable)src)
        {
            args[0] = CopyValue(e);
            add.Invoke(copy, args);
        }
        return copy;
    }

    private IDictionary CopyDictionary(IDictionary src, Type type)
    {
        var comparer = type.GetProperty("Comparer")!.GetValue(src);
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        _copied[src] = copy;
        foreach (DictionaryEntry e in src) copy[CopyValue(e.Key)!] = CopyValue(e.Value);
        return copy;
    }
}
