using System.Numerics;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;
using Jitter2.Dynamics;

namespace Demolition.Engine.Physics;

/// <summary>
/// Moves poses between nodes and bodies around the step: nodes moved by code move their bodies (a dynamic body
/// jumps; a static one becomes a kinematic body driven by velocities toward its node, and rests as a static body
/// again once the node stays put), and awake dynamic bodies move their nodes, their followers and their riders.
/// Main thread, except <see cref="TakePoses"/> and <see cref="KeepSeparatingAwake"/> (the step's physics-only part).
/// </summary>
internal sealed class DrivenBodySync
{
    private readonly BodyBinder _bodies;
    private readonly Jitter2.World _jitter;

    public DrivenBodySync(BodyBinder bodies, Jitter2.World jitter)
    {
        _bodies = bodies;
        _jitter = jitter;
    }

    /// <summary>A node-driven body moving further than this in one step jumps instead of sweeping (metres).</summary>
    public float TeleportDistance { get; set; } = 2f;

    /// <summary>Seconds a node-driven body must rest before it becomes a static body again.</summary>
    public float DrivenRestSeconds { get; set; } = 1f;

    /// <summary>Bodies whose node's transform changed since the last sync (<see cref="BodyLink.MoveQueued"/>).</summary>
    private readonly List<BodyLink> _moved = new();
    /// <summary>Bodies driven toward their nodes, in the order of the body list as of the last sync.</summary>
    private readonly List<BodyLink> _driven = new();
    private readonly List<BodyLink> _work = new();
    private long _mark;
    private static readonly Comparison<BodyLink> ByListIndex = static (a, b) => a.ListIndex.CompareTo(b.ListIndex);

    internal void QueueMoved(BodyLink link) => _moved.Add(link);

    /// <summary>
    /// The bodies driven toward their nodes now, in the order of the body list (main thread; valid until the next
    /// change of the body list).
    /// </summary>
    internal List<BodyLink> DrivenLinks()
    {
        _driven.RemoveAll(static l => l.Removed || !l.Driven);
        _driven.Sort(ByListIndex);
        return _driven;
    }

    /// <summary>
    /// Node poses changed by code reach the bodies: dynamic bodies jump, static ones become driven kinematic bodies.
    /// Only the bodies whose node moved and the driven ones are looked at, in the order of the body list.
    /// </summary>
    internal void SyncFromNodes(float dt, long step)
    {
        _mark++;
        _work.Clear();
        foreach (var l in _moved)
        {
            l.MoveQueued = false;
            List(l);
        }
        _moved.Clear();
        foreach (var l in _driven)
            if (l.Driven) List(l);
        _driven.Clear();
        if (_work.Count == 0) return;
        _work.Sort(ByListIndex);
        float teleport2 = TeleportDistance * TeleportDistance;
        foreach (var l in _work)
        {
            Sync(l, dt, teleport2, step);
            if (l.Driven) _driven.Add(l);
        }
        _work.Clear();
    }

    private void List(BodyLink l)
    {
        if (l.Removed || l.SyncMark == _mark) return;
        l.SyncMark = _mark;
        _work.Add(l);
    }

    private void Sync(BodyLink l, float dt, float teleport2, long step)
    {
        var t = l.Node.Transform;
        int version = t.Version;
        if (l.Dynamic)
        {
            if (version != l.SyncedVersion)
            {
                Teleport(l);
                if (l.Resting) l.Owner.Resting.Wake(l);
            }
            return;
        }
        if (version != l.SyncedVersion)
        {
            l.SyncedVersion = version;
            var pos = t.Position;
            var rot = t.Rotation;
            if (l.CreatedStep == step || Vector3.DistanceSquared(pos, l.Body.Position.ToV()) > teleport2)
            {
                Teleport(l);
                return;
            }
            l.TargetPosition = pos;
            l.TargetRotation = rot;
            l.RestTime = 0;
            if (!l.Driven)
            {
                l.Driven = true;
                l.Body.MotionType = MotionType.Kinematic;
            }
        }
        if (l.Driven) Drive(l, dt);
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches its node's pose by the end of the step.</summary>
    private void Drive(BodyLink l, float dt)
    {
        var body = l.Body;
        var delta = l.TargetPosition - body.Position.ToV();
        var q = Quaternion.Normalize(l.TargetRotation * Quaternion.Inverse(body.Orientation.ToQ()));
        if (q.W < 0) q = -q;
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        var axis = new Vector3(q.X, q.Y, q.Z);
        float s = axis.Length();
        var w = s > 1e-7f ? axis / s * (angle / dt) : Vector3.Zero;
        var v = delta / dt;
        if (delta.LengthSquared() < 1e-12f && angle < 1e-6f)
        {
            if (body.Velocity.ToV() != Vector3.Zero || body.AngularVelocity.ToV() != Vector3.Zero)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
            }
            l.RestTime += dt;
            if (l.RestTime >= DrivenRestSeconds)
            {
                l.Driven = false;
                body.MotionType = MotionType.Static;
            }
            return;
        }
        l.RestTime = 0;
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
    }

