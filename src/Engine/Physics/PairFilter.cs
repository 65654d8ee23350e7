using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Demolition.Engine.Physics;

/// <summary>
/// Which shapes Jitter's broad phase pairs up: shapes of two bodies of which one at least is dynamic. Jitter makes
/// no contact between two bodies that are not dynamic, yet by default it keeps every pair of shapes whose bounds
/// touch and looks at each of them in every step until it prunes them, a few at a time; a structure's held pieces
/// are thousands of touching static bodies (level 11 starts with ~25,800 such pairs). The filter is asked when a
/// pair is made, so a body that becomes dynamic must look for its neighbours again at once
/// (<see cref="PhysicsWorld.FindPairs"/>). Runs on worker threads; reads only.
/// </summary>
internal static class PairFilter
{
    public static bool Keep(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        // The first is mostly the moving proxy the tree is searched for: when it is dynamic the other body is not
        // read at all (a cache miss per candidate, thousands of held pieces' bodies a step).
        if (bodyA.MotionType == MotionType.Dynamic) return bodyA != bodyB;
        return bodyA != bodyB && bodyB.MotionType == MotionType.Dynamic;
    }
}
