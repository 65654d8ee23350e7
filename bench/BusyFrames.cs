using System.Globalization;
using Demolition.Engine.Physics;
using static Demolition.Bench.BenchSupport;

namespace Demolition.Bench;

/// <summary>
/// Frames played with many bodies awake (a collapse and the seconds after it): frame times, and the mean time of
/// each part of the physics step, ours and Jitter's, over those frames.
/// </summary>
internal sealed class BusyFrames
{
    private readonly List<double> _times = new();
    private readonly double[] _jitter = new double[(int)Jitter2.World.Timings.Last];
    private double _flush, _solve, _sync, _events;
    private long _awake;

    public int Count => _times.Count;

    public void Add(double ms, PhysicsWorld physics)
    {
        _times.Add(ms);
        _awake += physics.ActiveBodyCount;
        var t = physics.LastStepTimings;
        _flush += t.FlushMs;
        _solve += t.SolveMs;
        _sync += t.SyncMs;
        _events += t.EventsMs;
        var parts = physics.SolverPartTimes;
        for (int i = 0; i < parts.Length && i < _jitter.Length; i++) _jitter[i] += parts[i];
    }

    public string Report()
    {
        int n = _times.Count;
        var s = FormattableString.Invariant($"frames={n} awake-mean={(double)_awake / n:F0} ") + Summary(_times)
            + FormattableString.Invariant($" step: before {_flush / n:F2} jitter {_solve / n:F2} after {_sync / n:F2} events {_events / n:F2} |");
        for (int i = 0; i < _jitter.Length; i++)
            s += string.Create(CultureInfo.InvariantCulture, $" {(Jitter2.World.Timings)i} {_jitter[i] / n:F2}");
        return s;
    }
}
