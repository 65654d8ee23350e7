/*
 * Recounts which pieces are reached, standing, buckled, hanging and loaded by walking the pieces
 * directly, then compares the outcome with the flat arrays. CheckCount drives it: a flood from the
 * supported pieces, a bottom-up standing pass, a walk over the hanging parts, and a top-down pass
 * of loads. Each stage reads marks the one before left on the pieces, so their order is fixed. The
 * walks share one queue and draw their marks from the counter _mark, so a new number makes old
 * marks stale without clearing them.
 */
using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// The support model in its object form, over the pieces and their neighbour lists themselves, as a check of the
/// counts over the flat record (Connectivity.Support): with a <see cref="SupportCountLog"/> that asks for checks,
/// every count is run again this way and what differs is listed. Only the geometry worked out when the structure
/// woke (link kinds, column limits, what links carry) is read from the record.
/// </summary>
public sealed partial class Connectivity
{
    /// <summary>
    /// The hanging part being gathered; ObjectPartMoment and ObjectShedOnHolders read it before the
    /// next part overwrites it.
    /// </summary>
    [RunTimeState] private readonly List<Shard> _checkPart = new();
    [RunTimeState] private readonly List<List<Shard>> _checkFailing = new();
    /// <summary>
    /// Mark that _stands holds for a piece standing in the flat count; that count's buckle mark is
    /// this number plus one.
    /// </summary>
    [RunTimeState] private int _lastStand;

    /// <summary>
    /// Runs the object form after the count that marked <paramref name="lost"/> pieces <paramref name="unreached"/>
    /// (joined to the ground by no chain of links) and crushed <paramref name="crushed"/>, and records what differs.
    /// </summary>
    private void CheckCount(SupportCountLog log, int unreached, int lost, int crushed)
    {
        int reached = cluster!.shards.Count - lost;
        log.Checked++;
        var diff = new List<string>();
        int objectMark = ++_mark;
        _queue.Clear();
        foreach (var s in cluster.shards)
            if (s.supported) { s.visitMark = objectMark; _queue.Enqueue(s); }
        int objectReached = ObjectFlood(objectMark);
        if (objectReached != reached) diff.Add($"reached {reached}, object form {objectReached}");
        foreach (var s in _byHeight)
        {
            ref readonly var st = ref _state[s.supportIndex];
            bool held = s.rigid.activation.connect == this;
            // Reach is compared only where both forms agree that the piece is held, so one piece
            // gives at most one difference here.
            if (_held[s.supportIndex] != held) diff.Add($"piece {s.supportIndex} held {_held[s.supportIndex]}, object form {held}");
            else if (held && (st.Visit != unreached) != (s.visitMark == objectMark)) diff.Add($"piece {s.supportIndex} reached {st.Visit != unreached}");
        }
        // The later stages build on the flood, so they are compared only once it agrees; otherwise
        // one early difference would echo through all of them.
        if (supportModel && diff.Count == 0)
        {
            int stand = ObjectStanding(objectMark);
            // ObjectStanding takes its buckle mark last, so _mark still equals it here. It must be
            // read before the next call advances the counter.
            int buckled = _mark;
            foreach (var s in _byHeight)
            {
                s.load = 0;
                s.loadAt = Vector2.Zero;
            }
            // Hanging parts put their weight on their holders first, so that the pass down carries
            // it on to the pieces below.
            ObjectHangingParts(objectMark, stand, buckled);
            ObjectPassLoadsDown(stand);
            foreach (var s in _byHeight)
            {
                if (s.rigid.activation.connect != this) continue;
                ref readonly var st = ref _state[s.supportIndex];
                bool standing = _stands[s.supportIndex] == _lastStand;
                // Loads are compared exactly, without tolerance, so even a different order of
                // float additions can show up as a difference.
                if (standing != (s.standMark == stand) || (st.Buckle == _lastStand + 1) != (s.buckleMark == buckled))
                    diff.Add($"piece {s.supportIndex} standing {standing} buckled {st.Buckle == _lastStand + 1}");
                else if (crushMargin > 0 && (st.Load != s.load || st.LoadAt != s.loadAt))
                    diff.Add($"piece {s.supportIndex} load {st.Load} at {st.LoadAt}, object form {s.load} at {s.loadAt}");
            }
            // The crushed entries are taken off the count and the comparison starts at index 0,
            // which relies on hanging parts coming first in _failing, in the same order as found
            // here.
            int hanging = _failing.Count - crushed;
            if (hanging != _checkFailing.Count) diff.Add($"{hanging} hanging parts fall, object form {_checkFailing.Count}");
            else
                for (int i = 0; i < hanging; i++)
                    if (!_failing[i].SequenceEqual(_checkFailing[i])) diff.Add($"falling part {i} differs");
            _checkFailing.Clear();
        }
        if (diff.Count > 0) log.Mismatches.Add($"{Node.Name}: {diff.Count} differences: {string.Join("; ", diff.Take(5))}");
    }

