/*
 * Checks that code can be compiled ahead of its first call. Handler.Busy supplies generic
 * instantiations over value types for CalledMethods to find in its IL, and CodeWarmUp.Prepare is
 * then given the handler types. The second test compares the runtime's count of compiled methods
 * before and after calling them. Run order matters there: preparation comes first, then the count,
 * then the calls.
 */
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Demolition.Engine.Platform;

namespace Demolition.Engine.Tests.Platform;

public class CodeWarmUpTests
{
    private enum Shade { Dark, Light }

    /// <summary>Code as a game's: an event handler that overrides nothing, collections of value types, an object called through its base.</summary>
    private class Handler
    {
        public virtual int OnPress(int x) => x + 1;

        /// <summary>
        /// Without inlining, the test's call runs Busy's own compiled body rather than a copy
        /// merged into the caller.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Busy(int n)
        {
            var shades = new Dictionary<string, Shade>();
            for (int i = 0; i < n; i++) shades["k" + i] = (Shade)(i % 2);
            var pairs = new List<(float Key, int Order)>();
            for (int i = 0; i < n; i++) pairs.Add((n - i, i));
            // Typed as the base, so the IL names the constructor of Counting<Shade> but the Add of
            // Counter<Shade>; the IL test looks for exactly that pair.
            Counter<Shade> counter = new Counting<Shade>();
            counter.Add(Shade.Light);
            return shades.Count + pairs[0].Order + counter.Count;
        }
    }

    private sealed class LoudHandler : Handler
    {
        public override int OnPress(int x) => x + 2;
    }

    private abstract class Counter<T>
    {
        public int Count { get; protected set; }
        public abstract void Add(T item);
    }

    private sealed class Counting<T> : Counter<T>
    {
        public override void Add(T item) => Count++;
    }

    [Fact]
    public void The_IL_names_the_instantiations_a_method_calls()
    {
        var called = CalledMethods.Of(typeof(Handler).GetMethod(nameof(Handler.Busy))!);
        Assert.Contains(called, m => m.DeclaringType == typeof(Dictionary<string, Shade>) && m.Name == "set_Item");
        Assert.Contains(called, m => m.DeclaringType == typeof(List<(float, int)>) && m.Name == "Add");
        Assert.Contains(called, m => m.DeclaringType == typeof(Counting<Shade>) && m is ConstructorInfo);
        Assert.Contains(called, m => m.DeclaringType == typeof(Counter<Shade>) && m.Name == "Add");
    }

    [Fact]
    public void After_the_warm_up_the_first_calls_compile_nothing()
    {
        CodeWarmUp.Prepare([typeof(Handler), typeof(LoudHandler)]);
        // Counts this thread only, so methods compiled on other threads meanwhile do not disturb
        // the difference.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = Handler.Busy(40) + new Handler().OnPress(1) + new LoudHandler().OnPress(1);
        // Read before the assertions, whose own compilation would otherwise be counted.
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // Busy(40) gives 40 keys, order 0 for the first pair and a count of 1; the two OnPress
        // calls give 2 and 3.
        Assert.Equal(40 + 0 + 1 + 2 + 3, result);
        Assert.Equal(0, compiled);
    }
}
