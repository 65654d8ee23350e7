using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Physics;

/// <summary>One Jitter body and the node it belongs to: a <see cref="RigidBody"/>'s, or the static body of a node that has colliders only.</summary>
internal sealed class BodyLink : ITransformWatcher
{
    public BodyLink(PhysicsWorld owner, Node node, Jitter2.Dynamics.RigidBody body)
    {
        Owner = owner;
        Node = node;
        Body = body;
        body.Tag = this;
    }

    public readonly PhysicsWorld Owner;
    public readonly Node Node;
    public readonly Jitter2.Dynamics.RigidBody Body;
    public readonly List<Collider> Colliders = new();
    public RigidBody? Rigid;

    /// <summary>Simulated as a dynamic body (read on worker threads during the step).</summary>
    public bool Dynamic;
    /// <summary>A non-dynamic body that currently follows its node with velocities (Jitter kinematic).</summary>
    public bool Driven;
    /// <summary>Smallest depenetration speed of this body, m/s; infinity when unlimited.</summary>
    public float MaxDepenetration = float.PositiveInfinity;
    public bool HasTrigger;
    /// <summary>Colliders of other nodes that joined this body (<see cref="Collider.JoinedBody"/>); their nodes follow it.</summary>
    public int FollowerCount;
    public bool MassDirty;
    public bool Removed;
    public int ListIndex;
    /// <summary>Creation order within the world: sorts work found on worker threads into a repeatable order.</summary>
    public long Serial;
    /// <summary>Step in which our own overlap test last looked at this body.</summary>
    public long QueriedStep = -1;

    /// <summary>Node transform version last written to or read from the body.</summary>
    public int SyncedVersion = int.MinValue;
    /// <summary>Physics step (<see cref="PhysicsWorld.StepCount"/>) in which the body was created; the first move of a fresh body is a teleport.</summary>
    public long CreatedStep;
    /// <summary>The node's transform changed since the last sync from nodes (the body is listed for it).</summary>
    public bool MoveQueued;
    /// <summary>Stamp of the last sync from nodes that listed this body.</summary>
    public long SyncMark;
    /// <summary>Seconds a driven body has not moved; after a while it rests as a static body again.</summary>
    public float RestTime;
    public Vector3 TargetPosition;
    /// <summary>A dynamic body resting on its own as a static body (<see cref="RestingBodies"/>; read on worker threads during the step).</summary>
    public bool Resting;
    /// <summary>Place in the list of resting bodies while it rests, else -1.</summary>
    public int RestIndex = -1;
    /// <summary>Speed at a contact (m/s) that wakes the body while it rests.</summary>
    public float WakeSpeed;
    /// <summary>Seconds an awake body that rests alone has been slower than its sleep threshold.</summary>
    public float QuietTime;
    /// <summary>Resting bodies lying on this one, woken once it has moved from <see cref="WatchFrom"/>.</summary>
    public readonly List<BodyLink> Watchers = new();
    public Jitter2.LinearMath.JVector WatchFrom;
    /// <summary>Stamp of the last search for resting bodies that listed this one.</summary>
    public long FoundMark;
    public Quaternion TargetRotation = Quaternion.Identity;

    public bool Listening => Owner.HasListeners(Node);

    void ITransformWatcher.TransformChanged()
    {
        if (Removed) return;
        if (!Dynamic && Rigid?.StillMoves is { } moves) moves.Value++;
        if (MoveQueued) return;
        MoveQueued = true;
        Owner.Sync.QueueMoved(this);
    }
}
