using System.Numerics;
using Demolition.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// Keeps Jitter's bodies and shapes in step with the components of one physics world: makes a body for every node
/// with a live <see cref="RigidBody"/> (or with colliders and no body above them), joins colliders to the body they
/// belong to, re-forms shapes that changed, and removes what is gone. Changes are collected as components report
/// them and applied by <see cref="Flush"/>, outside the step. Main thread, except where a member says otherwise.
/// </summary>
internal sealed class BodyBinder
{
    private readonly PhysicsWorld _physics;
    private readonly Scene.World _scene;
    private readonly Jitter2.World _jitter;

    private readonly Dictionary<Node, BodyLink> _links = new();
    private readonly List<BodyLink> _linkList = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly HashSet<RigidBody> _dirtyRigids = new();
    private readonly List<Collider> _bound = new();
    /// <summary>Shape id to collider; read by worker threads during the step, written only outside it.</summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _flushScratch = new();
    private readonly Dictionary<BodyLink, int> _leaving = new();
    /// <summary>Bodies whose mass or existence must be looked at by the next flush.</summary>
    private readonly HashSet<BodyLink> _attention = new();
    private readonly Dictionary<BodyLink, List<RigidBodyShape>> _adding = new();
    private readonly Dictionary<BodyLink, List<RigidBodyShape>> _removingByLink = new();
    private readonly List<Collider> _removing = new();
    private readonly List<(BodyLink Link, RigidBodyShape Shape)> _removingSingle = new();
    private readonly Dictionary<RigidBodyShape, Collider> _addingOwners = new(ReferenceEqualityComparer.Instance);

    private long _nextSerial;
    private long _checkedParentChanges = -1;

    public BodyBinder(PhysicsWorld physics, Scene.World scene, Jitter2.World jitter)
    {
        _physics = physics;
        _scene = scene;
        _jitter = jitter;
    }

    /// <summary>Every body, in creation order up to swap-removals.</summary>
    internal List<BodyLink> Links => _linkList;

    /// <summary>Shapes added to or taken off bodies since the owner last reset it (profiling).</summary>
    internal int ShapesMoved;

    internal void MarkDirty(Collider c) => _dirtyColliders.Add(c);

    internal void NeedsAttention(BodyLink link) => _attention.Add(link);

    internal void OnRigidBodyChanged(RigidBody rb) => _dirtyRigids.Add(rb);

    internal Collider? OwnerOf(RigidBodyShape shape) => _shapeOwners.GetValueOrDefault(shape.ShapeId);

    /// <summary>The collider of a shape id; called from Jitter's worker threads during the step.</summary>
    internal bool TryGetOwner(ulong shapeId, out Collider collider) => _shapeOwners.TryGetValue(shapeId, out collider!);

    /// <summary>Brings Jitter up to date with the components: creates, re-forms and removes bodies and shapes.</summary>
    internal void Flush()
    {
        if (_dirtyRigids.Count == 0 && _dirtyColliders.Count == 0 && _attention.Count == 0) return;
        if (_jitter.IsDisposed) { _dirtyRigids.Clear(); _dirtyColliders.Clear(); return; }

        if (_dirtyRigids.Count > 0)
        {
            var rigids = _dirtyRigids.ToArray();
            _dirtyRigids.Clear();
            foreach (var rb in rigids) FlushRigid(rb);
        }
        if (_dirtyColliders.Count > 0)
        {
            _flushScratch.Clear();
            _flushScratch.AddRange(_dirtyColliders);
            _dirtyColliders.Clear();
            UnbindLeaving(_flushScratch);
            foreach (var c in _flushScratch)
            {
                if (c.Link != null || !WantsBody(c)) continue;
                Bind(c, ResolveTarget(c));
            }
            // Jitter adds a batch of shapes to a body far faster than one at a time.
            foreach (var (link, shapes) in _adding)
            {
                link.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                if (link.Resting) _physics.Resting.ShapesAdded();
                ShapesMoved += shapes.Count;
                foreach (var shape in shapes) _shapeOwners[shape.ShapeId] = _addingOwners[shape];
                shapes.Clear();
            }
            _adding.Clear();
            _addingOwners.Clear();
            _flushScratch.Clear();
        }
        if (_attention.Count == 0) return;
        foreach (var l in _attention.ToArray())
        {
            if (l.Removed) continue;
            if (l.Rigid == null && l.Colliders.Count == 0) { RemoveLink(l); continue; }
            if (l.MassDirty)
            {
                l.MassDirty = false;
                if (l.Dynamic) SetMass(l);
            }
        }
        _attention.Clear();
    }

