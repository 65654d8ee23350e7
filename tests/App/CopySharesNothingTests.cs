/*
 * Finds the concrete component types by following assembly references, then tests each type by
 * reflection. Filler puts sample values into a template's empty reference fields, the world
 * instantiates the template twice, and Reach lists the objects and nodes that each component leads
 * to. The test compares these lists by identity and also checks that references into the
 * template's tree were redirected into the copy's. Filler and Walk both use CopiedByValueAttribute
 * to decide which plain objects to look into, so their rules have to change together.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>
/// Every component type of the build, copied twice from a template whose fields are all filled: no copy may hold a
/// collection or mutable object of the template or of the other copy, and no copy may point into another tree.
/// </summary>
public sealed class CopySharesNothingTests
{
    /// <summary>
    /// GetFields on a derived type leaves out the private fields of its base classes, so callers
    /// climb the base types themselves; DeclaredOnly keeps inherited fields from turning up twice
    /// on the way.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A breadth-first walk over references, where the seen set stops assemblies reached by several
    /// routes from being scanned again. Abstract and open generic types are left out because they
    /// cannot be instantiated, and sorting by name keeps the order of cases stable.
    /// </summary>
    private static readonly Lazy<Type[]> s_types = new(() =>
    {
        var seen = new HashSet<Assembly>();
        var queue = new Queue<Assembly>([typeof(Program).Assembly]);
        while (queue.TryDequeue(out var a))
        {
            if (!seen.Add(a)) continue;
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name!.StartsWith("Demolition.", StringComparison.Ordinal)) queue.Enqueue(Assembly.Load(r));
        }
        return seen.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
    });

    /// <summary>
    /// Cases carry the type's full name, a plain string that the test runner can show and store.
    /// The test looks it up with Single, so two components with the same full name would fail
    /// there.
    /// </summary>
    public static TheoryData<string> ComponentTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in s_types.Value) data.Add(t.FullName!);
        return data;
    }

    /// <summary>
    /// Guards the theory below: if the walk missed an assembly, its components would simply not be
    /// tested and nothing would fail.
    /// </summary>
    [Fact]
    public void The_walk_sees_the_components_of_every_layer()
    {
        var assemblies = s_types.Value.Select(t => t.Assembly.GetName().Name).ToHashSet();
        Assert.Superset(new HashSet<string?> { "Demolition.Engine", "Demolition.Framework", "Demolition.Game", "Demolition.Analytics", "Demolition.App" }, assemblies);
    }

    [Theory]
    [MemberData(nameof(ComponentTypes))]
    public void Copies_share_nothing_with_their_template_or_each_other(string typeName)
    {
        var type = s_types.Value.Single(t => t.FullName == typeName);
        using var world = new World();
        // Inactive, so that nothing of the copies runs: the test is about what copying alone produces.
        var template = new Node("Template");
        template.SetActive(false);
        // A second node gives references a target inside the template, with a counterpart in each
        // copy.
        var child = new Node("Child");
        child.SetParent(template, false);
        // A component needs a parameterless constructor, which may be private; without one this
        // throws and the case fails.
        var original = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        template.AddComponent(original);
        new Filler(child).Fill(original, type, depth: 0);

        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        var ca = a.Components[0];
        var cb = b.Components[0];
        Assert.IsType(type, ca);

        // Problems are collected first so that one failure names all the fields concerned.
        var problems = new List<string>();
        var inTemplate = Reach(original);
        var inA = Reach(ca);
        var inB = Reach(cb);
        foreach (var (obj, path) in inA.Objects)
        {
            if (inTemplate.Objects.ContainsKey(obj)) problems.Add($"{path} ({obj.GetType().Name}) is the template's own object");
            if (inB.Objects.ContainsKey(obj)) problems.Add($"{path} ({obj.GetType().Name}) is shared with the other copy");
        }
        var templateNodes = template.SelfAndDescendants().ToHashSet();
        var bNodes = b.SelfAndDescendants().ToHashSet();
        foreach (var (node, path) in inA.Nodes)
            if (templateNodes.Contains(node) || bNodes.Contains(node)) problems.Add($"{path} points into another tree ({node.Name})");
        // Authored references into the template must come over as references into the copy, not be dropped.
        var aNodes = a.SelfAndDescendants().ToHashSet();
        foreach (var f in Fields(type))
        {
            // Read-only fields, run-time state and references that lead outside the template are
            // exempt. For the rest, a field pointing at the template's Child must point at a node
            // of this copy's own tree.
            if (f.IsInitOnly || f.IsDefined(typeof(RunTimeStateAttribute)) || NodeOf(f.GetValue(original)) is not { } n || !templateNodes.Contains(n)) continue;
            if (NodeOf(f.GetValue(ca)) is not { } m || !aNodes.Contains(m)) problems.Add($"{f.Name} was not carried over to the copy");
        }
        Assert.True(problems.Count == 0, $"{type.Name}:\n  " + string.Join("\n  ", problems));
    }

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(Instance))
                yield return f;
    }

    /// <summary>
    /// Reduces the three kinds of reference to the node they belong to, so that one test of tree
    /// membership serves them all.
    /// </summary>
    private static Node? NodeOf(object? v) => v switch
    {
        Node n => n,
        Component c => c.Node,
        Transform t => t.Node,
        _ => null,
    };

    /// <summary>Values copies may hold in common: references to other things, immutable values (empty arrays too), assets.</summary>
    private static bool IsShareable(object v) =>
        v is string or Delegate or Type or Node or Component or Transform or Array { Length: 0 }
        || v.GetType().IsDefined(typeof(SharedByCopiesAttribute), false);

    private sealed class Reached
    {
        /// <summary>
        /// Keyed by identity: two separate objects that are equal by value must not count as
        /// shared. The value is the path by which the object was first reached.
        /// </summary>
        public readonly Dictionary<object, string> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Node Node, string Path)> Nodes = new();
    }

    /// <summary>Every mutable object reachable from the component's fields, through collections, data objects and structs.</summary>
    private static Reached Reach(Component c)
    {
        var r = new Reached();
        foreach (var f in Fields(c.GetType())) Walk(f.GetValue(c), f.Name, r, 0);
        return r;
    }

    private static void Walk(object? v, string path, Reached r, int depth)
    {
        // The depth limit bounds long chains; cycles among objects already end at TryAdd below.
        if (v == null || depth > 6) return;
        // A reference is noted but not followed, or the walk would run through the whole tree and
        // its other components.
        if (NodeOf(v) is { } n)
        {
            r.Nodes.Add((n, path));
            return;
        }
        if (IsShareable(v)) return;
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        // Reflection boxes a struct anew at each read, so the box's identity says nothing; only
        // its fields are followed. Dictionary entries come through here as key-value pairs.
        if (type.IsValueType)
        {
            foreach (var f in Fields(type)) Walk(f.GetValue(v), $"{path}.{f.Name}", r, depth + 1);
            return;
        }
        // Other objects are recorded even if they are not opened below, so sharing an unmarked
        // object is still reported.
        if (!r.Objects.TryAdd(v, path)) return;
        if (v is IEnumerable e)
        {
            int i = 0;
            foreach (var item in e) Walk(item, $"{path}[{i++}]", r, depth + 1);
        }
        else if (type.IsDefined(typeof(CopiedByValueAttribute), false))
            foreach (var f in Fields(type)) Walk(f.GetValue(v), $"{path}.{f.Name}", r, depth + 1);
    }

    /// <summary>
    /// Gives every empty reference field a value of its type, so that copying has something to share: the child node
    /// (or a component on it) for references, a collection with one such element, a new object for other classes.
    /// </summary>
    private sealed class Filler(Node child)
    {
        public void Fill(object target, Type type, int depth)
        {
            // Stops before Component, whose own fields are left as the engine set them.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Instance))
                {
                    // Structs keep their values, so references inside them are not filled.
                    if (f.FieldType.IsValueType) continue;
                    var v = f.GetValue(target);
                    if (v == null)
                    {
                        // A type that cannot be sampled gives null and the field stays empty.
                        v = Sample(f.FieldType, depth);
                        if (v != null) f.SetValue(target, v);
                    }
                    else AddElement(v);
                }
        }

        /// <summary>
        /// Depth bounds types that refer to themselves: a marked class with a field of its own type
        /// is created at depths 0, 1 and 2, and the third object's field stays null.
        /// </summary>
        private object? Sample(Type t, int depth)
        {
            if (t == typeof(string)) return "sample";
            if (t == typeof(Node)) return child;
            if (t == typeof(Transform)) return child.Transform;
            if (typeof(Component).IsAssignableFrom(t)) return ComponentOf(t);
            if (t.IsArray)
            {
                var a = Array.CreateInstance(t.GetElementType()!, 1);
                a.SetValue(Sample(t.GetElementType()!, depth + 1), 0);
                return a;
            }
            if (t.IsValueType) return RuntimeHelpers.GetUninitializedObject(t);
            if (t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t) || depth > 2) return null;
            if (t.GetConstructor(Type.EmptyTypes) is not { } ctor) return null;
            var v = ctor.Invoke(null);
            // A collection gets an element; another object is filled only if marked, since Walk
            // does not open unmarked ones.
            if (!AddElement(v) && t.IsDefined(typeof(CopiedByValueAttribute), false)) Fill(v, t, depth + 1);
            return v;
        }

        private Component? ComponentOf(Type t)
        {
            // For an abstract type the first concrete one by name is used. An existing component
            // of that type on the child is reused, so repeated requests do not pile up duplicates.
            var concrete = t.IsAbstract ? s_types.Value.FirstOrDefault(t.IsAssignableFrom) : t;
            if (concrete == null) return null;
            foreach (var c in child.Components)
                if (c.GetType() == concrete) return c;
            return child.AddComponent((Component)Activator.CreateInstance(concrete, nonPublic: true)!);
        }

        /// <summary>Puts one sample element into an empty collection; false when <paramref name="v"/> is none.</summary>
        private bool AddElement(object v)
        {
            var type = v.GetType();
            if (!type.IsGenericType || v is not IEnumerable e) return false;
            // A collection its constructor already filled is left alone, as it has something to
            // share.
            if (e.GetEnumerator().MoveNext()) return true;
            var args = type.GetGenericArguments();
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(Dictionary<,>))
            {
                // Depth 3 is past Sample's limit, so no new plain objects are made for keys or
                // values. A null key is not allowed in a dictionary, so without a sample key it
                // stays empty.
                if (Sample(args[0], 3) is { } key) ((IDictionary)v)[key] = Sample(args[1], 3);
                return true;
            }
            // Tries the names used by lists and sets, then queues, then stacks; a type with none
            // of them is not treated as a collection.
            var add = type.GetMethod("Add", [args[0]]) ?? type.GetMethod("Enqueue", [args[0]]) ?? type.GetMethod("Push", [args[0]]);
            if (add == null) return false;
            var item = Sample(args[0], 3);
            // A null element is added for reference types that have no sample; the collection
            // itself is then non-empty and can still be caught as shared.
            if (item != null || !args[0].IsValueType) add.Invoke(v, [item]);
            return true;
        }
    }
}
