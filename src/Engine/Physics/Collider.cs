using System.Numerics;
using Demolition.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// A collision shape on a node. It joins the body of the nearest enabled <see cref="RigidBody"/> on its node or an
/// ancestor (several colliders make one compound body); without one it is a static body of its own, which turns
/// kinematic once code moves the node. Sizes are in the node's local units and follow its world scale.
/// A trigger reports overlaps (<see cref="PhysicsEvents"/>) and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;
    private bool _isTrigger;
    private Vector3 _center;

    [RunTimeState] internal int Id = Interlocked.Increment(ref s_nextId);
    [RunTimeState] internal BodyLink? Link;
    [RunTimeState] internal RigidBodyShape? Shape;
    [RunTimeState] internal Node? BoundParent;
    [RunTimeState] internal bool ShapeStale;
    [RunTimeState] internal int LinkIndex = -1;
    [RunTimeState] internal int BoundIndex = -1;
    /// <summary>Number of contact or trigger pairs tracked for this collider.</summary>
    [RunTimeState] internal int TrackedPairs;
    /// <summary>The body node this collider belonged to when it was taken off it (for exit events).</summary>
    [RunTimeState] internal Node? AttachedNodeAtRemoval;
    [RunTimeState] private RigidBody? _joinedBody;
    /// <summary>Pose of the node in the frame of the <see cref="JoinedBody"/> it follows, fixed when it joined.</summary>
    [RunTimeState] internal Vector3 FollowPosition;
    [RunTimeState] internal Quaternion FollowRotation = Quaternion.Identity;
    [RunTimeState] internal bool Follows;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Offset of the shape from the node, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Changed(); }
    }

    /// <summary>
    /// Makes the collider part of another node's body without moving its node in the hierarchy: the shape keeps its
    /// present pose relative to that body and the node follows the body after every step (code moving the node is
    /// overridden). The collider's own node should then have no enabled <see cref="RigidBody"/>. Null, or a body that
    /// is disabled or destroyed, returns the collider to its usual body.
    /// </summary>
    public RigidBody? JoinedBody
    {
        get => _joinedBody;
        set { if (_joinedBody == value) return; _joinedBody = value; Changed(); }
    }

    /// <summary>The rigid body this collider is part of, or none for a static or node-driven collider.</summary>
    public RigidBody? AttachedRigidBody => Link?.Rigid;

    /// <summary>World-space bounds of the shape as of the last physics step, or empty when not simulated.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape == null) return (Transform.Position, Transform.Position);
            var b = Shape.WorldBoundingBox;
            return (b.Min.ToV(), b.Max.ToV());
        }
    }

    /// <summary>Builds the Jitter shape centred on the node, sized by <paramref name="scale"/> (the node's world scale).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Local rotation of the shape relative to the node (capsules lying along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected void Changed()
    {
        ShapeStale = true;
        if (Node?.World != null && Live) World.Physics.MarkDirty(this);
    }

    protected override void OnEnable() => World.Physics.MarkDirty(this);
    protected override void OnDisable() => Node.World?.Physics.MarkDirty(this);
    protected override void OnDestroy() => Node.World?.Physics.MarkDirty(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static JVector Positive(Vector3 v) => new(MathF.Max(v.X, 1e-4f), MathF.Max(v.Y, 1e-4f), MathF.Max(v.Z, 1e-4f));
}
