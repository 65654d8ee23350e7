/*
 * Turns a capsule's radius, full height and axis into a Jitter shape under the node's world scale.
 * Each setter ignores an equal value and otherwise calls Changed, which marks the shape stale so
 * that CreateShape and ShapeRotation are read again together.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Demolition.Engine.Physics;

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including both caps, along <see cref="Direction"/>;
/// a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Changed(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; Changed(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; Changed(); }
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        // Jitter's capsule runs along its local Y axis.
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// The radius takes the larger of the two cross-axis scales, because a capsule stays round
    /// under uneven scale. CapsuleShape wants the straight part alone, so both caps come off the
    /// height. With the defaults and scale (1, 3, 2), r is 1 and length is 2 * 3 - 2 = 4; with
    /// scale (2, 1, 1) length is 0 and a sphere of radius 1 results.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(scale);
        float axisScale = _direction switch { CapsuleDirection.X => s.X, CapsuleDirection.Z => s.Z, _ => s.Y };
        float radialScale = _direction switch
        {
            CapsuleDirection.X => MathF.Max(s.Y, s.Z),
            CapsuleDirection.Z => MathF.Max(s.X, s.Y),
            _ => MathF.Max(s.X, s.Z),
        };
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * radialScale);
        float length = MathF.Abs(_height) * axisScale - 2 * r;
        if (length <= 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}
