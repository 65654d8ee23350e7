using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Demolition.App.Rendering;

/// <summary>
/// Splits a frame's drawing parts into named steps for a per-frame trace (benchmarks): each <see cref="Lap"/> books
/// the time since the previous lap (or <see cref="Start"/>) to its name; counts ride along. Main thread.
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
        _laps.Add((name, (now - _last) * 1000.0 / Stopwatch.Frequency));
        _last = now;
    }

    /// <summary>Stopwatch ticks.</summary>
    private long Now() => ThreadTime ? Hosting.FramePartTimer.ThreadCpuTicks() : Stopwatch.GetTimestamp();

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