    private bool WantsBody(Collider c) => !c.IsDestroyed && c.Live && c.Node.World == _scene && !c.Node.IsDestroyed;

    private void FlushRigid(RigidBody rb)
    {
        bool want = !rb.IsDestroyed && rb.Live && rb.Node.World == _scene && !rb.Node.IsDestroyed;
        if (want && rb.Link == null)
        {
            if (_links.TryGetValue(rb.Node, out var other) && other.Rigid != null && other.Rigid != rb) return; // one body per node
            var link = GetOrCreateLink(rb.Node);
            link.Rigid = rb;
            rb.Link = link;
            // The node may have moved while it had no body to tell.
            if (rb.StillMoves is { } moves) moves.Value++;
            var b = link.Body;
            b.AffectedByGravity = rb.UseGravity;
            b.Friction = rb.Friction;
            b.Restitution = rb.Restitution;
            b.DeactivationThreshold = (rb.SleepThreshold, rb.SleepThreshold);
            b.DeactivationTime = TimeSpan.FromSeconds(rb.SleepDelay);
            ApplyMotion(link);
            var (v, w) = rb.TakePending();
            if (link.Dynamic && (v != Vector3.Zero || w != Vector3.Zero))
            {
                b.Velocity = v.ToJ();
                b.AngularVelocity = w.ToJ();
            }
            foreach (var c in rb.Node.GetComponentsInChildren<Collider>()) _dirtyColliders.Add(c);
        }
        else if (!want && rb.Link != null)
        {
            var link = rb.Link;
            rb.Link = null;
            if (link.Rigid == rb) link.Rigid = null;
            link.Body.DeactivationThreshold = (RigidBody.DefaultSleepThreshold, RigidBody.DefaultSleepThreshold);
            link.Body.DeactivationTime = TimeSpan.FromSeconds(1);
            ApplyMotion(link);
            _attention.Add(link);
            foreach (var c in link.Colliders) _dirtyColliders.Add(c);
            // Colliders further down may belong to an outer body now.
            foreach (var c in rb.Node.GetComponentsInChildren<Collider>()) _dirtyColliders.Add(c);
        }
    }

    /// <summary>The node whose body a collider joins: the nearest one up the tree with a live rigid body, else its own.</summary>
    private Node ResolveTarget(Collider c)
    {
        if (c.JoinedBody is { Live: true, IsDestroyed: false } joined && joined.Node.World == _scene && !joined.Node.IsDestroyed) return joined.Node;
        for (var n = c.Node; n != null; n = n.Parent)
        {
            foreach (var comp in n.Components)
                if (comp is RigidBody rb && rb.Live && !rb.IsDestroyed) return n;
        }
        return c.Node;
    }

