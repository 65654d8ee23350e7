/*
 * Carries poses both ways between nodes and Jitter bodies. SyncFromNodes finds nodes moved by code
 * by comparing transform versions with SyncedVersion, then teleports the body or lets Drive set
 * velocities for the solver to integrate. SyncToNodes writes awake dynamic bodies back and records
 * the new version, so its own writes don't look like moves by code on the next pass. Drive's
 * velocities fit one step of length dt, so they must be set before that step.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Demolition.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Node poses changed by code reach the bodies: dynamic bodies jump, static ones become driven kinematic bodies.</summary>
    private void SyncFromNodes(float dt)
    {
        float teleport2 = TeleportDistance * TeleportDistance;
        for (int i = 0; i < _linkList.Count; i++)
        {
            var l = _linkList[i];
            var t = l.Node.Transform;
            int version = t.Version;
            if (l.Dynamic)
            {
                if (version != l.SyncedVersion) Teleport(l);
                continue;
            }
            if (version != l.SyncedVersion)
            {
                l.SyncedVersion = version;
                var pos = t.Position;
                var rot = t.Rotation;
                // Sweeping a long way would need a huge velocity: with a 2 m limit, a 3 m move at
                // dt 0.02 would mean 150 m/s.
                if (l.Steps == 0 || Vector3.DistanceSquared(pos, l.Body.Position.ToV()) > teleport2)
                {
                    Teleport(l);
                    continue;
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
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches its node's pose by the end of the step.</summary>
    private void Drive(BodyLink l, float dt)
    {
        var body = l.Body;
        var delta = l.TargetPosition - body.Position.ToV();
        var q = Quaternion.Normalize(l.TargetRotation * Quaternion.Inverse(body.Orientation.ToQ()));
        // q and -q are the same rotation; W >= 0 picks the shorter way, so a 350 degree turn
        // becomes 10 degrees backwards.
        if (q.W < 0) q = -q;
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        var axis = new Vector3(q.X, q.Y, q.Z);
        float s = axis.Length();
        // Without a turn the axis has almost no length, and dividing by it would give NaN or
        // noise.
        var w = s > 1e-7f ? axis / s * (angle / dt) : Vector3.Zero;
        var v = delta / dt;
        if (delta.LengthSquared() < 1e-12f && angle < 1e-6f)
        {
            if (body.Velocity.ToV() != Vector3.Zero || body.AngularVelocity.ToV() != Vector3.Zero)
            {
                body.Velocity = default;
                body.AngularVelocity = default;
            }
            // Rest adds up over steps, about 50 of them for 1 s at dt 0.02; a new node move or
            // remaining distance restarts it.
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

    /// <summary>
    /// Empties the queue, skipping links removed or no longer dynamic since they were queued.
    /// </summary>
    private void KeepSeparatingAwake()
    {
        var q = ((ContactFilter)J.NarrowPhaseFilter!).Separating;
        while (q.TryDequeue(out var l))
            if (!l.Removed && l.Dynamic) l.Body.SetActivationState(true);
    }

    /// <summary>Awake dynamic bodies move their nodes.</summary>
    private void SyncToNodes()
    {
        var active = J.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.Tag is not BodyLink { Dynamic: true } l) continue;
            var t = l.Node.Transform;
            var pos = body.Position.ToV();
            var rot = body.Orientation.ToQ();
            t.SetWorldPose(pos, rot);
            l.SyncedVersion = t.Version;
            if (l.FollowerCount > 0) MoveFollowers(l, pos, rot);
            if (l.Rigid is { Riders.Count: > 0 } rider) rider.MoveRiders(pos, rot);
        }
    }

    private static void MoveFollowers(BodyLink l, Vector3 pos, Quaternion rot)
    {
        var colliders = l.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Follows) continue;
            // The offset is in body space: (1,0,0) on a body at (5,0,0) turned 90 degrees about Y
            // lands at (5,0,-1).
            c.Node.Transform.SetWorldPose(pos + Vector3.Transform(c.FollowPosition, rot), Quaternion.Normalize(rot * c.FollowRotation));
        }
    }
}
