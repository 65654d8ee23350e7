/*
 * Switches on ReuseCollisionCallbacks for the physics of this manager's World when called.
 */
using Demolition.Engine.Physics;

namespace KestrelGame.Game;

public sealed partial class GameManager
{
    partial void ReuseCollisionCallbacks() => World.Physics.ReuseCollisionCallbacks = true;
}