    /// <summary>Takes shapes off bodies they no longer belong to, a whole body's at once where all go.</summary>
    private void UnbindLeaving(List<Collider> dirty)
    {
        _leaving.Clear();
        foreach (var c in dirty)
        {
            if (c.Link == null) continue;
            bool keep = WantsBody(c) && !c.ShapeStale && ResolveTarget(c) == c.Link.Node;
            if (keep) continue;
            _leaving[c.Link] = _leaving.GetValueOrDefault(c.Link) + 1;
        }
        foreach (var (link, count) in _leaving)
        {
            if (count == link.Colliders.Count && count > 1)
            {
                ShapesMoved += count;
                link.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
                foreach (var c in link.Colliders.ToArray()) Detach(c, shapeRemoved: true);
            }
        }
        _removing.Clear();
        foreach (var c in dirty)
        {
            if (c.Link == null || !_leaving.ContainsKey(c.Link)) continue;
            bool keep = WantsBody(c) && !c.ShapeStale && ResolveTarget(c) == c.Link.Node;
            if (keep) continue;
            if (c.Shape != null && !c.Link.Removed && c.Link.Colliders.Count == 1)
                _removingSingle.Add((c.Link, c.Shape)); // no list per body for the common one-shape body
            else if (c.Shape != null && !c.Link.Removed)
            {
                if (!_removingByLink.TryGetValue(c.Link, out var list)) _removingByLink[c.Link] = list = new List<RigidBodyShape>();
                list.Add(c.Shape);
            }
            _removing.Add(c);
        }
        foreach (var (link, shapes) in _removingByLink)
        {
            ShapesMoved += shapes.Count;
            if (shapes.Count == 1) link.Body.RemoveShape(shapes[0], MassInertiaUpdateMode.Preserve);
            else link.Body.RemoveShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        _removingByLink.Clear();
        foreach (var (link, shape) in _removingSingle) link.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        ShapesMoved += _removingSingle.Count;
        _removingSingle.Clear();
        foreach (var c in _removing) Detach(c, shapeRemoved: true);
        _removing.Clear();
        _leaving.Clear();
    }

    private void Detach(Collider c, bool shapeRemoved)
    {
        var link = c.Link!;
        c.AttachedNodeAtRemoval = link.Node;
        _physics.Contacts.OnColliderRemoved(c);
        if (c.Shape != null && !c.IsTrigger) _physics.Resting.SupportGone(link, c.Shape);
        if (!shapeRemoved && c.Shape != null && !link.Removed) link.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        if (c.Shape != null) _shapeOwners.Remove(c.Shape.ShapeId);
        SwapRemove(link.Colliders, c, ref c.LinkIndex, static (x, i) => x.LinkIndex = i);
        SwapRemove(_bound, c, ref c.BoundIndex, static (x, i) => x.BoundIndex = i);
        c.AttachedNodeAtRemoval = link.Node;
        if (c.Follows) { c.Follows = false; link.FollowerCount--; }
        c.Link = null;
        c.Shape = null;
        c.BoundParent = null;
        link.MassDirty = true;
        _attention.Add(link);
        // Only a trigger leaving can clear the flag; a stale true only costs the filter a look-up.
        if (c.IsTrigger) link.HasTrigger = link.Colliders.Exists(static x => x.IsTrigger);
    }

    private static void SwapRemove(List<Collider> list, Collider c, ref int index, Action<Collider, int> setIndex)
    {
        int i = index;
        if (i < 0 || i >= list.Count || list[i] != c) i = list.IndexOf(c);
        if (i < 0) return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    private void Bind(Collider c, Node target)
    {
        var link = GetOrCreateLink(target);
        var shape = BuildShape(c, link);
        if (c.Node != link.Node && c.JoinedBody != null && c.JoinedBody.Node == link.Node)
        {
            var bt = link.Node.Transform;
            var ct = c.Node.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            c.FollowPosition = Vector3.Transform(ct.Position - bt.Position, inv);
            c.FollowRotation = Quaternion.Normalize(inv * ct.Rotation);
            c.Follows = true;
            link.FollowerCount++;
        }
        if (!_adding.TryGetValue(link, out var batch)) _adding[link] = batch = new List<RigidBodyShape>();
        batch.Add(shape);
        _addingOwners[shape] = c;
        c.Shape = shape;
        c.Link = link;
        c.ShapeStale = false;
        c.BoundParent = c.Node.Parent;
        c.LinkIndex = link.Colliders.Count;
        link.Colliders.Add(c);
        c.BoundIndex = _bound.Count;
        _bound.Add(c);
        if (c.IsTrigger) link.HasTrigger = true;
        link.MassDirty = true;
        _attention.Add(link);
    }

    /// <summary>The collider's shape in the body's frame (the body sits at its node's origin, unscaled).</summary>
    private static RigidBodyShape BuildShape(Collider c, BodyLink link)
    {
        var ct = c.Node.Transform;
        var scale = ct.LossyScale;
        var raw = c.CreateShape(scale);
        Vector3 offset;
        Quaternion rot;
        var centre = c.Center * scale;
        if (c.Node == link.Node)
        {
            offset = centre;
            rot = c.ShapeRotation;
        }
        else
        {
            var bt = link.Node.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            var rel = Quaternion.Normalize(inv * ct.Rotation);
            offset = Vector3.Transform(ct.Position - bt.Position, inv) + Vector3.Transform(centre, rel);
            rot = Quaternion.Normalize(rel * c.ShapeRotation);
        }
        bool noOffset = offset.LengthSquared() < 1e-12f;
        bool noRot = MathF.Abs(MathF.Abs(rot.W) - 1f) < 1e-6f;
        if (noOffset && noRot) return raw;
        var m = JMatrix.CreateFromQuaternion(rot.ToJ());
        var t = offset.ToJ();
        return new TransformedShape(raw, t, m);
    }

    private BodyLink GetOrCreateLink(Node node)
    {
        if (_links.TryGetValue(node, out var link)) return link;
        var body = _jitter.CreateRigidBody();
        var t = node.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.MotionType = MotionType.Static;
        link = new BodyLink(_physics, node, body) { SyncedVersion = t.Version, Serial = _nextSerial++, CreatedStep = _physics.StepCount };
        t.Watcher = link;
        body.BeginCollide += a => { if (a.Body1 == body) _physics.Contacts.OnBeginCollide(a); };
        body.EndCollide += a => { if (a.Body1 == body) _physics.Contacts.OnEndCollide(a); };
        _links[node] = link;
        link.ListIndex = _linkList.Count;
        _linkList.Add(link);
        _attention.Add(link);
        return link;
    }

    private void RemoveLink(BodyLink link)
    {
        _physics.Resting.Removed(link);
        foreach (var c in link.Colliders.ToArray()) Detach(c, shapeRemoved: false);
        link.Removed = true;
        if (link.Node.Transform.Watcher == link) link.Node.Transform.Watcher = null;
        if (link.Rigid != null) { link.Rigid.Link = null; link.Rigid = null; }
        _links.Remove(link.Node);
        int i = link.ListIndex;
        int last = _linkList.Count - 1;
        if (i != last)
        {
            _linkList[i] = _linkList[last];
            _linkList[i].ListIndex = i;
        }
        _linkList.RemoveAt(last);
        _jitter.Remove(link.Body);
    }

    internal static void SetMass(BodyLink l)
    {
        float mass = l.Rigid?.Mass ?? 1f;
        // A body made before its shapes are added (every new body: shapes come in the same flush) has nothing to
        // take the inertia from: Jitter would throw, once for every new body.
        if (l.Body.Shapes.Count == 0) { l.Body.SetMassInertia(JSymmetricMatrix.Identity, mass, false); return; }
        try { l.Body.SetMassInertia(mass); }
        catch (ArgumentException) { l.Body.SetMassInertia(JSymmetricMatrix.Identity, mass, false); }
    }

    /// <summary>Dynamic, kinematic or static in Jitter, from the component and from whether code moves the node.</summary>
    internal static void ApplyMotion(BodyLink link)
    {
        bool dynamic = link.Rigid != null && !link.Rigid.IsKinematic;
        var body = link.Body;
        if (link.Resting) link.Owner.Resting.Forget(link);
        if (dynamic)
        {
            link.Driven = false;
            if (body.MotionType != MotionType.Dynamic)
            {
                body.MotionType = MotionType.Dynamic;
                link.Owner.FindPairs(body);
                link.MassDirty = true;
                link.Owner.Resting.WatchAbove(link);
            }
            body.AffectedByGravity = link.Rigid!.UseGravity;
            body.SetActivationState(true);
        }
        else
        {
            var want = link.Driven ? MotionType.Kinematic : MotionType.Static;
            if (body.MotionType != want) body.MotionType = want;
        }
        link.Dynamic = dynamic;
        if (dynamic && link.MassDirty) { link.MassDirty = false; SetMass(link); }
        ApplyDepenetration(link);
    }

    internal static void ApplyDepenetration(BodyLink link)
    {
        float v = link.Dynamic && link.Rigid != null ? link.Rigid.MaxDepenetrationVelocity : float.PositiveInfinity;
        link.MaxDepenetration = v;
    }

    /// <summary>Colliders whose node moved to another parent may now belong to another body.</summary>
    internal void CheckParents()
    {
        // Only a re-parenting in the world can change a bound collider's parent.
        if (_scene.ParentChanges == _checkedParentChanges) return;
        _checkedParentChanges = _scene.ParentChanges;
        for (int i = 0; i < _bound.Count; i++)
        {
            var c = _bound[i];
            if (c.Node.Parent != c.BoundParent) _dirtyColliders.Add(c);
        }
        if (_dirtyColliders.Count > 0) Flush();
    }
}
