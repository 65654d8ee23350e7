namespace Demolition.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> interpret their argument.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton metres), integrated over the next physics step; mass matters.</summary>
    Force,
    /// <summary>Newton seconds, applied at once; mass matters.</summary>
    Impulse,
    /// <summary>Metres per second (radians per second), applied at once; mass is ignored.</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next physics step; mass is ignored.</summary>
    Acceleration,
}
