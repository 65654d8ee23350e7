using Demolition.Engine.Logging;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    // In registration order.
    private readonly List<IWorldSystem> _systems = new();
    private double _physicsTime;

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
        StepFixed();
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

    private void StepFixed()
    {
        if (!HasPhase(WorldPhase.Physics)) { _physicsTime = Time.TimeAsDouble; return; }
        int steps = 0;
        double fixedDt = Time.FixedDeltaTime;
        while (_physicsTime + fixedDt <= Time.TimeAsDouble + 1e-7)
        {
            if (steps >= Time.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the rest instead of spiralling.
                _physicsTime = Time.TimeAsDouble;
                break;
            }
            _physicsTime += fixedDt;
            Time.EnterFixed();
            try { RunPhase(WorldPhase.Physics, Time.FixedDeltaTime); }
            catch (Exception e) { EngineLog.Exception(e, "physics step"); }
            finally { Time.ExitFixed(); }
            steps++;
        }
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
