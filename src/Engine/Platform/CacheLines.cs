using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Demolition.Engine.Platform;

/// <summary>
/// Asks the processor to start loading an object into its cache ahead of use. Loops that go through thousands of
/// scattered objects (every node a physics step moved) wait for memory at each one; loading a few iterations ahead
/// lets those waits overlap. Only a hint: it reads nothing, never faults (an object the collector has moved since
/// just makes a wasted load), and does nothing where the processor has no such instruction.
/// </summary>
internal static class CacheLines
{
    private const int LineBytes = 64;

    /// <summary>Starts loading the first <paramref name="lines"/> cache lines of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 1)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(at + i * LineBytes);
    }
}
