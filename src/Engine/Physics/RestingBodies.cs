using System.Collections.Concurrent;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Demolition.Engine.Physics;

/// <summary>
/// Lets bodies that <see cref="RigidBody.RestsAlone"/> fall asleep one by one. Jitter puts a whole island (bodies
/// joined by contacts) to sleep at once, and only when every body in it is slow: a heap of a thousand pieces always
/// has one still rocking, or a moving tool in it, so it never sleeps. A body slower than its sleep threshold for its
/// sleep delay rests here as a static body (it leaves the island, costs nothing, and what lies on it rests on it as on
/// the ground) until something wakes it: code giving it a velocity, force or pose; a body touching it at more than
/// its sleep speed, or heading for it at twice that speed (a moving kinematic body at any speed); the body it lies
/// on moving away or going (a body that
/// starts to move watches the resting bodies lying on it and wakes them once it has moved). The thread that runs the
/// step's physics-only part (<see cref="WakeNearMoving"/>, <see cref="AfterStep"/>: the main thread, or the step
/// thread while the main thread draws), else the main thread; <see cref="CheckContact"/> Jitter's workers during the step.
/// </summary>
internal sealed class RestingBodies
{
    /// <summary>Gap (metres) within which a resting body counts as lying on another.</summary>
    private const float TouchMargin = 0.03f;
    /// <summary>How far (metres) a watched body moves before what lies on it wakes.</summary>
    private const float MovedDistance = 0.02f;
    /// <summary>Gap (metres) left around a moving body's swept bounds when looking for resting bodies ahead of it.</summary>
    private const float AheadMargin = 0.01f;

    private readonly PhysicsWorld _physics;
    private readonly Jitter2.World _jitter;
    /// <summary>Resting bodies something touched at speed during the step.</summary>
    private readonly ConcurrentQueue<BodyLink> _touched = new();
    private readonly List<BodyLink> _sorted = new();
    private readonly List<BodyLink> _settled = new();
    private readonly Stack<BodyLink> _waking = new();
    /// <summary>Awake bodies with resting bodies lying on them.</summary>
    private readonly List<BodyLink> _watching = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    /// <summary>Stamp of the current search: a body found twice is listed once.</summary>
    private long _mark;
    /// <summary>Resting bodies found near a body before they are sorted out (<see cref="Ahead"/>).</summary>
    private readonly List<BodyLink> _near = new();
    /// <summary>Resting bodies found near a shape before they are sorted out (<see cref="Find"/>).</summary>
    private readonly List<BodyLink> _candidates = new();
    /// <summary>The bodies resting now, in no particular order (<see cref="BodyLink.RestIndex"/>).</summary>
    private readonly List<BodyLink> _restingList = new();
    private readonly RestingGrid _grid = new();
    /// <summary>The grid must be built afresh: a resting body got more shapes (and may reach cells it is not listed in).</summary>
    private bool _gridStale = true;
    /// <summary>Bodies listed in the grid that no longer rest.</summary>
    private int _gridDead;

    public RestingBodies(PhysicsWorld physics, Jitter2.World jitter)
    {
        _physics = physics;
        _jitter = jitter;
    }

    /// <summary>Bodies resting now.</summary>
    public int Count => _restingList.Count;

    /// <summary>Lowest wake speed of the bodies resting now (or that rested since none was left), m/s.</summary>
    private float _slowestWake = float.PositiveInfinity;

    /// <summary>
    /// Called by the narrow phase for every touching pair: a resting body touched at more than its sleep speed (the
    /// other body's speed at the contact point) wakes after the step. Worker threads; reads only.
    /// </summary>
    public void CheckContact(BodyLink la, BodyLink lb, in JVector pointA, in JVector pointB)
    {
        if (la.Resting == lb.Resting) return; // two resting bodies, or none
        var (rest, other, point) = la.Resting ? (la, lb, pointA) : (lb, la, pointB);
        var body = other.Body;
        if (!body.IsActive) return;
        var v = body.Velocity + JVector.Cross(body.AngularVelocity, point - body.Position);
        float wake = rest.WakeSpeed;
        if (v.LengthSquared() > wake * wake) _touched.Enqueue(rest);
    }