    internal void KeepSeparatingAwake()
    {
        var q = ((ContactFilter)_jitter.NarrowPhaseFilter!).Separating;
        while (q.TryDequeue(out var l))
            if (!l.Removed && l.Dynamic) l.Body.SetActivationState(true);
    }

    /// <summary>Poses of the last step not yet written to their nodes, in the order of Jitter's list of awake bodies.</summary>
    private NodePose[] _poses = new NodePose[256];
    private int _poseCount;

    /// <summary>
    /// Takes the poses the step gave awake dynamic bodies, their followers and their riders, without touching a
    /// node: it runs on the thread that ran the solve, right after it, while the main thread may still be reading
    /// nodes (drawing them); <see cref="WritePoses"/> writes them on the main thread. Each node's local pose and world
    /// values are worked out here too where its parent's are (<see cref="ParentFrame.TryCompose"/>) when
    /// <paramref name="compose"/> (this runs beside the main thread), so that neither the writes nor the first reads
    /// after them compute them; on the main thread they are left to the first read, which may never come. Reads only
    /// the bodies, the nodes' parents and scales and the components' follower and rider offsets, which nothing
    /// changes meanwhile.
    /// </summary>
    internal void TakePoses(bool compose)
    {
        _poseCount = 0;
        var frame = new ParentFrame();
        var active = _jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.Tag is not BodyLink { Dynamic: true } l) continue;
            var pos = body.Position.ToV();
            var rot = body.Orientation.ToQ();
            Add(l.Node.Transform, l, pos, rot, compose, ref frame);
            if (l.FollowerCount > 0) TakeFollowers(l, pos, rot);
            if (l.Rigid is not { Riders: { Count: > 0 } riders }) continue;
            for (int r = 0; r < riders.Count; r++)
            {
                var (t, p, q) = riders[r];
                Add(t, null, pos + Vector3.Transform(p, rot), Quaternion.Normalize(rot * q), compose, ref frame);
            }
        }
    }

    private void TakeFollowers(BodyLink l, Vector3 pos, Quaternion rot)
    {
        var colliders = l.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Follows) continue;
            Next() = new NodePose
            {
                T = c.Node.Transform,
                Follower = true,
                Position = pos + Vector3.Transform(c.FollowPosition, rot),
                Rotation = Quaternion.Normalize(rot * c.FollowRotation),
            };
        }
    }

    /// <summary>A body's or a rider's pose, with its local pose and world values worked out here where the parent allows.</summary>
    private void Add(Transform t, BodyLink? body, Vector3 position, Quaternion rotation, bool compose, ref ParentFrame frame)
    {
        ref var pose = ref Next();
        pose = new NodePose { T = t, Body = body, Position = position, Rotation = rotation };
        pose.Composed = compose && frame.TryCompose(ref pose);
    }

    private ref NodePose Next()
    {
        if (_poseCount == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        return ref _poses[_poseCount++];
    }

    /// <summary>
    /// Awake dynamic bodies move their nodes, their followers and their riders: the poses <see cref="TakePoses"/>
    /// took, with the world values it worked out where the node's parent is still as it was then. Main thread.
    /// </summary>
    internal void WritePoses()
    {
        var frame = new ParentFrame();
        var poses = _poses.AsSpan(0, _poseCount);
        for (int i = 0; i < poses.Length; i++)
        {
            // Three scattered objects a node (its transform, the node, its child list), each a wait for memory:
            // loaded ahead, in the order they are reached, the waits of several nodes overlap.
            if (i + 16 < poses.Length) CacheLines.Prefetch(poses[i + 16].T, 3);
            if (i + 8 < poses.Length) CacheLines.Prefetch(poses[i + 8].T.Node, 2);
            if (i + 4 < poses.Length) CacheLines.Prefetch(poses[i + 4].T.Node.ChildList);
            ref readonly var p = ref poses[i];
            if (p.Body is { } l)
            {
                // The body's own move is not news to the sync from nodes: only its children's are.
                bool queued = l.MoveQueued;
                l.MoveQueued = true;
                Write(p, ref frame);
                l.MoveQueued = queued;
                l.SyncedVersion = p.T.Version;
            }
            else if (p.Follower) p.T.SetWorldPose(p.Position, p.Rotation);
            else Write(p, ref frame);
        }
        // No node kept alive by the list past the step.
        poses.Clear();
        _poseCount = 0;
    }

    private static void Write(in NodePose p, ref ParentFrame frame)
    {
        var t = p.T;
        var parent = t.Node.Parent?.Transform;
        if (p.Composed && parent == p.Parent && (parent == null || (parent.Version == p.ParentVersion && parent.WorldFresh)))
            t.SetComposedPose(p.LocalPosition, p.LocalRotation, p.World, p.WorldRotation);
        else frame.SetWorldPose(t, p.Position, p.Rotation);
    }

    /// <summary>Puts the body at its node's pose at once (no sweep, no velocity).</summary>
    internal static void Teleport(BodyLink link)
    {
        var t = link.Node.Transform;
        link.Body.Position = t.Position.ToJ();
        link.Body.Orientation = t.Rotation.ToJ();
        link.SyncedVersion = t.Version;
        link.TargetPosition = t.Position;
        link.TargetRotation = t.Rotation;
    }
}
