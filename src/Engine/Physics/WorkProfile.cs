using System.Diagnostics;

namespace Demolition.Engine.Physics;

/// <summary>
/// Main-thread time of the physics and destruction work, summed per part until <see cref="NextFrame"/> (profiling
/// only: a benchmark sets <see cref="PhysicsWorld.Profile"/>; without one the parts take no time stamps). Parts
/// nest where their names say so (a shot's raycasts, damage and collapse test are inside the shot). Main thread;
/// the times read the wall clock and never feed back into the game.
/// </summary>
public sealed class WorkProfile
{
    private readonly double[] _ms = new double[(int)WorkPart.Count];
    private readonly int[] _calls = new int[(int)WorkPart.Count];

    private readonly Func<long> _clock;
    private readonly double _msPerTick;

    /// <summary>Times by the wall clock.</summary>
    public WorkProfile() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    /// <summary>Times by <paramref name="clock"/> (say the thread's CPU time), which counts <paramref name="ticksPerSecond"/>.</summary>
    public WorkProfile(Func<long> clock, long ticksPerSecond)
    {
        _clock = clock;
        _msPerTick = 1000.0 / ticksPerSecond;
    }

    private int _depth;
    private double _outer;

    /// <summary>A time stamp to pass to <see cref="Add"/>, which every call must be paired with.</summary>
    public long Start()
    {
        _depth++;
        return _clock();
    }

    /// <summary>Adds the time since <paramref name="since"/> (from <see cref="Start"/>) to <paramref name="part"/>.</summary>
    public void Add(WorkPart part, long since)
    {
        double ms = (_clock() - since) * _msPerTick;
        _ms[(int)part] += ms;
        _calls[(int)part]++;
        if (--_depth <= 0)
        {
            _depth = 0;
            _outer += ms;
        }
    }

    /// <summary>Milliseconds of the outermost parts since the last <see cref="NextFrame"/> (nested ones not counted twice).</summary>
    public double OuterMs => _outer;

    /// <summary>Milliseconds of each part since the last <see cref="NextFrame"/>, indexed by <see cref="WorkPart"/>.</summary>
    public ReadOnlySpan<double> Ms => _ms;

    /// <summary>How often each part ran since the last <see cref="NextFrame"/>.</summary>
    public ReadOnlySpan<int> Calls => _calls;

    /// <summary>Starts the next frame's sums.</summary>
    public void NextFrame()
    {
        Array.Clear(_ms);
        Array.Clear(_calls);
        _outer = 0;
        _depth = 0;
    }
}

/// <summary>The parts <see cref="WorkProfile"/> times.</summary>
public enum WorkPart
{
    /// <summary>Bodies and shapes brought up to date before a step.</summary>
    StepFlush,
    /// <summary>The same, asked for by a query (raycast, overlap) between steps.</summary>
    QueryFlush,
    /// <summary>Colliders whose node changed parent looked at again (with the flush that follows).</summary>
    CheckParents,
    /// <summary>Node poses into bodies.</summary>
    SyncFromNodes,
    /// <summary>Resting bodies ahead of moving ones woken.</summary>
    WakeNearMoving,
    /// <summary>Waiting for Jitter's step that ran on the step thread (<see cref="Scene.World.OverlapPhysicsStep"/>).</summary>
    SolveWait,
    /// <summary>Body poses out to nodes (and carried nodes).</summary>
    SyncToNodes,
    /// <summary>Resting bodies touched or uncovered woken, slow ones put to rest.</summary>
    RestAfterStep,
    /// <summary>Driven bodies' contacts, triggers and the events delivered.</summary>
    Contacts,
    /// <summary>One shot of a gun, all of it.</summary>
    Shot,
    /// <summary>The shot's raycasts (inside <see cref="Shot"/>).</summary>
    ShotRaycast,
    /// <summary>The held piece nearest the muzzle (inside <see cref="Shot"/>).</summary>
    ShotNearest,
    /// <summary>Pieces in the damaged zone damaged (inside <see cref="Shot"/>).</summary>
    Damage,
    /// <summary>Pieces broken loose by damage (inside <see cref="Shot"/>).</summary>
    BreakLoose,
    /// <summary>The test for what no longer stands, and what falls (inside <see cref="Shot"/> or a recount).</summary>
    Collapse,
    /// <summary>The support count alone (inside <see cref="Collapse"/>).</summary>
    SupportCount,
    /// <summary>Debris near the impact pushed (inside <see cref="Shot"/>).</summary>
    PushDebris,
    /// <summary>Falling sections taking in their pieces.</summary>
    Gather,
    /// <summary>Falling sections breaking into chunks.</summary>
    Crumble,
    Count,
}
