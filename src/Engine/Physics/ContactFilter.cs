using System.Collections.Concurrent;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// Jitter's narrow-phase hook. Runs on Jitter's worker threads during the step: it only reads state that the main
/// thread leaves alone while stepping, and records into concurrent collections.
/// Triggers: the overlap is recorded and the contact dropped. Depenetration limits: the contact set is built here with
/// its penetration clamped to what the solver may remove at the limited speed, and registered by hand (the solver
/// would otherwise push on its own extra contact points).
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    // Jitter's solver constants (ContactData.Contact): bias speed = BiasFactor * (penetration - AllowedPenetration) / dt.
    private const float AllowedPenetration = 0.01f;
    private const float BiasFactor = 0.2f;

    private readonly PhysicsWorld _world;

    public ContactFilter(PhysicsWorld world) => _world = world;

    public readonly ConcurrentQueue<(Collider a, Collider b)> TriggerHits = new();

    /// <summary>Bodies whose overlap is being removed slowly this step.</summary>
    public readonly ConcurrentQueue<BodyLink> Separating = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA.RigidBody.Tag is not BodyLink la || shapeB.RigidBody.Tag is not BodyLink lb) return true;
        if (la.HasTrigger || lb.HasTrigger)
        {
            var ca = _world.OwnerOf(shapeA);
            var cb = _world.OwnerOf(shapeB);
            if (ca != null && cb != null && (ca.IsTrigger || cb.IsTrigger))
            {
                if (penetration >= 0) TriggerHits.Enqueue((ca, cb));
                return false;
            }
        }
        _world.Resting.CheckContact(la, lb, pointA, pointB);
        float limit = MathF.Min(la.MaxDepenetration, lb.MaxDepenetration);
        if (!(limit < float.PositiveInfinity)) return true;

        float maxPen = AllowedPenetration + limit * _world.SubDt / BiasFactor;
        CollisionManifold m = default;
        m.BuildManifold(shapeA, shapeB, pointA, pointB, normal);
        var a = m.ManifoldA;
        var b = m.ManifoldB;
        bool clamped = false;
        for (int i = 0; i < m.Count; i++)
        {
            float depth = JVector.Dot(a[i] - b[i], normal);
            if (depth <= maxPen) continue;
            var half = normal * ((depth - maxPen) * 0.5f);
            a[i] -= half;
            b[i] += half;
            clamped = true;
        }
        // The limited push never shows in the bodies' velocities, so they would fall asleep while still separating.
        if (clamped && limit > 0)
        {
            if (la.Dynamic) Separating.Enqueue(la);
            if (lb.Dynamic) Separating.Enqueue(lb);
        }
        _world.J.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, normal, ref m, ContactData.SolveMode.None);
        return false;
    }
}
