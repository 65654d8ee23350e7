using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Demolition.Engine.Platform;

/// <summary>
/// Compiles the methods of whole assemblies ahead of their first call, in the background while loading: left
/// to the runtime, the first frame of play and the first shot on the largest level each stopped to compile 130-140
/// methods. Generic code is compiled for the instantiations the compiled code calls (found in its IL), not for
/// others; abstract and runtime-implemented methods are left out. Compiling a method runs none of its code: static
/// constructors are compiled, not run.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling on a thread of its own; the task gives the number of methods compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies) =>
        Task.Factory.StartNew(() => Prepare(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Compiles now, from the calling thread and a few pooled ones, one assembly after another in the order given (the
    /// first ones are ready first); returns the number of methods compiled.
    /// </summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        var seen = new ConcurrentDictionary<MethodBase, byte>();
        int count = 0;
        foreach (var assembly in assemblies) count += Prepare(TypesOf(assembly), seen);
        return count;
    }

    /// <summary>Compiles the methods of <paramref name="types"/> and the generic code they call; returns the number of methods compiled.</summary>
    internal static int Prepare(IEnumerable<Type> types) => Prepare(types, new ConcurrentDictionary<MethodBase, byte>());

    /// <summary>How far calls are followed from the code compiled into the generic code it uses.</summary>
    private const int CalledDepth = 8;

    /// <summary>Threads that compile at once: a share of the cores, so that loading goes on beside.</summary>
    private static readonly ParallelOptions Threads = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) };

    /// <summary>
    /// Compiles the methods of <paramref name="types"/>, then the generic instantiations they call (a dictionary keyed
    /// by an enum, a list of tuples, a reactive property of a struct), then those that they call, up to
    /// <see cref="CalledDepth"/> calls deep: an instantiation is compiled apart from its generic definition, on its
    /// first call otherwise (at a level's first shot, some 60 of them took 5 ms).
    /// </summary>
    private static int Prepare(IEnumerable<Type> types, ConcurrentDictionary<MethodBase, byte> seen)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.Instance | BindingFlags.Static;
        var level = new List<MethodBase>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(declared))
                if (!method.IsAbstract && !method.ContainsGenericParameters) level.Add(method);
            level.AddRange(type.GetConstructors(declared & ~BindingFlags.Static));
            if (type.TypeInitializer is { } initializer) level.Add(initializer);
        }
        int count = 0;
        for (int depth = 0; depth <= CalledDepth && level.Count > 0; depth++)
        {
            var next = new ConcurrentBag<MethodBase>();
            bool follow = depth < CalledDepth;
            Parallel.ForEach(level, Threads, method =>
            {
                if (!Prepare(method)) return;
                Interlocked.Increment(ref count);
                if (follow) AddInstantiationsCalled(method, seen, next);
            });
            level = next.ToList();
        }
        return count;
    }

    private static void AddInstantiationsCalled(MethodBase method, ConcurrentDictionary<MethodBase, byte> seen, ConcurrentBag<MethodBase> to)
    {
        foreach (var called in CalledMethods.Of(method))
        {
            if (called.ContainsGenericParameters) continue;
            if (called.DeclaringType is { IsConstructedGenericType: true } type)
            {
                if (type.TypeInitializer is { } initializer && seen.TryAdd(initializer, 0)) to.Add(initializer);
                // An object made here is called through its base type or an interface later, which the IL does not
                // name: all of its own methods (as an operator's observer overriding OnNext). The runtime's own
                // collections are called by name.
                if (called is ConstructorInfo && type.Assembly != typeof(object).Assembly) AddAll(type, seen, to);
                // Sorting picks its helper by reflection.
                else if (type.Namespace == "System.Collections.Generic" && type.Name.StartsWith("ArraySortHelper`", StringComparison.Ordinal)
                    && SortHelper(type) is { } helper)
                    AddAll(helper, seen, to);
            }
            if (!called.IsAbstract && (called.IsGenericMethod || called.DeclaringType is { IsConstructedGenericType: true }) && seen.TryAdd(called, 0))
                to.Add(called);
        }
    }

    private static void AddAll(Type type, ConcurrentDictionary<MethodBase, byte> seen, ConcurrentBag<MethodBase> to)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.Instance | BindingFlags.Static;
        foreach (var method in type.GetMethods(declared))
            if (!method.IsAbstract && !method.ContainsGenericParameters && seen.TryAdd(method, 0)) to.Add(method);
        foreach (var constructor in type.GetConstructors(declared & ~BindingFlags.Static))
            if (seen.TryAdd(constructor, 0)) to.Add(constructor);
    }

    /// <summary>The runtime's sorting helper for keys that compare themselves, as it makes it for <paramref name="defaultHelper"/>'s arguments.</summary>
    private static Type? SortHelper(Type defaultHelper)
    {
        var open = typeof(Array).Assembly.GetType("System.Collections.Generic.Generic" + defaultHelper.GetGenericTypeDefinition().Name);
        try { return open?.MakeGenericType(defaultHelper.GetGenericArguments()); }
        catch (ArgumentException)
        {
            return null; // keys that do not compare themselves: the helper above is the one used
        }
    }

    private static bool Prepare(MethodBase method)
    {
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            var instantiation = InstantiationOf(method);
            if (instantiation == null)
            {
                // Without an entry point made first, the runtime skips virtual methods that override nothing (a
                // component's own event handlers): they were still compiled in the frame of their first call.
                _ = method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException)
        {
            return false; // compiled on first call instead
        }
    }

    /// <summary>The type arguments of a constructed generic method or of its type, in that order; null for plain methods.</summary>
    private static RuntimeTypeHandle[]? InstantiationOf(MethodBase method)
    {
        var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : [];
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : [];
        if (typeArgs.Length + methodArgs.Length == 0) return null;
        return typeArgs.Concat(methodArgs).Select(a => a.TypeHandle).ToArray();
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
