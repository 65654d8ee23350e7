using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// The inverse world pose of the last parent a pose was written under, kept while that parent stays put: the
/// bodies, chunks and pieces a physics step moves mostly share one parent (the structure they came from), whose
/// inverse would otherwise be worked out again for every one of them (and its world values, for poses composed ahead).
/// </summary>
internal struct ParentFrame
{
    private Transform? _parent;
    private int _version;
    private Matrix4x4 _inverse;
    private Quaternion _inverseRotation;
    private Matrix4x4 _world;
    private Quaternion _rotation;

    /// <summary>Puts <paramref name="t"/> at the world pose given, as <see cref="Transform.SetWorldPose(Vector3, Quaternion)"/> does.</summary>
    public void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        var p = t.Node.Parent?.Transform;
        if (p == null)
        {
            t.SetWorldPose(position, rotation);
            return;
        }
        if (p != _parent || p.Version != _version) Take(p);
        t.SetWorldPose(position, rotation, _inverse, _inverseRotation);
    }

    private void Take(Transform p)
    {
        _parent = p;
        _world = p.LocalToWorld;
        _rotation = p.Rotation;
        _inverse = p.WorldToLocal;
        _inverseRotation = Quaternion.Inverse(_rotation);
        _version = p.Version;
    }

    /// <summary>
    /// Works out the local pose and world values <see cref="SetWorldPose"/> and a read after it would give
    /// <paramref name="pose"/>'s node at its world pose, under the parent as it stands now, without writing
    /// anything: false (nothing worked out) when the parent's world values are stale, since reading them would
    /// write them. Safe on another thread while nothing changes the node, its parent or its scale.
    /// </summary>
    public bool TryCompose(ref NodePose pose)
    {
        var t = pose.T;
        var p = t.Node.Parent?.Transform;
        pose.Parent = p;
        if (p == null)
        {
            pose.LocalPosition = pose.Position;
            pose.LocalRotation = pose.Rotation;
            Transform.Compose(t.LocalScale, pose.Rotation, pose.Position, null, Matrix4x4.Identity, Quaternion.Identity, out pose.World, out pose.WorldRotation);
            return true;
        }
        if (!p.WorldFresh) return false;
        if (p != _parent || p.Version != _version) Take(p);
        pose.ParentVersion = _version;
        pose.LocalPosition = Vector3.Transform(pose.Position, _inverse);
        pose.LocalRotation = Quaternion.Normalize(_inverseRotation * pose.Rotation);
        Transform.Compose(t.LocalScale, pose.LocalRotation, pose.LocalPosition, p, _world, _rotation, out pose.World, out pose.WorldRotation);
        return true;
    }
}
