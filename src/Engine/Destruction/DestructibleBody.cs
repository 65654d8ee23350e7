using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// The breakable part of a piece. While held (<see cref="ActivationRecord.connect"/> set) its <see cref="RigidBody"/>
/// is kinematic and rests as a static body; once broken loose it is an ordinary dynamic body.
/// </summary>
public sealed class DestructibleBody : Component
{
    public ActivationRecord activation = new();
    /// <summary>Damage the piece takes before it breaks loose.</summary>
    public float strength = 1f;
    /// <summary>Damage taken so far.</summary>
    [RunTimeState] public float damage;

    [RunTimeState] private RigidBody? _body;

    public RigidBody? Body => _body is { IsDestroyed: false } ? _body : _body = Node.GetComponent<RigidBody>();

    public bool IsHeld => activation.connect != null;
}
