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
                if (IsDisposed) throw new ObjectDisposedException(nameof(World));
                _physics = new PhysicsWorld(this);
                AddSystem(new PhysicsSystem(_physics));
            }
            return _physics;
        }
    }

    internal bool HasPhysicsWorld => _physics != null;

    /// <summary>Plugs the physics world into the frame: one physics step per fixed step; ends it with the world.</summary>
    private sealed class PhysicsSystem(PhysicsWorld physics) : IWorldSystem, IDisposable
    {
        public WorldPhase Phase => WorldPhase.Physics;
        public void Step(float deltaSeconds) => physics.Step(deltaSeconds);
        public void Dispose() => physics.Dispose();
    }
}
