using System.Numerics;

namespace Demolition.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a node relative to its parent.
/// The world is left-handed: +X right, +Y up, +Z forward. Euler angles are in degrees and are applied
/// roll (Z) first, then pitch (X), then yaw (Y). World values are cached and recomputed lazily.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(Node node) => Node = node;

    public Node Node { get; }

    /// <summary>Bumped whenever this transform's world matrix may have changed; renderers use it to skip unchanged nodes.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var parent = Node.Parent;
            LocalPosition = parent == null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = Node.Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale of the world matrix along the node's own axes (no shear assumed).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(new Vector3(0, 1, 0), Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/> and its up axis leans toward <paramref name="up"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Vector3 target) => LookAt(target, new Vector3(0, 1, 0));

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = LocalRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>The one party told of changes of this transform (the physics body of the node), or none.</summary>
    internal ITransformWatcher? Watcher;

    /// <summary>Index of its node's renderer in the world's ray bounds (kept by <c>RenderBounds</c>; -1 before).</summary>
    internal int RenderSlot = -1;

    /// <summary>The number of this transform's last entry in its world's <see cref="World.ChangedTransforms"/>, or -1.</summary>
    private long _journalEntry = -1;

    internal void MarkDirty()
    {
        Watcher?.TransformChanged();
        // One entry while no reader has passed the last one: a transform moved every step is listed once a read.
        var journal = Node.World?.ChangedTransforms;
        if (journal != null && _journalEntry < journal.Frontier && journal.HasReaders) _journalEntry = journal.Append(this);
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        var children = Node.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    /// <summary>Sets local values straight from world values without touching children twice (used by physics sync).</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        var parent = Node.Parent;
        if (parent == null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = parent.Transform.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// <see cref="SetWorldPose(Vector3, Quaternion)"/> under a parent whose <see cref="WorldToLocal"/> and inverse
    /// world rotation the caller already has (many nodes under one parent).
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, in Matrix4x4 parentWorldToLocal, Quaternion parentInverseRotation)
    {
        _localPosition = Vector3.Transform(position, parentWorldToLocal);
        _localRotation = Quaternion.Normalize(parentInverseRotation * rotation);
        MarkDirty();
    }

    /// <summary>Whether the world values are worked out (reading them computes nothing).</summary>
    internal bool WorldFresh => !_dirty;

    /// <summary>
    /// The world matrix and rotation of a local pose under a parent with the world values given (or none): what
    /// reading them works out, so that a pose can be composed ahead, on another thread, to the same bits.
    /// </summary>
    internal static void Compose(Vector3 scale, Quaternion rotation, Vector3 position, Transform? parent, in Matrix4x4 parentWorld,
        Quaternion parentRotation, out Matrix4x4 world, out Quaternion worldRotation)
    {
        var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (parent == null)
        {
            world = local;
            worldRotation = rotation;
        }
        else
        {
            world = local * parentWorld;
            worldRotation = Quaternion.Normalize(parentRotation * rotation);
        }
    }

    /// <summary>
    /// Sets the local pose with its world values composed ahead by <see cref="Compose"/> under the parent as it
    /// stands now (the caller checks that it has not changed since), as <see cref="SetWorldPose(Vector3, Quaternion)"/>
    /// followed by a read would leave it.
    /// </summary>
    internal void SetComposedPose(Vector3 localPosition, Quaternion localRotation, in Matrix4x4 world, Quaternion worldRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation;
        MarkDirty();
        // After the children were marked: they work theirs out from these.
        _world = world;
        _worldRotation = worldRotation;
        _dirty = false;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var parent = Node.Parent?.Transform;
        if (parent == null) Compose(_localScale, _localRotation, _localPosition, null, Matrix4x4.Identity, Quaternion.Identity, out _world, out _worldRotation);
        else Compose(_localScale, _localRotation, _localPosition, parent, parent.LocalToWorld, parent.Rotation, out _world, out _worldRotation);
        _dirty = false;
    }
}
