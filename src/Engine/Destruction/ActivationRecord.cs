using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>Whether a piece is held: <see cref="connect"/> names the connectivity holding it, none once it broke loose.</summary>
[CopiedByValue]
public sealed class ActivationRecord
{
    public Connectivity? connect;

    public bool IsHeld => connect != null;
}
