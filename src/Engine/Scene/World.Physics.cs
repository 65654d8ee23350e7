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
    /// not depend on the thread count in repeatable mode, and is not repeatable otherwise).
    /// </summary>
    private sealed class PhysicsSystem(PhysicsWorld physics) : IWorldSystem, IDisposable
    {
        private static readonly object s_solverPool = new();

        public WorldPhase Phases => WorldPhase.Physics;

        public void Step(WorldPhase phase, float deltaSeconds)
        {
            if (!physics.Multithreaded) { physics.Step(deltaSeconds); return; }
            if (Monitor.TryEnter(s_solverPool))
            {
                try { physics.Step(deltaSeconds); }
                finally { Monitor.Exit(s_solverPool); }
                return;
            }
            physics.Multithreaded = false;
            try { physics.Step(deltaSeconds); }
            finally { physics.Multithreaded = true; }
        }

        // Disposing parks the shared workers: not in the middle of another world's step.
        public void Dispose()
        {
            lock (s_solverPool) physics.Dispose();
        }
    }
}
