/*
 * Keeps three sets of touching pairs and compares them from step to step to produce enter, stay
 * and exit events. Jitter's begin and end callbacks feed the first set, QueryDrivenBodies the
 * second, and UpdateTriggers drains the hits that the contact filter and QueryDrivenBodies queued
 * into the third. QueryDrivenBodies therefore has to run before UpdateTriggers for its hits to
 * count in the same step. Changes go to one pending list, which DeliverEvents empties once the
 * step is over. The collections are plain and unlocked, so calls must not overlap between threads.
 */
using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// Tracks the touching pairs of one physics world and turns them into collision and trigger events: pairs Jitter
/// reports (a dynamic body involved), pairs our own overlap tests find (a driven kinematic body against static
/// ones, and triggers), and the pairs a removed collider ends. Events are queued during the step (our own tests in
/// its physics-only part, which may run on the step thread) and delivered on the main thread after it, to the nodes
/// that listen (<see cref="PhysicsEvents"/>).
/// </summary>
internal sealed class ContactTracker
{
    private readonly PhysicsWorld _physics;

    private enum EventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private readonly record struct PendingEvent(EventKind Kind, Collider Self, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>
    /// One touching pair, stored once whichever side reported it. Count is used for Jitter
    /// contacts, where begin and end reports must balance; SeenStep is used for the tested pairs,
    /// which end when a step looks and no longer finds them. Point and Normal are kept from the
    /// start of the contact so that the exit event can repeat them.
    /// </summary>
    private sealed class Pair
    {
        public required Collider A;
        public required Collider B;
        public int Count;
        public long SeenStep;
        public Vector3 Point;
        public Vector3 Normal;
    }

    /// <summary>
    /// An entry here is what makes a node count as listening.
    /// </summary>
    private readonly Dictionary<Node, NodeContactEvents> _nodeEvents = new();
    /// <summary>Touching pairs reported by Jitter (a dynamic body involved), tracked only where someone listens.</summary>
    private readonly Dictionary<long, Pair> _contacts = new();
    /// <summary>Touching pairs of a driven kinematic body and a non-dynamic one, found by our own overlap tests.</summary>
    private readonly Dictionary<long, Pair> _queryContacts = new();
    private readonly Dictionary<long, Pair> _triggers = new();
    private readonly List<PendingEvent> _pending = new();
    private readonly List<PendingEvent> _delivering = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    /// <summary>
    /// Shared by the methods that end pairs: keys are collected first and removed in a second loop,
    /// so a set is not changed while it is walked. Those methods must not call one another in
    /// between.
    /// </summary>
    private readonly List<long> _keyScratch = new();
    private readonly Collision _shared = new();

    public ContactTracker(PhysicsWorld physics) => _physics = physics;

    internal bool HasListeners(Node node) => _nodeEvents.ContainsKey(node);

    /// <summary>
    /// Creates the entry on first request, so merely asking for a node's events makes it a listener
    /// until the node is destroyed or CompleteAll runs. A contact that had already begun unrecorded
    /// gets no enter event from this.
    /// </summary>
    internal NodeContactEvents EventsFor(Node node)
    {
        if (!_nodeEvents.TryGetValue(node, out var ev)) _nodeEvents[node] = ev = new NodeContactEvents();
        return ev;
    }

    /// <summary>
    /// A collider is also heard through the node of the body it belongs to, matching the two nodes
    /// DeliverEvents sends to.
    /// </summary>
    private bool Listening(Collider c) => _nodeEvents.ContainsKey(c.Node) || (c.Link != null && c.Link.Node != c.Node && _nodeEvents.ContainsKey(c.Link.Node));

    /// <summary>
    /// The smaller id goes in the upper half, so both orders give the same key: ids 7 and 3 become
    /// (3 &lt;&lt; 32) | 7 either way. The uint cast keeps a negative id from spreading its sign
    /// over the upper half.
    /// </summary>
    private static long Key(Collider a, Collider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---- contacts reported by Jitter (stepping thread) ---------------------------------------------

    internal void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_physics.Bodies.TryGetOwner(data.Key.Key1, out var a) || !_physics.Bodies.TryGetOwner(data.Key.Key2, out var b)) return;
        if (!Listening(a) && !Listening(b)) return;
        long key = Key(a, b);
        if (!_contacts.TryGetValue(key, out var pair))
        {
            pair = new Pair { A = a, B = b };
            _contacts[key] = pair;
            a.TrackedPairs++;
            b.TrackedPairs++;
        }
        // Counts begin reports for the same two colliders: two begins give 1 then 2 and a single
        // enter event, and the exit waits until two ends have brought it back to 0.
        if (pair.Count++ > 0) return;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 point, normal;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = (body1.Position + data.Contact0.RelativePosition1).ToV();
            normal = data.Contact0.Normal.ToV();
        }
        else
        {
            // With no first contact point to read, the midpoint between the bodies and the
            // direction from body 1 to body 2 stand in.
            point = (body1.Position.ToV() + body2.Position.ToV()) * 0.5f;
            normal = Vector3.Normalize(body2.Position.ToV() - body1.Position.ToV());
        }
        pair.Point = point;
        pair.Normal = normal;
        // Jitter's normal pushes the second body along it: toward body 2, away from body 1.
        var rel = (body1.Velocity - body2.Velocity).ToV();
        // The first key's collider need not sit on body 1, so the signs are chosen by looking. If
        // a is on body 1 and falls at (0, -3, 0) onto a still b, normal is (0, -1, 0): a receives
        // normal (0, 1, 0) and velocity (0, -3, 0), and b receives both negated.
        bool aIsFirst = a.Link?.Body == body1;
        var nA = aIsFirst ? -normal : normal;
        var relA = aIsFirst ? rel : -rel;
        _pending.Add(new PendingEvent(EventKind.CollisionEnter, a, b, point, nA, relA));
        _pending.Add(new PendingEvent(EventKind.CollisionEnter, b, a, point, -nA, -relA));
    }

    internal void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_physics.Bodies.TryGetOwner(data.Key.Key1, out var a) || !_physics.Bodies.TryGetOwner(data.Key.Key2, out var b)) return;
        long key = Key(a, b);
        // No record means nobody listened when the contact began, or that OnColliderRemoved has
        // already ended the pair; no second exit is sent.
        if (!_contacts.TryGetValue(key, out var pair) || --pair.Count > 0) return;
        RemovePair(_contacts, key, pair);
        QueueExit(EventKind.CollisionExit, pair);
    }

    /// <summary>
    /// The counters must fall with the removal, since OnColliderRemoved trusts them to decide
    /// whether the sets need searching.
    /// </summary>
    private static void RemovePair(Dictionary<long, Pair> set, long key, Pair pair)
    {
        set.Remove(key);
        pair.A.TrackedPairs--;
        pair.B.TrackedPairs--;
    }

    /// <summary>
    /// Both sides get an exit with mirrored normals and zero relative velocity. Trigger pairs never
    /// set a point or normal, so theirs stay zero.
    /// </summary>
    private void QueueExit(EventKind kind, Pair pair)
    {
        _pending.Add(new PendingEvent(kind, pair.A, pair.B, pair.Point, -pair.Normal, default));
        _pending.Add(new PendingEvent(kind, pair.B, pair.A, pair.Point, pair.Normal, default));
    }

    /// <summary>A collider leaves the simulation: every pair it was part of ends now (Jitter reports nothing for removals).</summary>
    internal void OnColliderRemoved(Collider c)
    {
        // TrackedPairs sums over the three sets, which spares a collider without pairs the full
        // scan of each.
        if (c.TrackedPairs <= 0) return;
        EndPairsOf(c, _contacts, EventKind.CollisionExit);
        EndPairsOf(c, _queryContacts, EventKind.CollisionExit);
        EndPairsOf(c, _triggers, EventKind.TriggerExit);
    }

    private void EndPairsOf(Collider c, Dictionary<long, Pair> set, EventKind exit)
    {
        if (set.Count == 0) return;
        _keyScratch.Clear();
        foreach (var (key, pair) in set)
            if (pair.A == c || pair.B == c) _keyScratch.Add(key);
        foreach (var key in _keyScratch)
        {
            var pair = set[key];
            RemovePair(set, key, pair);
            QueueExit(exit, pair);
        }
    }

    // ---- our own tests: driven kinematic bodies against static ones, and triggers -------------------

    /// <summary>
    /// Jitter never tests a pair without a dynamic body, so a kinematic tool head touching static pieces goes unseen.
    /// Awake driven bodies that carry a trigger or have listeners are tested here against non-dynamic bodies.
    /// </summary>
    internal void QueryDrivenBodies()
    {
        var filter = (ContactFilter)_physics.J.NarrowPhaseFilter!;
        var links = _physics.Sync.DrivenLinks();
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            // A sleeping body is skipped before its QueriedStep is stamped, so its pairs count as
            // untested below and stay open instead of ending.
            if (!l.Body.IsActive) continue;
            if (!l.HasTrigger && !l.Listening && !l.Colliders.Exists(Listening)) continue;
            l.QueriedStep = _physics.StepCount;
            foreach (var c in l.Colliders)
            {
                if (c.Shape == null) continue;
                _queryHits.Clear();
                var box = c.Shape.WorldBoundingBox;
                _physics.J.DynamicTree.Query(_queryHits, box);
                foreach (var proxy in _queryHits)
                {
                    // Dynamic bodies are left out because Jitter reports those pairs itself; other
                    // kinematic bodies stay in.
                    if (proxy is not RigidBodyShape s || s.RigidBody == l.Body || s.RigidBody.Tag is not BodyLink ol || ol.Dynamic) continue;
                    var o = _physics.Bodies.OwnerOf(s);
                    if (o == null || !_physics.LayersCollide(l.Node.Layer & 31, ol.Node.Layer & 31)) continue;
                    if (!c.IsTrigger && !o.IsTrigger && !Listening(c) && !Listening(o)) continue;
                    var bodyA = l.Body;
                    var bodyB = s.RigidBody;
                    var shapeA = c.Shape;
                    var oriA = bodyA.Orientation;
                    var oriB = bodyB.Orientation;
                    var posA = bodyA.Position;
                    var posB = bodyB.Position;
                    // Negative penetration is a gap between the shapes; exactly zero still counts
                    // as touching.
                    if (!NarrowPhase.Collision(shapeA, s, oriA, oriB, posA, posB, out JVector pA, out JVector pB, out JVector n, out float pen) || pen < 0) continue;
                    if (c.IsTrigger || o.IsTrigger)
                    {
                        filter.TriggerHits.Enqueue((c, o));
                        continue;
                    }
                    long key = Key(c, o);
                    // Two driven bodies touching each other are found once from either side. The
                    // key is the same, so the second find refreshes the step and queues nothing.
                    if (_queryContacts.TryGetValue(key, out var pair)) { pair.SeenStep = _physics.StepCount; continue; }
                    pair = new Pair { A = c, B = o, SeenStep = _physics.StepCount, Point = ((pA + pB) * 0.5f).ToV(), Normal = n.ToV() };
                    _queryContacts[key] = pair;
                    c.TrackedPairs++;
                    o.TrackedPairs++;
                    // n pushes shape B (o) along it.
                    var rel = (bodyA.Velocity - bodyB.Velocity).ToV();
                    _pending.Add(new PendingEvent(EventKind.CollisionEnter, c, o, pair.Point, -pair.Normal, rel));
                    _pending.Add(new PendingEvent(EventKind.CollisionEnter, o, c, pair.Point, pair.Normal, -rel));
                }
            }
        }
        if (_queryContacts.Count == 0) return;
        _keyScratch.Clear();
        // A pair ends when it was not seen although one side was tested. Last seen in step 10, it
        // ends in step 11 if either body was queried then; if both slept, it remains.
        foreach (var (key, pair) in _queryContacts)
            if (pair.SeenStep != _physics.StepCount && (WasTested(pair.A) || WasTested(pair.B))) _keyScratch.Add(key);
        foreach (var key in _keyScratch)
        {
            var pair = _queryContacts[key];
            RemovePair(_queryContacts, key, pair);
            QueueExit(EventKind.CollisionExit, pair);
        }
    }

    /// <summary>Whether this step looked at the collider's contacts (sleeping and resting bodies are not re-tested).</summary>
    private bool WasTested(Collider c) => c.Link != null && (c.Link.QueriedStep == _physics.StepCount || (c.Link.Dynamic && c.Link.Body.IsActive));

    internal void UpdateTriggers()
    {
        var filter = (ContactFilter)_physics.J.NarrowPhaseFilter!;
        while (filter.TriggerHits.TryDequeue(out var hit))
        {
            var (a, b) = hit;
            // A collider may have lost its body since the hit was queued; recording it would open
            // a pair for something no longer simulated.
            if (a.Link == null || b.Link == null) continue;
            long key = Key(a, b);
            if (!_triggers.TryGetValue(key, out var pair))
            {
                pair = new Pair { A = a, B = b };
                _triggers[key] = pair;
                a.TrackedPairs++;
                b.TrackedPairs++;
                _pending.Add(new PendingEvent(EventKind.TriggerEnter, a, b, default, default, default));
                _pending.Add(new PendingEvent(EventKind.TriggerEnter, b, a, default, default, default));
            }
            // Repeated hits in one step just set the same stamp again, so duplicates in the queue
            // do no harm.
            pair.SeenStep = _physics.StepCount;
        }
        if (_triggers.Count == 0) return;
        _keyScratch.Clear();
        foreach (var (key, pair) in _triggers)
        {
            // Untested pairs fall through to the stay events, so a trigger keeps reporting a body
            // that sleeps inside it. A new pair gets its enter and its first stay in the same
            // step.
            if (pair.SeenStep != _physics.StepCount && (WasTested(pair.A) || WasTested(pair.B)))
            {
                _keyScratch.Add(key);
                continue;
            }
            _pending.Add(new PendingEvent(EventKind.TriggerStay, pair.A, pair.B, default, default, default));
            _pending.Add(new PendingEvent(EventKind.TriggerStay, pair.B, pair.A, default, default, default));
        }
        foreach (var key in _keyScratch)
        {
            var pair = _triggers[key];
            RemovePair(_triggers, key, pair);
            QueueExit(EventKind.TriggerExit, pair);
        }
    }

    // ---- delivery (main thread, after the step) ----------------------------------------------------

    internal void DeliverEvents()
    {
        if (_pending.Count == 0) return;
        // Handlers run from a copy: whatever they cause to be queued goes to the pending list and
        // waits for the next delivery, where adding to the list being walked would throw.
        _delivering.Clear();
        _delivering.AddRange(_pending);
        _pending.Clear();
        foreach (var e in _delivering)
        {
            var self = e.Self;
            var node = self.Node;
            Deliver(node, e);
            // After removal the link may be gone, so the node remembered at that time lets the
            // body's listeners still hear the exit. The comparison prevents a double delivery when
            // collider and body share a node.
            var bodyNode = self.Link?.Node ?? self.AttachedNodeAtRemoval;
            if (bodyNode != null && bodyNode != node) Deliver(bodyNode, e);
        }
        _delivering.Clear();
    }

    private void Deliver(Node node, in PendingEvent e)
    {
        // Checked again for each event, because an earlier handler in the same batch may have
        // destroyed the node.
        if (node.IsDestroyed || !_nodeEvents.TryGetValue(node, out var ev)) return;
        // One failing handler is logged and the remaining events still go out.
        try
        {
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                    ev.CollisionEnter.OnNext(Fill(e));
                    break;
                case EventKind.CollisionExit:
                    ev.CollisionExit.OnNext(Fill(e));
                    break;
                case EventKind.TriggerEnter:
                    ev.TriggerEnter.OnNext(e.Other);
                    break;
                case EventKind.TriggerStay:
                    ev.TriggerStay.OnNext(e.Other);
                    break;
                case EventKind.TriggerExit:
                    ev.TriggerExit.OnNext(e.Other);
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"contact handler of {node}");
        }
    }

    private Collision Fill(in PendingEvent e)
    {
        // With reuse on, all callbacks share one record, so a handler must copy what it wants to
        // keep. Every property is assigned below, leaving nothing over from the previous event.
        var c = _physics.ReuseCollisionCallbacks ? _shared : new Collision();
        c.Collider = e.Other;
        // A collider without a linked rigid body falls back to a search from its node upward.
        c.RigidBody = e.Other.Link?.Rigid ?? e.Other.Node.GetComponentInParent<RigidBody>();
        c.ThisCollider = e.Self;
        c.Point = e.Point;
        c.Normal = e.Normal;
        c.RelativeVelocity = e.RelativeVelocity;
        return c;
    }

    /// <summary>A destroyed node's event streams complete.</summary>
    internal void OnNodeDestroyed(Node node)
    {
        // The entry is removed before its streams complete, so events still pending for this node
        // find no listener, and a repeated call does nothing.
        if (_nodeEvents.Remove(node, out var ev)) ev.Complete();
    }

    /// <summary>Completes every event stream (the world is going away).</summary>
    internal void CompleteAll()
    {
        foreach (var ev in _nodeEvents.Values) ev.Complete();
        _nodeEvents.Clear();
    }
}
