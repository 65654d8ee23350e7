using System.Numerics;
using Demolition.Engine.Scene;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// Makes its node a simulated body. Colliders on the node and on descendants without a body of their own form its
/// shape. A dynamic body moves its node after every physics step; moving the node from code teleports the body.
/// A kinematic body follows its node (driven by velocity, so it pushes dynamic bodies) and rests as a static body
/// while the node stays put. Units: kilograms, metres, seconds; vectors in world space.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Jitter's default sleep threshold (m/s and rad/s).</summary>
    public const float DefaultSleepThreshold = 0.316f;

    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _maxDepenetrationVelocity = float.PositiveInfinity;
    private float _friction = 0.5f;
    private float _restitution;
    private float _sleepThreshold = DefaultSleepThreshold;
    private float _sleepDelay = 1f;
    private bool _restsAlone;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    [RunTimeState] internal BodyLink? Link;
    [RunTimeState] internal int carriedRevision;
    /// <summary>
    /// Counts every change of the node's pose (or a parent's) while the body is not dynamic, and every new body made
    /// for it: an owner that keeps where still bodies are knows its record holds while the count stands.
    /// </summary>
    [RunTimeState] internal MoveCount? StillMoves;
    /// <summary>Nodes carried by this body without shapes of their own (<see cref="Carry"/>), with their pose in its frame.</summary>
    internal readonly List<(Transform T, Vector3 Position, Quaternion Rotation)> Riders = new();
    private readonly Dictionary<Transform, int> _riderIndex = new(ReferenceEqualityComparer.Instance);

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            if (_mass == value) return;
            _mass = value;
            if (Link != null) { Link.MassDirty = true; Link.Owner.NeedsAttention(Link); }
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Link != null) PhysicsWorld.ApplyMotion(Link);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link != null) Link.Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Fastest speed (m/s) at which the solver pushes this body out of another it overlaps; 0 leaves overlapping
    /// bodies where they are, infinity (the default) leaves the solver unlimited. Contacts with a limited body see at
    /// most the penetration that this speed allows.
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => _maxDepenetrationVelocity;
        set
        {
            if (float.IsNaN(value) || value < 0) value = 0;
            _maxDepenetrationVelocity = value;
            if (Link != null) PhysicsWorld.ApplyDepenetration(Link);
        }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0, value); if (Link != null) Link.Body.Friction = _friction; }
    }

    /// <summary>Bounciness 0-1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0, 1); if (Link != null) Link.Body.Restitution = _restitution; }
    }

    /// <summary>Below this speed (m/s, and rad/s) for <see cref="SleepDelay"/> the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = float.IsFinite(value) ? Math.Max(0, value) : DefaultSleepThreshold;
            if (Link != null) Link.Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        }
    }

    /// <summary>Seconds at rest before the body falls asleep.</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            _sleepDelay = float.IsFinite(value) ? Math.Max(0, value) : 1f;
            if (Link != null) Link.Body.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
        }
    }

    /// <summary>
    /// Falls asleep on its own once slower than <see cref="SleepThreshold"/> for <see cref="SleepDelay"/>, even while
    /// bodies touching it still move (Jitter otherwise sleeps only whole groups of touching bodies, and a large heap
    /// rarely comes to rest as a whole). It then rests as a static body until code moves or pushes it, a body touches
    /// it faster than the sleep threshold or heads for it at twice that (a moving kinematic body at any speed), or
    /// the body it lies on moves away or goes. <see cref="IsSleeping"/> is true while it rests.
    /// </summary>
    public bool RestsAlone
    {
        get => _restsAlone;
        set
        {
            _restsAlone = value;
            if (!value && Link is { Resting: true }) Link.Owner.Resting.Wake(Link);
        }
    }

    public Vector3 Velocity
    {
        get => Link != null ? Link.Body.Velocity.ToV() : _pendingVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (Link == null) { _pendingVelocity = value; return; }
            if (value != Vector3.Zero) Wake();
            if (Link.Body.MotionType != MotionType.Dynamic) return;
            Link.Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) Link.Body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Link != null ? Link.Body.AngularVelocity.ToV() : _pendingAngularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (Link == null) { _pendingAngularVelocity = value; return; }
            if (value != Vector3.Zero) Wake();
            if (Link.Body.MotionType != MotionType.Dynamic) return;
            Link.Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Link.Body.SetActivationState(true);
        }
    }

    /// <summary>World position of the simulated body (the node's, as of the last step).</summary>
    public Vector3 Position => Link != null ? Link.Body.Position.ToV() : Transform.Position;

    /// <summary>True while the body rests asleep; a body not yet simulated is awake.</summary>
    public bool IsSleeping => Link != null && (Link.Resting || (Link.Body.MotionType == MotionType.Dynamic && !Link.Body.IsActive));

    /// <summary>True while the body rests alone as a static body (<see cref="RestsAlone"/>).</summary>
    public bool IsResting => Link is { Resting: true };

    /// <summary>A resting body becomes dynamic again before code moves it.</summary>
    private void Wake()
    {
        if (Link is { Resting: true }) Link.Owner.Resting.Wake(Link);
    }

    /// <summary>Bound, made dynamic if it was resting, and simulated as a dynamic body.</summary>
    private bool Movable()
    {
        if (!Bound()) return false;
        Wake();
        return Link!.Body.MotionType == MotionType.Dynamic;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || !Movable()) return;
        var body = Link!.Body;
        switch (mode)
        {
            case ForceMode.Force:
                var f = force.ToJ();
                body.AddForce(f);
                break;
            case ForceMode.Acceleration:
                var a = (force * _mass).ToJ();
                body.AddForce(a);
                break;
            case ForceMode.Impulse:
                var i = force.ToJ();
                body.ApplyImpulse(i);
                break;
            case ForceMode.VelocityChange:
                body.Velocity += force.ToJ();
                body.SetActivationState(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Applies a force or impulse at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || !JitterMath.IsFinite(position) || !Movable()) return;
        var body = Link!.Body;
        var f = force.ToJ();
        var p = position.ToJ();
        switch (mode)
        {
            case ForceMode.Force: body.AddForce(f, p); break;
            case ForceMode.Impulse: body.ApplyImpulse(f, p); break;
            case ForceMode.Acceleration:
                var fa = (force * _mass).ToJ();
                body.AddForce(fa, p);
                break;
            case ForceMode.VelocityChange:
                var fv = (force * _mass).ToJ();
                body.ApplyImpulse(fv, p);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque) || !Movable()) return;
        var body = Link!.Body;
        if (mode == ForceMode.VelocityChange)
        {
            body.AngularVelocity += torque.ToJ();
            body.SetActivationState(true);
            return;
        }
        float len = torque.Length();
        if (len < 1e-12f) return;
        // A pure torque as two opposite forces at ±u around the centre: u × F + (−u) × (−F) = τ with F = τ × u / 2.
        var axis = torque / len;
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : new Vector3(0, 1, 0)));
        var half = Vector3.Cross(torque, u) * 0.5f;
        var centre = body.Position.ToV();
        var p1 = (centre + u).ToJ();
        var p2 = (centre - u).ToJ();
        var f1 = half.ToJ();
        var f2 = (-half).ToJ();
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                body.AddForce(f1, p1);
                body.AddForce(f2, p2);
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(f1, p1);
                body.ApplyImpulse(f2, p2);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep()
    {
        if (Bound() && Link!.Body.MotionType == MotionType.Dynamic) Link.Body.SetActivationState(false);
    }

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp()
    {
        if (Movable()) Link!.Body.SetActivationState(true);
    }

    /// <summary>Moves the body and its node at once, without sweeping through what lies between.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (!Bound()) return;
        PhysicsWorld.Teleport(Link!);
        Wake();
    }

    /// <summary>
    /// The node follows this body after every step, keeping its present pose relative to it, without taking part
    /// in collisions (its own colliders should be disabled). Cheaper than <see cref="Collider.JoinedBody"/> for
    /// many nodes: nothing enters the broad phase. <see cref="PhysicsWorld.CarrierOf"/> names the body carrying a node.
    /// </summary>
    public void Carry(Node node)
    {
        var t = node.Transform;
        var bt = Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var entry = (t, Vector3.Transform(t.Position - bt.Position, inv), Quaternion.Normalize(inv * t.Rotation));
        Node.World?.Physics.SetCarrier(node, this);
        if (_riderIndex.TryGetValue(t, out int i)) { Riders[i] = entry; return; }
        _riderIndex[t] = Riders.Count;
        Riders.Add(entry);
    }

    /// <summary>The node stops following this body (where it is now).</summary>
    public void Drop(Node node)
    {
        if (!_riderIndex.Remove(node.Transform, out int i)) return;
        Node.World?.Physics.ClearCarrier(node, this);
        int last = Riders.Count - 1;
        if (i != last)
        {
            Riders[i] = Riders[last];
            _riderIndex[Riders[i].T] = i;
        }
        Riders.RemoveAt(last);
    }

    public bool Carries(Node node) => _riderIndex.ContainsKey(node.Transform);

    /// <summary>Number of nodes carried.</summary>
    public int CarriedCount => Riders.Count;

    /// <summary>
    /// Bumped whenever a node starts or stops being carried by this body, or one it carries goes: what was worked out
    /// from the set of nodes it carries before may be stale (see <see cref="PhysicsWorld.CarrierRevision"/>).
    /// </summary>
    public int CarriedRevision => carriedRevision;

    /// <summary>Velocities set before the body first entered the simulation.</summary>
    internal (Vector3 linear, Vector3 angular) TakePending()
    {
        var p = (_pendingVelocity, _pendingAngularVelocity);
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
        return p;
    }

    private bool Bound()
    {
        if (Link == null && Live && Node.World != null) World.Physics.Flush();
        return Link != null;
    }

    protected override void OnEnable() => World.Physics.OnRigidBodyChanged(this);
    protected override void OnDisable() => Node.World?.Physics.OnRigidBodyChanged(this);
    protected override void OnDestroy() => Node.World?.Physics.OnRigidBodyChanged(this);
}
