using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// A contact as seen from one side. <see cref="Collider"/>, <see cref="Node"/> and <see cref="RigidBody"/> name the
/// other side. <see cref="Normal"/> points from the other collider toward this one; <see cref="RelativeVelocity"/>
/// is this body's velocity minus the other's (m/s) when the contact began. Exit records carry the last known point.
/// With <see cref="PhysicsWorld.ReuseCollisionCallbacks"/> on, the record is refilled for the next callback.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Node Node => Collider.Node;
    public RigidBody? RigidBody { get; internal set; }
    public Collider ThisCollider { get; internal set; } = null!;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }

    public override string ToString() => $"Collision({ThisCollider} with {Collider} at {Point})";
}