    /// <summary>
    /// Spreads the mark over held neighbours and returns how many pieces carry it. The caller must
    /// have marked and queued the starting pieces, which count from the outset; marking on entry to
    /// the queue keeps a piece from being counted twice.
    /// </summary>
    private int ObjectFlood(int mark)
    {
        int reached = _queue.Count;
        while (_queue.Count > 0)
        {
            var s = _queue.Dequeue();
            foreach (var n in s.neighbours)
            {
                if (n == null || n.visitMark == mark || n.rigid == null || n.rigid.activation.connect != this) continue;
                n.visitMark = mark;
                reached++;
                _queue.Enqueue(n);
            }
        }
        return reached;
    }

    private bool ObjectIsStanding(Shard? n, int stand) => n != null && n.standMark == stand && n.rigid.activation.connect == this;

    /// <summary>
    /// The neighbour's position in the list is also its offset in the link record, so an empty slot
    /// must keep its place.
    /// </summary>
    private LinkKind KindOf(Shard s, int neighbour) => _links[_pieces[s.supportIndex].FirstLink + neighbour].Kind;

    private int ObjectStanding(int mark)
    {
        int stand = ++_mark;
        int buckle = ++_mark;
        // Lower pieces must come first: a piece stands on a Below neighbour only if that one
        // already has its stand mark.
        foreach (var s in _byHeight)
        {
            s.columnRun = 0;
            if (s.visitMark != mark || s.rigid.activation.connect != this) continue;
            bool standing = s.supported, beside = false;
            int run = 0;
            for (int i = 0; i < s.neighbours.Count; i++)
            {
                var n = s.neighbours[i];
                if (n == null || n.visitMark != mark || n.rigid.activation.connect != this) continue;
                var kind = KindOf(s, i);
                if (kind == LinkKind.Beside) beside = true;
                else if (kind == LinkKind.Below && n.standMark == stand)
                {
                    standing = true;
                    run = Math.Max(run, n.columnRun);
                }
            }
            if (!standing) continue;
            // A reached neighbour beside the piece braces it and restarts the run. Unbraced, a
            // supported piece has run 1, the next above 2, then 3; with a limit of 2 the third
            // buckles, gets no stand mark and so carries nothing above it.
            s.columnRun = beside ? 0 : run + 1;
            if (s.columnRun > _pieces[s.supportIndex].SlenderLimit) s.buckleMark = buckle;
            else s.standMark = stand;
        }
        return stand;
    }

    private void ObjectHangingParts(int mark, int stand, int buckled)
    {
        int seen = ++_mark;
        foreach (var start in _byHeight)
        {
            if (start.visitMark != mark || start.standMark == stand || start.hangMark == seen || start.rigid.activation.connect != this) continue;
            _checkPart.Clear();
            _queue.Clear();
            start.hangMark = seen;
            _queue.Enqueue(start);
            int holding = 0;
            while (_queue.Count > 0)
            {
                var s = _queue.Dequeue();
                _checkPart.Add(s);
                foreach (var n in s.neighbours)
                {
                    if (n == null || n.visitMark != mark || n.rigid.activation.connect != this) continue;
                    // Counts links, not holders: a standing piece touched by two pieces of the
                    // part adds 2.
                    if (n.standMark == stand) { holding++; continue; }
                    if (n.hangMark == seen) continue;
                    n.hangMark = seen;
                    _queue.Enqueue(n);
                }
            }
            if (holding == 0) continue;
            float moment = ObjectPartMoment(stand);
            float capacity = float.PositiveInfinity;
            bool buckles = false;
            foreach (var p in _checkPart)
            {
                capacity = MathF.Min(capacity, _pieces[p.supportIndex].Capacity);
                buckles |= p.buckleMark == buckled;
            }
            // The weakest piece sets the capacity per link. With capacity 50 and 3 links, a moment
            // of 150 still holds and anything more falls. The list is copied because _checkPart is
            // reused.
            if (buckles || moment > capacity * holding) _checkFailing.Add(new List<Shard>(_checkPart));
            else ObjectShedOnHolders(stand, holding);
        }
    }

