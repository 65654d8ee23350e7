using Demolition.Engine.Physics;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>This world's physics, made on first use.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (_physics == null)
            {
                if (IsDisposed) throw new ObjectDisposedException(nameof(World));
                _physics = new PhysicsWorld(this);
            }
            return _physics;
        }
    }

    internal bool HasPhysicsWorld => _physics != null;

    private partial bool HasPhysics() => _physics != null;

    private partial void RunPhysicsStep(float dt) => _physics!.Step(dt);

    private void DisposePhysics()
    {
        _physics?.Dispose();
    }
}
