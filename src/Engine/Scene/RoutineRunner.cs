namespace Demolition.Engine.Scene;

/// <summary>
/// Steps a world's routines twice a frame: after the components' updates (routines waiting a frame or for time)
/// and at the end of the frame (routines waiting for it). Routines started during a step wait for their next turn.
/// </summary>
internal sealed class RoutineRunner : IWorldSystem
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;
    public bool InEndOfFrame { get; private set; }

    public Routine Start(Component owner, System.Collections.IEnumerator body)
    {
        var r = new Routine(owner, body);
        r.Advance(_world);
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    WorldPhase IWorldSystem.Phases => WorldPhase.AfterUpdate | WorldPhase.EndOfFrame;

    void IWorldSystem.Step(WorldPhase phase, float deltaSeconds)
    {
        if (phase == WorldPhase.EndOfFrame) StepEndOfFrame();
        else StepUpdate();
    }

    public void StepUpdate() => Step(endOfFrame: false);

    public void StepEndOfFrame()
    {
        InEndOfFrame = true;
        try { Step(endOfFrame: true); }
        finally { InEndOfFrame = false; }
    }

    private void Step(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        var t = _world.Time;
        // Routines added while stepping run from the next step on.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.OwnerGone) { r.Stop(); continue; }
            bool due = r.WaitKind switch
            {
                Routine.Wait.Frame => !endOfFrame && t.FrameCount >= r.ResumeFrame,
                Routine.Wait.GameTime => !endOfFrame && t.TimeAsDouble + 1e-9 >= r.ResumeAt,
                Routine.Wait.RealTime => !endOfFrame && t.RealtimeAsDouble + 1e-9 >= r.ResumeAt,
                Routine.Wait.EndOfFrame => endOfFrame && t.FrameCount >= r.ResumeFrame,
                _ => !endOfFrame && (r.WaitingFor == null || !r.WaitingFor.IsRunning),
            };
            if (due) r.Advance(_world);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
