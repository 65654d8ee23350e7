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

    /// <summary>Place in its structure's support record (height order), for the support counts; -1 before it wakes.</summary>
    [RunTimeState] internal int supportIndex = -1;

    // The piece as the object form of the support model sees it (Connectivity.SupportCheck): fixed facts recorded
    // when its structure wakes, and that form's working marks and loads.
    /// <summary>Half the piece's vertical extent and its centre, metres, world; fixed while held.</summary>
    [RunTimeState] internal float halfHeight;
    [RunTimeState] internal System.Numerics.Vector3 centre;
    /// <summary>Mass in units of the structure's mean piece.</summary>
    [RunTimeState] internal float weight = 1f;
    [RunTimeState] internal int columnRun;
    /// <summary>Load (mean piece masses) through the piece in the last pass.</summary>
    [RunTimeState] internal float load;
    /// <summary>Sum of load times horizontal (x, z) position, world metres: the load's centre is this over <see cref="load"/>.</summary>
    [RunTimeState] internal System.Numerics.Vector2 loadAt;
    [RunTimeState] internal int standMark, hangMark, walkMark, buckleMark;
    [RunTimeState] internal System.Numerics.Vector3 holder;

    public bool IsHeld => rigid != null && rigid.activation.connect != null;
}
