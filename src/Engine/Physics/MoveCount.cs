namespace Demolition.Engine.Physics;

/// <summary>A count shared by the bodies of one owner (<see cref="RigidBody.StillMoves"/>). Main thread.</summary>
internal sealed class MoveCount
{
    public long Value;
}