    /// <summary>
    /// After the step: wakes what was touched and what lies on bodies that moved, then puts to rest the awake
    /// bodies that have been slow long enough.
    /// </summary>
    public void AfterStep(float dt)
    {
        if (!_touched.IsEmpty)
        {
            while (_touched.TryDequeue(out var t)) _sorted.Add(t);
            WakeSorted();
        }
        if (_watching.Count > 0) WakeWhereMoved();
        var active = _jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.Tag is not BodyLink { Dynamic: true, Resting: false, Rigid: { RestsAlone: true } rb } l) continue;
            float limit2 = rb.SleepThreshold * rb.SleepThreshold;
            if (body.Velocity.LengthSquared() > limit2 || body.AngularVelocity.LengthSquared() > limit2)
            {
                l.QuietTime = 0;
                continue;
            }
            l.QuietTime += dt;
            if (l.QuietTime >= rb.SleepDelay) _settled.Add(l);
        }
        if (_settled.Count == 0) return;
        // Jitter's list of awake bodies is in no repeatable order: motion changes go in creation order.
        _settled.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        foreach (var l in _settled) Rest(l);
        _settled.Clear();
    }

    /// <summary>Wakes the bodies in <see cref="_sorted"/> in creation order (they were found in any order), and empties it.</summary>
    private void WakeSorted()
    {
        _sorted.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        foreach (var l in _sorted) _waking.Push(l);
        _sorted.Clear();
        DrainWaking();
    }

    private void WakeWhereMoved()
    {
        for (int i = _watching.Count - 1; i >= 0; i--)
        {
            var l = _watching[i];
            bool moved = l.Removed || l.Resting || !l.Dynamic
                || (l.Body.Position - l.WatchFrom).LengthSquared() > MovedDistance * MovedDistance;
            if (!moved) continue;
            _watching[i] = _watching[^1];
            _watching.RemoveAt(_watching.Count - 1);
            // A body that came to rest again still carries what lies on it.
            if (!l.Removed && l.Resting) { l.Watchers.Clear(); continue; }
            _sorted.AddRange(l.Watchers);
            l.Watchers.Clear();
        }
        if (_sorted.Count > 0) WakeSorted();
    }

    private void Rest(BodyLink l)
    {
        var body = l.Body;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        l.Resting = true;
        l.RestIndex = _restingList.Count;
        _restingList.Add(l);
        if (!_gridStale) _grid.Add(l);
        l.WakeSpeed = MathF.Max(l.Rigid!.SleepThreshold, 1e-3f);
        _slowestWake = MathF.Min(_slowestWake, l.WakeSpeed);
        l.QuietTime = 0;
    }

    /// <summary>
    /// Before the step: every awake body wakes the resting bodies it may reach during the step at more than twice
    /// their sleep speed, so that the solver already treats them as movable (a resting body met as a static one
    /// throws the hitter back).
    /// </summary>
    public void WakeNearMoving(float dt)
    {
        if (Count == 0) return;
        var active = _jitter.RigidBodies.Active;
        bool gridReady = false;
        _mark++;
        for (int i = 0; i < active.Length; i++)
        {
            var body = active[i];
            var motion = body.MotionType;
            if (motion == MotionType.Static) continue;
            // Woken ahead only by a body flying at twice their sleep speed: slower touches (a piece rocking in its
            // heap) are found by the narrow phase (CheckContact) at the price of one step against a still body.
            // Jitter never tests a kinematic body against a static one, so a moving tool wakes what it comes to at
            // any speed. The slow majority is passed over before its link is read.
            bool kinematic = motion == MotionType.Kinematic;
            float speed = body.Velocity.Length();
            if (kinematic ? speed + body.AngularVelocity.Length() < 1e-4f : speed * 0.5f <= _slowestWake) continue;
            if (body.Tag is not BodyLink l) continue;
            // One search over the bounds of all the body's shapes (a falling section has hundreds), swept along the
            // step's motion and grown by what the spin may add: what lies ahead of it wakes, not its neighbours.
            bool any = false;
            var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            foreach (var c in l.Colliders)
            {
                if (c.Shape == null || c.IsTrigger) continue;
                var b = c.Shape.WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
                any = true;
            }
            if (!any) continue;
            if (!gridReady)
            {
                RefreshGrid();
                gridReady = true;
            }
            float reach = ((box.Min + box.Max) * 0.5f - body.Position).Length() + (box.Max - box.Min).Length() * 0.5f;
            var move = body.Velocity * dt;
            var swept = new JBoundingBox(JVector.Min(box.Min, box.Min + move), JVector.Max(box.Max, box.Max + move));
            Ahead(swept, body.AngularVelocity.Length() * reach * dt + AheadMargin, l, kinematic ? float.PositiveInfinity : speed * 0.5f);
        }
        if (_sorted.Count > 0) WakeSorted();
    }

    /// <summary>Bodies that stopped resting stay listed in the grid (searches pass them over) until they outnumber the resting ones.</summary>
    private void RefreshGrid()
    {
        if (!_gridStale && _gridDead <= _restingList.Count) return;
        _grid.Build(_restingList);
        _gridStale = false;
        _gridDead = 0;
    }

    /// <summary>
    /// Adds to <see cref="_sorted"/> the resting bodies within <paramref name="margin"/> of <paramref name="box"/>
    /// that a body hitting them at <paramref name="speed"/> wakes, looked up in the grid of resting bodies (or in the
    /// broad phase for a box too large for it).
    /// </summary>
    private void Ahead(JBoundingBox box, float margin, BodyLink self, float speed)
    {
        var grow = new JVector(margin, margin, margin);
        var query = new JBoundingBox(box.Min - grow, box.Max + grow);
        _near.Clear();
        if (!_grid.TryNear(query, _near))
        {
            _hits.Clear();
            _jitter.DynamicTree.Query(_hits, query);
            foreach (var proxy in _hits)
                if (proxy is RigidBodyShape { RigidBody.Tag: BodyLink o }) _near.Add(o);
            _hits.Clear();
        }
        foreach (var o in _near)
        {
            if (o == self || !o.Resting || speed <= o.WakeSpeed || o.FoundMark == _mark) continue;
            if (!_physics.LayersCollide(self.Node.Layer & 31, o.Node.Layer & 31)) continue;
            o.FoundMark = _mark;
            _sorted.Add(o);
        }
        _near.Clear();
    }

    /// <summary>
    /// A body that starts to move (woken, broken loose, made dynamic) watches the resting bodies lying on it: they
    /// wake once it has moved.
    /// </summary>
    public void WatchAbove(BodyLink moving)
    {
        if (Count == 0 || moving.Removed) return;
        moving.Watchers.Clear();
        _mark++;
        foreach (var c in moving.Colliders)
        {
            if (c.Shape == null || c.IsTrigger) continue;
            Find(c.Shape.WorldBoundingBox, TouchMargin, moving, aboveOnly: true, moving.Watchers);
        }
        if (moving.Watchers.Count == 0) return;
        moving.WatchFrom = moving.Body.Position;
        if (!_watching.Contains(moving)) _watching.Add(moving);
    }

    /// <summary>A shape leaves its body (or the body goes): the resting bodies lying on it wake.</summary>
    public void SupportGone(BodyLink from, RigidBodyShape shape)
    {
        if (Count == 0) return;
        _mark++;
        Find(shape.WorldBoundingBox, TouchMargin, from, aboveOnly: true, _sorted);
        if (_sorted.Count > 0) WakeSorted();
    }

    /// <summary>Shapes were added to a resting body.</summary>
    public void ShapesAdded() => _gridStale = true;

    /// <summary>A body that goes wakes what it was watching.</summary>
    public void Removed(BodyLink l)
    {
        Forget(l);
        if (l.Watchers.Count == 0) return;
        _sorted.AddRange(l.Watchers);
        l.Watchers.Clear();
        _watching.Remove(l);
        WakeSorted();
    }

    /// <summary>The body stops resting without being touched (its motion is being changed or it goes).</summary>
    public void Forget(BodyLink l)
    {
        if (!l.Resting) return;
        l.Resting = false;
        l.QuietTime = 0;
        int i = l.RestIndex, last = _restingList.Count - 1;
        if (i != last)
        {
            _restingList[i] = _restingList[last];
            _restingList[i].RestIndex = i;
        }
        _restingList.RemoveAt(last);
        l.RestIndex = -1;
        _gridDead++;
        if (Count == 0) _slowestWake = float.PositiveInfinity;
    }

    /// <summary>Makes a resting body dynamic and awake again; what lies on it wakes once it moves.</summary>
    public void Wake(BodyLink l)
    {
        if (!l.Resting) return;
        _waking.Push(l);
        DrainWaking();
    }

    private void DrainWaking()
    {
        while (_waking.TryPop(out var l))
        {
            if (!l.Resting || l.Removed) continue;
            Forget(l);
            var body = l.Body;
            body.MotionType = MotionType.Dynamic;
            _physics.FindPairs(body);
            BodyBinder.SetMass(l);
            body.SetActivationState(true);
            WatchAbove(l);
        }
    }

    /// <summary>Adds to <paramref name="found"/> the resting bodies whose shapes' bounds come within <paramref name="margin"/> of <paramref name="box"/>.</summary>
    private void Find(JBoundingBox box, float margin, BodyLink self, bool aboveOnly, List<BodyLink> found)
    {
        var grow = new JVector(margin, margin, margin);
        var query = new JBoundingBox(box.Min - grow, box.Max + grow);
        // Lying on it: the other's bottom is above this one's (a neighbour beside or below it stays).
        float above = aboveOnly ? box.Min.Y + TouchMargin : float.NegativeInfinity;
        RefreshGrid();
        _candidates.Clear();
        if (_grid.TryNear(query, _candidates, above))
        {
            foreach (var o in _candidates) Found(o, self, found);
            _candidates.Clear();
            return;
        }
        _hits.Clear();
        _jitter.DynamicTree.Query(_hits, query);
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || s.RigidBody.Tag is not BodyLink o) continue;
            if (s.WorldBoundingBox.Min.Y <= above) continue;
            Found(o, self, found);
        }
        _hits.Clear();
    }

    private void Found(BodyLink o, BodyLink self, List<BodyLink> found)
    {
        if (o == self || !o.Resting || o.FoundMark == _mark) return;
        if (!_physics.LayersCollide(self.Node.Layer & 31, o.Node.Layer & 31)) return;
        o.FoundMark = _mark;
        found.Add(o);
    }
}
