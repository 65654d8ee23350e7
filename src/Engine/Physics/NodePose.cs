using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// A world pose a step gave a node, taken from its body right after the solve and written to the node later
/// (<see cref="DrivenBodySync.TakePoses"/>, <see cref="DrivenBodySync.WritePoses"/>). <see cref="Body"/> is set for
/// the body's own node (whose move is not news to the next sync from nodes); <see cref="Follower"/> for a collider's
/// node that joined the body (written under its parent afresh). Where <see cref="Composed"/>, the node's local pose
/// and world values were worked out too, under <see cref="Parent"/> at <see cref="ParentVersion"/>: they hold while
/// the node still has that parent at that version.
/// </summary>
internal struct NodePose
{
    public Transform T;
    public BodyLink? Body;
    public bool Follower;
    public Vector3 Position;
    public Quaternion Rotation;

    public bool Composed;
    public Transform? Parent;
    public int ParentVersion;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
    public Matrix4x4 World;
    public Quaternion WorldRotation;
}
