using Demolition.Engine.Logging;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> (unscaled). The order is fixed:
    /// <list type="number">
    /// <item>time advances (scaled and unscaled);</item>
    /// <item>input latches what the host or a test set since the last frame (down/up edges);</item>
    /// <item>the UI event system delivers pointer events;</item>
    /// <item>pending starts run, then every live component's update, then routines that are due;</item>
    /// <item>work handed over from other threads and finished asset loads run;</item>
    /// <item>reactive timers due by the new game time fire, then frame callbacks;</item>
    /// <item>tweens advance;</item>
    /// <item>late updates;</item>
    /// <item>fixed physics steps, at most <see cref="GameTime.MaxFixedStepsPerFrame"/>, with their contact and trigger callbacks;</item>
    /// <item>particles and other simulated visuals advance, then sounds;</item>
    /// <item>routines waiting for the end of the frame resume;</item>
    /// <item>deferred and due delayed destroys take effect;</item>
    /// <item>changed settings reach the disk.</item>
    /// </list>
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        if (s_current != this) Current = this;

        Time.Advance(deltaSeconds);
        Input.BeginFrame();
        StepPointerEvents();
        RunStarts();
        _updates.Run(static c => c.InvokeUpdate());
        _routines?.StepUpdate();
        MainThread.Drain();
        TimeProvider.AdvanceTo(Time.TimeAsDouble);
        FrameProvider.Advance(Time.FrameCount);
        StepTweens();
        RunStarts();
        _lateUpdates.Run(static c => c.InvokeLateUpdate());
        StepPhysics();
        StepVisuals();
        _audio?.Step(Time.UnscaledDeltaTime);
        _routines?.StepEndOfFrame();
        RunDestroys();
        Settings.FlushIfDirty();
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

    private double _physicsTime;

    private void StepPhysics()
    {
        if (!HasPhysics()) { _physicsTime = Time.TimeAsDouble; return; }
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
            try { RunPhysicsStep(Time.FixedDeltaTime); }
            catch (Exception e) { EngineLog.Exception(e, "physics step"); }
            finally { Time.ExitFixed(); }
            steps++;
        }
    }

    // Hooks filled in by the engine's subsystems in their own partial files.
    partial void InitSystems();
    partial void DisposeSystems();
    partial void StepPointerEvents();
    partial void StepTweens();
    partial void StepVisuals();
    private partial bool HasPhysics();
    private partial void RunPhysicsStep(float dt);
}
