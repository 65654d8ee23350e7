using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Demolition.Engine.Physics;

/// <summary>An oriented box; <see cref="Size"/> is the full edge length in local units (1 matches a unit cube mesh).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(Positive(Abs(_size * scale)));
}
