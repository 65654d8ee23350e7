namespace Demolition.Engine.Physics;

/// <summary>
/// Where the last physics step spent its time, milliseconds (profiling only): bringing Jitter up to date with the
/// components (bodies and shapes made, moved or removed), Jitter's own step, poses written back to nodes, and events.
/// <see cref="ShapesMoved"/> counts shapes added to or taken off bodies; <see cref="SlowestSolverPart"/> names the
/// costliest part of Jitter's step (broad phase, narrow phase, solve, ...) and <see cref="SlowestSolverPartMs"/> its time.
/// </summary>
public readonly record struct PhysicsStepTimings(double FlushMs, double SolveMs, double SyncMs, double EventsMs, int ShapesMoved,
    string SlowestSolverPart, double SlowestSolverPartMs)
{
    public double TotalMs => FlushMs + SolveMs + SyncMs + EventsMs;
}
