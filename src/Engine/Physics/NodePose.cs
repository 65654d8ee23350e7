using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// A world pose a step gave a node, taken from its body right after the solve and written to the node later
/// (<see cref="DrivenBodySync.TakePoses"/>, <see cref="DrivenBodySync.WritePoses"/>). <see cref="Body"/> is set for
/// the body's own node (whose move is not news to the next sync from nodes); <see cref="Follower"/> for a collider's
/// node that joined the body (written under its parent afresh, not under the shared parent frame).
/// </summary>
internal readonly record struct NodePose(Transform T, BodyLink? Body, bool Follower, Vector3 Position, Quaternion Rotation);
