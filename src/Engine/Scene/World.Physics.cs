namespace Demolition.Engine.Scene;

public sealed partial class World
{
    // Replaced by the physics bridge.
    private partial bool HasPhysics() => false;
    private partial void RunPhysicsStep(float dt) { }
}
