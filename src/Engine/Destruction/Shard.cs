using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// One piece of a structure in the connectivity graph: <see cref="neighbours"/> are the pieces it shares a face
/// with (as built; a link holds while both ends are held), <see cref="rigid"/> its destructible body.
/// </summary>
public sealed class Shard : Component
{
    public List<Shard> neighbours = new();
    public DestructibleBody rigid = null!;
    /// <summary>Rests on the ground: a held piece stays up as long as a chain of held links reaches one of these.</summary>
    public bool supported;

    /// <summary>Position in <see cref="ShardCluster.shards"/>, for removal in constant time.</summary>
    [RunTimeState] internal int clusterIndex = -1;
    /// <summary>Mark of the last support search that reached this piece.</summary>
    [RunTimeState] internal int visitMark;

    public bool IsHeld => rigid != null && rigid.activation.connect != null;
}