    private void ObjectShedOnHolders(int stand, int holding)
    {
        if (crushMargin <= 0) return;
        float weight = 0;
        var at = Vector2.Zero;
        foreach (var p in _checkPart)
        {
            weight += p.weight;
            at += p.weight * new Vector2(p.centre.X, p.centre.Z);
        }
        // Shares go by link: a weight of 60 over 3 links gives 20 each, and a holder with two of
        // them takes 40. loadAt sums weight times horizontal position, so it must be divided by
        // load to give a point.
        float share = 1f / holding;
        foreach (var p in _checkPart)
        {
            foreach (var n in p.neighbours)
            {
                if (!ObjectIsStanding(n, stand)) continue;
                n!.load += share * weight;
                n.loadAt += share * at;
            }
        }
    }

    private void ObjectPassLoadsDown(int stand)
    {
        if (crushMargin <= 0) return;
        // Going from the top down, a piece has received everything from above before it splits its
        // load. A load of 30 over two standing pieces below gives 15 each; with none below, it
        // stays where it is.
        for (int i = _byHeight.Length - 1; i >= 0; i--)
        {
            var s = _byHeight[i];
            if (!ObjectIsStanding(s, stand)) continue;
            s.load += s.weight;
            s.loadAt += s.weight * new Vector2(s.centre.X, s.centre.Z);
            int below = 0;
            for (int k = 0; k < s.neighbours.Count; k++)
                if (KindOf(s, k) == LinkKind.Below && ObjectIsStanding(s.neighbours[k], stand)) below++;
            if (below == 0) continue;
            float share = 1f / below;
            for (int k = 0; k < s.neighbours.Count; k++)
            {
                if (KindOf(s, k) != LinkKind.Below || !ObjectIsStanding(s.neighbours[k], stand)) continue;
                var n = s.neighbours[k];
                n.load += share * s.load;
                n.loadAt += share * s.loadAt;
            }
        }
    }

    private float ObjectPartMoment(int stand)
    {
        var queue = _queue;
        queue.Clear();
        int walk = ++_mark;
        // Pieces touching a standing one take the first such neighbour as holder and start the
        // walk, so the others inherit a holder over the fewest links. The part is connected and
        // has at least one holding link, so each piece gets a holder before the sum below.
        foreach (var s in _checkPart)
        {
            foreach (var n in s.neighbours)
            {
                if (n == null || n.standMark != stand || n.rigid.activation.connect != this) continue;
                s.holder = n.centre;
                s.walkMark = walk;
                queue.Enqueue(s);
                break;
            }
        }
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var n in s.neighbours)
            {
                if (n == null || n.walkMark == walk || n.hangMark != s.hangMark || n.standMark == stand || n.rigid.activation.connect != this) continue;
                n.walkMark = walk;
                n.holder = s.holder;
                queue.Enqueue(n);
            }
        }
        float moment = 0;
        foreach (var s in _checkPart)
        {
            var d = s.centre - s.holder;
            float lever = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // A piece lower than its holder gets extra lever for the drop, measured in its own
            // heights. With half height 0.5, a drop of 2 and hangLever 0.1, that adds 0.2; the
            // 0.05 floor keeps very flat pieces from dividing by almost nothing.
            if (d.Y < 0) lever += hangLever * (-d.Y / MathF.Max(2f * s.halfHeight, 0.05f));
            moment += s.weight * lever;
        }
        return moment;
    }
}
