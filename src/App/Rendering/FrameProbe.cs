using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Demolition.App.Rendering;

/// <summary>
/// Splits a frame's drawing parts into named steps for a per-frame trace (benchmarks): each <see cref="Lap"/> books
/// the wall time since the previous lap (or <see cref="Start"/>) to its name; counts ride along. Main thread.
/// </summary>
internal sealed class FrameProbe
{
    private readonly List<(string Name, double Ms)> _laps = new();
    private readonly List<(string Name, int Value)> _counts = new();
    private long _last;

    /// <summary>Laps in the calling thread's CPU time instead of the wall clock: what the machine's other work takes from the thread drops out.</summary>
    public bool ThreadTime { get; init; }

    /// <summary>Starts the clock for the next lap.</summary>
    public void Start() => _last = Now();

    /// <summary>Books the time since the last lap to <paramref name="name"/> and restarts the clock.</summary>
    public void Lap(string name)
    {
        long now = Now();
        _laps.Add((name, (now - _last) / 1e6));
        _last = now;
    }

    /// <summary>Nanoseconds.</summary>
    private long Now()
    {
        if (!ThreadTime) return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        return clock_gettime(3, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0; // CLOCK_THREAD_CPUTIME_ID
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    public void Count(string name, int value) => _counts.Add((name, value));

    /// <summary>The frame's laps (summed by name, in first-seen order) and counts as one line; clears them.</summary>
    public string Take()
    {
        var sb = new StringBuilder();
        var seen = new List<string>();
        foreach (var (n, _) in _laps) if (!seen.Contains(n)) seen.Add(n);
        foreach (var n in seen)
            sb.Append(CultureInfo.InvariantCulture, $" {n}={_laps.Where(l => l.Name == n).Sum(l => l.Ms):0.00}");
        foreach (var (n, v) in _counts) sb.Append(CultureInfo.InvariantCulture, $" {n}#{v}");
        _laps.Clear();
        _counts.Clear();
        return sb.ToString();
    }
}
