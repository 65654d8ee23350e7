using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Demolition.Engine.Physics;

/// <summary>Broad-phase hook that drops pairs whose node layers do not collide. Runs on worker threads; reads only.</summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    private readonly int[] _matrix;

    public LayerFilter(int[] matrix) => _matrix = matrix;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody.Tag is not BodyLink la || b.RigidBody.Tag is not BodyLink lb) return true;
        return (_matrix[la.Node.Layer & 31] & (1 << (lb.Node.Layer & 31))) != 0;
    }
}
