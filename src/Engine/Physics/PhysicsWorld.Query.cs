using System.Numerics;
using Demolition.Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Beyond this a ray length counts as unbounded (float.MaxValue and infinity included).</summary>
    private const float UnboundedRay = 1e9f;

    private readonly List<IDynamicTreeProxy> _overlapHits = new();

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> (bit 1 &lt;&lt; layer) that the ray hits within
    /// <paramref name="maxDistance"/> metres; any length up to float.MaxValue or infinity. Colliders that contain the
    /// ray's origin are not hit. The direction need not be normalised.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var dir = ray.Direction;
        if (!(maxDistance > 0) || !JitterMath.IsFinite(ray.Origin) || !JitterMath.IsFinite(dir) || dir.LengthSquared() < 1e-20f || J.IsDisposed) return false;
        Flush();
        dir = Vector3.Normalize(dir);
        var origin = ray.Origin.ToJ();
        var jdir = dir.ToJ();
        bool hitTriggers = QueriesHitTriggers;
        DynamicTree.RayCastFilterPre pre = proxy =>
            proxy is RigidBodyShape s && OwnerOf(s) is { } c && ((layerMask >> (c.Node.Layer & 31)) & 1) != 0 && (hitTriggers || !c.IsTrigger);
        // A ray that starts inside a shape reports lambda 0 with a zero normal; such shapes are skipped.
        DynamicTree.RayCastFilterPost post = r => !(r.Lambda <= 0 && r.Normal.LengthSquared() < 1e-12f);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (maxDistance >= UnboundedRay || float.IsInfinity(maxDistance))
            found = J.DynamicTree.RayCast(origin, jdir, pre, post, out proxy, out normal, out lambda);
        else
            found = J.DynamicTree.RayCast(origin, jdir, maxDistance, pre, post, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || OwnerOf(shape) is not { } collider || lambda > maxDistance) return false;
        hit = new RaycastHit(ray.Origin + dir * lambda, normal.ToV(), lambda, collider, collider.Node);
        return true;
    }

    /// <summary>All layers.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray, maxDistance, -1, out hit);

    /// <summary>Adds to <paramref name="results"/> every collider on a masked layer that overlaps the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (!(radius > 0) || !JitterMath.IsFinite(center) || J.IsDisposed) return 0;
        Flush();
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _overlapHits.Clear();
        J.DynamicTree.Query(_overlapHits, box);
        var sphere = new SphereShape(radius);
        var identity = JQuaternion.Identity;
        int added = 0;
        foreach (var proxy in _overlapHits)
        {
            if (proxy is not RigidBodyShape s || OwnerOf(s) is not { } col) continue;
            if (((layerMask >> (col.Node.Layer & 31)) & 1) == 0 || (!QueriesHitTriggers && col.IsTrigger)) continue;
            var body = s.RigidBody;
            var ori = body.Orientation;
            var pos = body.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, ori, c, pos)) continue;
            results.Add(col);
            added++;
        }
        return added;
    }
}
