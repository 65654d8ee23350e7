using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>
/// The inverse world pose of the last parent a pose was written under, kept while that parent stays put: the
/// bodies, chunks and pieces a physics step moves mostly share one parent (the structure they came from), whose
/// inverse would otherwise be worked out again for every one of them.
/// </summary>
internal struct ParentFrame
{
    private Transform? _parent;
    private int _version;
    private Matrix4x4 _inverse;
    private Quaternion _inverseRotation;

    /// <summary>Puts <paramref name="t"/> at the world pose given, as <see cref="Transform.SetWorldPose(Vector3, Quaternion)"/> does.</summary>
    public void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        var p = t.Node.Parent?.Transform;
        if (p == null)
        {
            t.SetWorldPose(position, rotation);
            return;
        }
        if (p != _parent || p.Version != _version)
        {
            _parent = p;
            _inverse = p.WorldToLocal;
            _inverseRotation = Quaternion.Inverse(p.Rotation);
            _version = p.Version;
        }
        t.SetWorldPose(position, rotation, _inverse, _inverseRotation);
    }
}
