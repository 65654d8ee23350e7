using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Deep-copies <paramref name="template"/> with its subtree and components and places the copy under
    /// <paramref name="parent"/> (or as a root), keeping the template's local pose. Fields of the copied components
    /// that refer to nodes or components inside the template now refer to their copies; references to anything
    /// outside stay as they are. Lists and arrays held by components are copied, never shared.
    /// </summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var nodeMap = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, nodeMap, compMap);
        foreach (var (original, clone) in compMap) Remap(clone, nodeMap, compMap);
        foreach (var (original, clone) in compMap) clone.InvokeOnInstantiated(original);

        // Attach the copy before anything of it runs, so Awake sees its final place.
        if (parent != null)
        {
            SetWorldDeep(copy, null);
            copy.SetParent(parent, false);
        }
        else Adopt(copy);
        return copy;
    }

    /// <summary>Copies at a world pose.</summary>
    public Node Instantiate(Node template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node? parent = null)
    {
        var n = Instantiate(template, parent);
        n.Transform.Position = position;
        n.Transform.Rotation = rotation;
        return n;
    }

    private static void SetWorldDeep(Node n, World? w)
    {
        n.World = w;
        foreach (var c in n.ChildList) SetWorldDeep(c, w);
    }

    private static Node CopyTree(Node src, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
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
        nodeMap[src] = n;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.InvokeClone();
            cc.Node = n;
            n._components.Add(cc);
            compMap[c] = cc;
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            var cn = CopyTree(child, nodeMap, compMap);
            cn.SetParentRaw(n);
        }
        return n;
    }

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) list.Add(f);
        return list.ToArray();
    });

    private static void Remap(Component clone, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            if (f.IsInitOnly) continue;
            var v = f.GetValue(clone);
            if (v == null) continue;
            var mapped = MapValue(v, nodeMap, compMap);
            if (!ReferenceEquals(mapped, v)) f.SetValue(clone, mapped);
        }
    }

    private static object MapValue(object v, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        switch (v)
        {
            case Node n:
                return nodeMap.TryGetValue(n, out var nn) ? nn : n;
            case Component c:
                return compMap.TryGetValue(c, out var cc) ? cc : c;
            case Transform t:
                return nodeMap.TryGetValue(t.Node, out var tn) ? tn.Transform : t;
            case string:
                return v;
            case Array a:
            {
                var copy = (Array)a.Clone();
                var et = a.GetType().GetElementType()!;
                if (IsRef(et))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(MapValue(e, nodeMap, compMap), i);
                    }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = v.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                bool map = IsRef(et);
                foreach (var e in list) copy.Add(map && e != null ? MapValue(e, nodeMap, compMap) : e);
                return copy;
            }
            default:
                return v;
        }
    }

    private static bool IsRef(Type t) => typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object);
}
