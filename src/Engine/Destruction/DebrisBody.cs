using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// A body made of broken-loose pieces: one piece, a chunk (<see cref="Pieces"/> carried by its body, which go with
/// it), or a falling section (<see cref="Section"/> set).
/// </summary>
internal sealed record DebrisBody(Node Node, RigidBody Body, FallingSection? Section, List<Shard>? Pieces)
{
    public float RestTime;
}
