using Demolition.Engine.Physics;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>This world's physics, made on first use and stepped in the <see cref="WorldPhase.Physics"/> phase.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (_physics == null)
            {
                ObjectDisposedException.ThrowIf(IsDisposed, this);
                _physics = new PhysicsWorld(this);
                AddSystem(new PhysicsSystem(_physics));
            }
            return _physics;
        }
    }

    internal bool HasPhysicsWorld => _physics != null;

    /// <summary>
    /// Plugs the physics world into the frame: one physics step per fixed step; ends it with the world.
    /// Jitter's worker pool is one per process and must not be driven by two steps at once, so a multithreaded step
    /// takes it only when no other world holds it and otherwise runs on the stepping thread alone (the motion does
    /// not depend on the thread count in repeatable mode, and is not repeatable otherwise). A step left running
    /// (<see cref="ISplitPhysicsStep"/>) holds the pool until it is finished.
    /// </summary>
    private sealed class PhysicsSystem(PhysicsWorld physics) : ISplitPhysicsStep, IDisposable
    {
        // 1 while a step drives the pool, with the thread that stepped it. Not a monitor: a monitor lets its own
        // thread in again, and a step left running holds the pool while its thread goes on.
        private static int s_poolTaken;
        private static int s_poolThread;
        private bool _holdsPool;

        public WorldPhase Phases => WorldPhase.Physics;

        public void Step(WorldPhase phase, float deltaSeconds)
        {
            if (physics.StepInFlight) EndStep();
            bool pool = TakePool();
            try { physics.Step(deltaSeconds, pool); }
            finally { ReleasePool(); }
        }

        public void BeginStep(float deltaSeconds)
        {
            if (physics.StepInFlight) EndStep();
            bool pool = TakePool();
            try { physics.BeginStep(deltaSeconds, pool); }
            finally { if (!physics.StepInFlight) ReleasePool(); }
        }

        public void EndStep()
        {
            try { physics.FinishStep(); }
            finally { ReleasePool(); }
        }

        private bool TakePool()
        {
            if (!physics.Multithreaded) return false;
            _holdsPool = Interlocked.CompareExchange(ref s_poolTaken, 1, 0) == 0;
            if (_holdsPool) s_poolThread = Environment.CurrentManagedThreadId;
            return _holdsPool;
        }

        private void ReleasePool()
        {
            if (!_holdsPool) return;
            _holdsPool = false;
            Volatile.Write(ref s_poolTaken, 0);
        }

        // Disposing parks the shared workers: not in the middle of another world's step. A step left running by
        // this thread in another world cannot end while this thread waits, so then the wait is skipped.
        public void Dispose()
        {
            try { physics.FinishStep(); }
            catch (Exception e) { Logging.EngineLog.Exception(e, "physics step"); }
            finally { ReleasePool(); }
            var spin = new SpinWait();
            bool taken;
            while (!(taken = Interlocked.CompareExchange(ref s_poolTaken, 1, 0) == 0))
            {
                if (Volatile.Read(ref s_poolThread) == Environment.CurrentManagedThreadId) break;
                spin.SpinOnce();
            }
            try { physics.Dispose(); }
            finally { if (taken) Volatile.Write(ref s_poolTaken, 0); }
        }
    }
}
