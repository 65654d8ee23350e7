using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using R3;

namespace Demolition.Engine.Physics;

/// <summary>
/// Contact and trigger events of a node's colliders (and, for a body's node, of the colliders that form the body).
/// Delivered on the main thread right after the physics step they happened in. Streams complete when the node is
/// destroyed; tie subscriptions to their owner with <c>.AddTo(component)</c>.
/// </summary>
public static class PhysicsEvents
{
    /// <summary>Once when a collider of this node starts touching another collider (once per pair of colliders).</summary>
    public static Observable<Collision> OnCollisionEnterAsObservable(this Node node) => Stream(node, static e => e.CollisionEnter);

    /// <summary>Once when the pair stops touching, or when either collider leaves the simulation (destroyed, disabled).</summary>
    public static Observable<Collision> OnCollisionExitAsObservable(this Node node) => Stream(node, static e => e.CollisionExit);

    /// <summary>Once when another collider starts overlapping a trigger of this node, or this node's collider enters a trigger.</summary>
    public static Observable<Collider> OnTriggerEnterAsObservable(this Node node) => Stream(node, static e => e.TriggerEnter);

    /// <summary>Every physics step while the pair overlaps, the step it entered included.</summary>
    public static Observable<Collider> OnTriggerStayAsObservable(this Node node) => Stream(node, static e => e.TriggerStay);

    /// <summary>Once when the pair stops overlapping or either collider leaves the simulation. Sleeping bodies keep their pairs.</summary>
    public static Observable<Collider> OnTriggerExitAsObservable(this Node node) => Stream(node, static e => e.TriggerExit);

    private static Observable<T> Stream<T>(Node node, Func<NodeContactEvents, Subject<T>> pick) =>
        Observable.Create<T, (Node node, Func<NodeContactEvents, Subject<T>> pick)>((node, pick), static (observer, s) =>
        {
            var world = s.node.World;
            if (world == null || s.node.IsDestroyed)
            {
                if (world == null && !s.node.IsDestroyed) EngineLog.Warning($"Contact events of {s.node} were asked for before it was placed in a world.");
                observer.OnCompleted();
                return Disposable.Empty;
            }
            return s.pick(world.Physics.EventsFor(s.node)).Subscribe(observer);
        });
}
