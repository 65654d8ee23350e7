using Demolition.Engine.Logging;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    // In registration order.
    private readonly List<IWorldSystem> _systems = new();
    private double _physicsTime;
    /// <summary>The system whose step was left running, and the systems after it in the physics phase, still to run.</summary>
    private ISplitPhysicsStep? _running;
    private int _runningIndex;
    /// <summary>Fixed steps of the frame due after the one left running.</summary>
    private int _stepsAfterRunning;
    /// <summary>The step left running is a frame's trailing one (<see cref="OverlapTrailingStep"/>): its frame has ended.</summary>
    private bool _runningTrails;

    /// <summary>
    /// When set, <see cref="Step"/> leaves the physics library's part of the frame's first fixed step running on a
    /// thread of its own and returns; <see cref="FinishStep"/> (or the next <see cref="Step"/>) waits for it and runs
    /// the rest of the frame: that step's poses and events, the frame's further fixed steps, then the visuals, audio
    /// and end-of-frame phases, destroys and the settings. The order of the world's work is the same as without it;
    /// only the point where the caller gets control moves. In between the caller may read nodes (draw them: they
    /// stand as the previous frame's last fixed step left them) but must not change the world. A frame with two
    /// steps due thus draws beside the first and runs the second in <see cref="FinishStep"/>, where a window waits
    /// for its picture anyway.
    /// </summary>
    public bool OverlapPhysicsStep { get; set; }

    /// <summary>
    /// With <see cref="OverlapPhysicsStep"/>: a frame with more than one fixed step due ends before its last step's
    /// physics library part has run. <see cref="FinishStep"/> runs the steps before the last whole, then the frame's
    /// visuals, audio and end-of-frame phases and destroys, then starts the last step and returns; the next
    /// <see cref="Step"/> (or <see cref="FinishStep"/>) waits for it and runs its poses and events first. So a window
    /// presents the frame while that step solves, instead of after it. The work and its order are those of frames
    /// without it, except that a trailing step's events come before the next frame's update rather than before its
    /// own frame's end. In between the caller may read nodes but must not change the world, as with a frame left
    /// running.
    /// </summary>
    public bool OverlapTrailingStep { get; set; }

    /// <summary>Whether a frame started by <see cref="Step"/>, or a frame's trailing step, waits for <see cref="FinishStep"/>.</summary>
    public bool StepPending => _running != null;

    /// <summary>The registered systems, in the order they are stepped.</summary>
    public IReadOnlyList<IWorldSystem> Systems => _systems;

    /// <summary>Plugs a system into the frame at its phases, after the systems already registered there.</summary>
    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!_systems.Contains(system)) _systems.Add(system);
        return system;
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> (unscaled) and makes this world the current one of the
    /// calling flow. The order is fixed:
    /// <list type="number">
    /// <item>time advances (scaled and unscaled);</item>
    /// <item>input latches what the host or a test set since the last frame (down/up edges);</item>
    /// <item>systems of the <see cref="WorldPhase.PointerEvents"/> phase: the UI event system delivers pointer events;</item>
    /// <item>pending starts run, then every live component's update, then systems of the
    /// <see cref="WorldPhase.AfterUpdate"/> phase: routines that are due;</item>
    /// <item>work handed over from other threads and finished asset loads run;</item>
    /// <item>reactive timers due by the new game time fire, then frame callbacks;</item>
    /// <item>systems of the <see cref="WorldPhase.Tweens"/> phase: tweens advance;</item>
    /// <item>late updates;</item>
    /// <item>fixed steps, at most <see cref="GameTime.MaxFixedStepsPerFrame"/>, each running the systems of the
    /// <see cref="WorldPhase.Physics"/> phase (physics with its contact and trigger callbacks);</item>
    /// <item>systems of the <see cref="WorldPhase.Visuals"/> phase: particles and other simulated visuals advance;</item>
    /// <item>systems of the <see cref="WorldPhase.Audio"/> phase: sounds, on unscaled time;</item>
    /// <item>systems of the <see cref="WorldPhase.EndOfFrame"/> phase: routines waiting for the end of the frame;</item>
    /// <item>deferred and due delayed destroys take effect;</item>
    /// <item>changed settings reach the disk.</item>
    /// </list>
    /// </summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (s_current.Value != this) Current = this;
        FinishStep();

        Time.Advance(deltaSeconds);
        Input.BeginFrame();
        RunPhase(WorldPhase.PointerEvents, Time.DeltaTime);
        RunStarts();
        _updates.Run(static c => c.InvokeUpdate());
        RunPhase(WorldPhase.AfterUpdate, Time.DeltaTime);
        MainThread.Drain();
        TimeProvider.AdvanceTo(Time.TimeAsDouble);
        FrameProvider.Advance(Time.FrameCount);
        RunPhase(WorldPhase.Tweens, Time.DeltaTime);
        RunStarts();
        _lateUpdates.Run(static c => c.InvokeLateUpdate());
        if (StepFixed()) return;
        EndFrame();
    }

    /// <summary>
    /// Ends the frame <see cref="Step"/> left running (<see cref="OverlapPhysicsStep"/>), or the trailing step a
    /// frame left running (<see cref="OverlapTrailingStep"/>); nothing otherwise. Ending a frame may leave its
    /// trailing step running: see <see cref="StepPending"/>.
    /// </summary>
    public void FinishStep()
    {
        if (_running is not { } system) return;
        if (s_current.Value != this) Current = this;
        _running = null;
        Time.EnterFixed();
        try
        {
            system.EndStep();
            for (int i = _runningIndex; i < _systems.Count; i++)
                if ((_systems[i].Phases & WorldPhase.Physics) != 0) _systems[i].Step(WorldPhase.Physics, Time.FixedDeltaTime);
        }
        catch (Exception e) { EngineLog.Exception(e, "physics step"); }
        finally { Time.ExitFixed(); }
        int left = _stepsAfterRunning;
        _stepsAfterRunning = 0;
        if (_runningTrails)
        {
            // The frame of this step ended before it began.
            _runningTrails = false;
            return;
        }
        if (left > 0 && OverlapTrailingStep)
        {
            for (int step = 0; step < left - 1; step++) RunFixedStep();
            EndFrame();
            // A failed start is logged and the step lost, as a step that throws is.
            if (BeginOverlappedStep()) _runningTrails = _running != null;
            else RunFixedStep();
            return;
        }
        for (int step = 0; step < left; step++) RunFixedStep();
        EndFrame();
    }

    private void EndFrame()
    {
        RunPhase(WorldPhase.Visuals, Time.DeltaTime);
        RunPhase(WorldPhase.Audio, Time.UnscaledDeltaTime);
        RunPhase(WorldPhase.EndOfFrame, Time.DeltaTime);
        RunDestroys();
        Settings.FlushIfDirty();
    }

    private void RunPhase(WorldPhase phase, float dt)
    {
        // Indexed: a system may register another while it steps.
        for (int i = 0; i < _systems.Count; i++)
            if ((_systems[i].Phases & phase) != 0) _systems[i].Step(phase, dt);
    }

    private bool HasPhase(WorldPhase phase)
    {
        foreach (var s in _systems)
            if ((s.Phases & phase) != 0) return true;
        return false;
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || !c.Live || c.IsDestroyed) continue;
                c.Started = true;
                Guard(c, static x => x.InvokeStart());
            }
        }
    }

    /// <summary>Runs the fixed steps due; true when the first was left running (<see cref="OverlapPhysicsStep"/>).</summary>
    private bool StepFixed()
    {
        if (!HasPhase(WorldPhase.Physics)) { _physicsTime = Time.TimeAsDouble; Time.FixedStepsLastFrame = 0; return false; }
        double fixedDt = Time.FixedDeltaTime, now = Time.TimeAsDouble + 1e-7;
        int slack = Time.FixedStepSlack, owed = 0;
        for (double t = _physicsTime; t + fixedDt <= now && owed < Time.MaxFixedStepsPerFrame + slack; t += fixedDt) owed++;
        // Within the slack one step a frame keeps up; past it the steps beyond the slack run.
        int due = Math.Min(owed <= slack ? Math.Min(owed, 1) : owed - slack, Time.MaxFixedStepsPerFrame);
        Time.FixedStepsLastFrame = due;
        _physicsTime += due * fixedDt;
        // Too far behind: drop what is past the slack instead of spiralling.
        if (_physicsTime + (slack + 1) * fixedDt <= now) _physicsTime = Time.TimeAsDouble - slack * fixedDt;
        if (due == 0) return false;
        int first = 0;
        if (OverlapPhysicsStep && BeginOverlappedStep())
        {
            if (_running != null)
            {
                _stepsAfterRunning = due - 1;
                return true;
            }
            first = 1; // it failed (logged) and is lost, as a step that throws is
        }
        for (int step = first; step < due; step++) RunFixedStep();
        return false;
    }

    private void RunFixedStep()
    {
        Time.EnterFixed();
        try { RunPhase(WorldPhase.Physics, Time.FixedDeltaTime); }
        catch (Exception e) { EngineLog.Exception(e, "physics step"); }
        finally { Time.ExitFixed(); }
    }

    /// <summary>
    /// Runs the physics phase up to its first split system and starts that one's step; false (nothing run) when
    /// the phase has none. A failure is logged and leaves nothing running.
    /// </summary>
    private bool BeginOverlappedStep()
    {
        int split = _systems.FindIndex(s => s is ISplitPhysicsStep && (s.Phases & WorldPhase.Physics) != 0);
        if (split < 0) return false;
        Time.EnterFixed();
        try
        {
            for (int i = 0; i < split; i++)
                if ((_systems[i].Phases & WorldPhase.Physics) != 0) _systems[i].Step(WorldPhase.Physics, Time.FixedDeltaTime);
            var system = (ISplitPhysicsStep)_systems[split];
            system.BeginStep(Time.FixedDeltaTime);
            _running = system;
            _runningIndex = split + 1;
        }
        catch (Exception e) { EngineLog.Exception(e, "physics step"); }
        finally { Time.ExitFixed(); }
        return true;
    }

    private void DisposeSystems()
    {
        for (int i = _systems.Count - 1; i >= 0; i--)
            if (_systems[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { EngineLog.Exception(e, $"disposing {d.GetType().Name}"); }
            }
        _systems.Clear();
    }
}
