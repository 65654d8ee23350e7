using System.Reflection;
using System.Runtime.CompilerServices;

namespace Demolition.Engine.Platform;

/// <summary>
/// Compiles the methods of whole assemblies ahead of their first call, on a background thread while loading: left
/// to the runtime, the first frame of play and the first shot on the largest level each stopped to compile 130-140
/// methods. Methods of generic types, generic methods (their instantiations are not known here), abstract and
/// runtime-implemented ones are left out. Compiling a method runs none of its code, static constructors included.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling on a thread of its own; the task gives the number of methods compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies) =>
        Task.Factory.StartNew(() => Prepare(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Compiles now, on the calling thread; returns the number of methods compiled.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.Instance | BindingFlags.Static;
        int count = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(declared))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method)) count++;
                foreach (var constructor in type.GetConstructors(declared & ~BindingFlags.Static))
                    if (Prepare(constructor)) count++;
            }
        return count;
    }

    private static bool Prepare(MethodBase method)
    {
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException)
        {
            return false; // compiled on first call instead
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
