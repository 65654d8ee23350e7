using R3;

namespace Demolition.Engine.Physics;

/// <summary>The contact streams of one node; made on the first subscription, completed when the node is destroyed.</summary>
internal sealed class NodeContactEvents
{
    public readonly Subject<Collision> CollisionEnter = new();
    public readonly Subject<Collision> CollisionExit = new();
    public readonly Subject<Collider> TriggerEnter = new();
    public readonly Subject<Collider> TriggerStay = new();
    public readonly Subject<Collider> TriggerExit = new();

    public void Complete()
    {
        CollisionEnter.OnCompleted();
        CollisionExit.OnCompleted();
        TriggerEnter.OnCompleted();
        TriggerStay.OnCompleted();
        TriggerExit.OnCompleted();
        CollisionEnter.Dispose();
        CollisionExit.Dispose();
        TriggerEnter.Dispose();
        TriggerStay.Dispose();
        TriggerExit.Dispose();
    }
}
