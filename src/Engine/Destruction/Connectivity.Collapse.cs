using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

public sealed partial class Connectivity
{
    /// <summary>
    /// Breaks loose every held piece that no chain of held links joins to a supported piece, then every part the
    /// support model finds overloaded (Connectivity.Support).
    /// </summary>
    // Runs rarely but over thousands of pieces at once: compiled optimised at once, not first as tier-0 code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CollapseUnsupported()
    {
        if (cluster == null || cluster.shards.Count == 0) return;
        if (World.Physics.Profile is not { } profile) { Collapse(null); return; }
        long t = profile.Start();
        Collapse(profile);
        profile.Add(WorkPart.Collapse, t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collapse(WorkProfile? profile)
    {
        World.Services.TryGet<SupportCountLog>(out var log);
        long started = log != null ? Stopwatch.GetTimestamp() : 0;
        int unreached = ++_mark;
        long t = profile?.Start() ?? 0;
        int lost = CountFailingParts(unreached, out int crushed);
        profile?.Add(WorkPart.SupportCount, t);
        if (log != null)
        {
            log.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds, HeldCount);
            if (log.Check) CheckCount(log, unreached, lost, crushed);
        }
        if (crushed > 0)
        {
            CrushedPieces += crushed;
            if (_recountIn < 0) _recountIn = crushDelay;
        }
        if (lost > 0) DropUnreached(unreached);
        if (_failing.Count == 0) return;
        SupportFailures += _failing.Count;
        foreach (var part in _failing)
        {
            if (part.Count < compoundMinPieces)
            {
                foreach (var s in part) BreakLoose(s, Vector3.Zero, s.Node.Transform.Position);
            }
            else MakeSection(part);
        }
        _failing.Clear();
    }

    /// <summary>Every held piece marked <paramref name="unreached"/> by the count falls, each connected part on its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DropUnreached(int unreached)
    {
        var state = _state;
        _scratch.Clear();
        foreach (var s in cluster!.shards)
        {
            int k = s.supportIndex;
            if (k >= 0 && k < state.Length && _byHeight[k] == s && state[k].Visit == unreached) _scratch.Add(s);
        }
        // Split what fell away into its connected parts; each falls on its own.
        int part = ++_mark;
        var pieces = new List<Shard>();
        var queue = _order;
        foreach (var start in _scratch)
        {
            if (state[start.supportIndex].Visit != unreached) continue;
            pieces.Clear();
            state[start.supportIndex].Visit = part;
            int head = 0, tail = 0;
            queue[tail++] = start.supportIndex;
            while (head < tail)
            {
                int s = queue[head++];
                pieces.Add(_byHeight[s]);
                for (int k = _pieces[s].FirstLink; k < _pieces[s].EndLink; k++)
                {
                    int n = _links[k].To;
                    if (n < 0 || state[n].Visit != unreached || !_held[n]) continue;
                    state[n].Visit = part;
                    queue[tail++] = n;
                }
            }
            if (pieces.Count < compoundMinPieces)
            {
                foreach (var s in pieces) BreakLoose(s, Vector3.Zero, s.Node.Transform.Position);
            }
            else MakeSection(pieces);
        }
        _scratch.Clear();
    }

    /// <summary>
    /// Marks every held piece a chain of held links joins to a supported one with <paramref name="mark"/>, the
    /// others with <paramref name="unreached"/>; returns how many those are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Flood(int mark, int unreached)
    {
        var state = _state;
        var queue = _order;
        int head = 0, tail = 0;
        for (int i = 0; i < state.Length; i++)
        {
            if (!_held[i] || !_pieces[i].Supported) continue;
            state[i].Visit = mark;
            queue[tail++] = i;
        }
        while (head < tail)
        {
            int s = queue[head++];
            for (int k = _pieces[s].FirstLink; k < _pieces[s].EndLink; k++)
            {
                int n = _links[k].To;
                if (n < 0 || state[n].Visit == mark || !_held[n]) continue;
                state[n].Visit = mark;
                queue[tail++] = n;
            }
        }
        int lost = 0;
        for (int i = 0; i < state.Length; i++)
        {
            if (!_held[i] || state[i].Visit == mark) continue;
            state[i].Visit = unreached;
            lost++;
        }
        return lost;
    }

    /// <summary>
    /// A section falls as one body: one box per cell of about <see cref="chunkSize"/> metres stands in for the
    /// cell's pieces in collisions; the pieces leave the broad phase over a few frames and ride on the body.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MakeSection(List<Shard> pieces)
    {
        var centre = Vector3.Zero;
        float mass = 0;
        float depen = float.PositiveInfinity;
        foreach (var s in pieces)
        {
            centre += s.Node.Transform.Position;
            if (s.rigid.activation.connect != null) Release(s);
            var prb = s.rigid.Body;
            if (prb == null) continue;
            mass += prb.Mass;
            depen = MathF.Min(depen, prb.MaxDepenetrationVelocity);
        }
        centre /= pieces.Count;
        var node = World.CreateNode("Section", Node);
        node.Layer = Layers.Debris;
        node.Transform.SetPositionAndRotation(centre, Transform.Rotation);
        var rb = node.AddComponent<RigidBody>();
        rb.IsKinematic = true; // hangs still until all its pieces have left the broad phase
        rb.Mass = MathF.Max(mass, 0.01f);
        rb.MaxDepenetrationVelocity = depen;
        var section = node.AddComponent<FallingSection>();
        _debris.Add(new DebrisBody(node, rb, section, null));
        section.Init(this, rb, pieces);
        foreach (var s in pieces) PieceBroken?.Invoke(s, s.Node.Transform.Position);
    }

    /// <summary>A released piece rides on <paramref name="body"/> with its own body and colliders switched off.</summary>
    internal static void Stow(Shard s, RigidBody body)
    {
        if (s.IsDestroyed || s.Node.IsDestroyed) return;
        s.Node.Layer = Layers.Debris;
        var rb = s.rigid.Body;
        if (rb != null) rb.Enabled = false;
        foreach (var comp in s.Node.Components)
            if (comp is Collider c) c.Enabled = false;
        body.Carry(s.Node);
    }

    /// <summary>A piece leaves whatever body carried or joined it and becomes a dynamic body of its own.</summary>
    internal RigidBody? Free(Shard s, RigidBody? carrier)
    {
        carrier?.Drop(s.Node);
        foreach (var comp in s.Node.Components)
            if (comp is Collider c) { c.JoinedBody = null; c.Enabled = true; }
        var rb = s.rigid.Body;
        if (rb == null) return null;
        rb.IsKinematic = false;
        rb.Enabled = true;
        AsDebris(rb);
        _debris.Add(new DebrisBody(s.Node, rb, null, null));
        return rb;
    }

    /// <summary>The pieces grouped in cells of about <see cref="chunkSize"/> metres in the frame of <paramref name="section"/>, each with its stand-in box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal List<SectionCell> Cells(Node section, List<Shard> pieces)
    {
        var t = section.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        var origin = t.Position;
        var cells = new Dictionary<(int, int, int), List<Shard>>();
        float size = MathF.Max(0.05f, chunkSize);
        foreach (var s in pieces)
        {
            if (s.IsDestroyed || s.Node.IsDestroyed) continue;
            var p = Vector3.Transform(s.Node.Transform.Position - origin, inv) / size;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Shard>();
            list.Add(s);
        }
        var result = new List<SectionCell>(cells.Count);
        foreach (var (key, list) in cells)
        {
            // Bounds of the pieces' unit boxes in the section's frame, clipped to the cell and a centimetre in from
            // each side so that a released chunk does not start inside its neighbours.
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var s in list)
            {
                var m = s.Node.Transform.LocalToWorld;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                    var local = Vector3.Transform(Vector3.Transform(corner, m) - origin, inv);
                    min = Vector3.Min(min, local);
                    max = Vector3.Max(max, local);
                }
            }
            var low = new Vector3(key.Item1, key.Item2, key.Item3) * size;
            min = Vector3.Max(min, low);
            max = Vector3.Min(max, low + new Vector3(size));
            var extent = Vector3.Max(max - min - new Vector3(0.02f), new Vector3(0.02f));
            var box = World.CreateNode("Cell", section);
            box.Layer = Layers.Debris;
            box.Transform.LocalPosition = (min + max) * 0.5f;
            box.AddComponent<BoxCollider>().Size = extent;
            result.Add(new SectionCell(list, box));
        }
        return result;
    }

    /// <summary>World heights of the cells' pieces now; returns the cells lowest first with the lowest and highest height.</summary>
    internal static (float Low, float High) SortByHeight(List<SectionCell> cells)
    {
        foreach (var cell in cells)
        {
            float y = 0;
            int n = 0;
            foreach (var s in cell.Pieces)
            {
                if (s.IsDestroyed || s.Node.IsDestroyed) continue;
                y += s.Node.Transform.Position.Y;
                n++;
            }
            cell.Height = n > 0 ? y / n : 0;
        }
        cells.Sort((a, b) => a.Height.CompareTo(b.Height));
        return cells.Count > 0 ? (cells[0].Height, cells[^1].Height) : (0, 0);
    }

    /// <summary>One cell of a shattering section becomes a chunk (or a single piece) that keeps the section's motion and spreads out.</summary>
    /// <remarks>
    /// The outward speed grows with the cell's height between <paramref name="lowY"/> and <paramref name="highY"/>
    /// (half to one and a half times <see cref="scatterSpeed"/>): upper chunks slide off the ones below, so a
    /// stack that landed upright topples into a heap instead of gliding apart as a column.
    /// </remarks>
    internal void ReleaseCell(SectionCell cell, RigidBody carrier, Quaternion rotation, Vector3 v, Vector3 w, Vector3 centre, float lowY, float highY)
    {
        cell.Released = true;
        if (!cell.Box.IsDestroyed) cell.Box.SetActive(false);
        var list = cell.Pieces;
        int alive = 0;
        var c = Vector3.Zero;
        foreach (var s in list)
        {
            if (s.IsDestroyed || s.Node.IsDestroyed) { carrier.Drop(s.Node); continue; }
            c += s.Node.Transform.Position;
            alive++;
        }
        if (alive == 0) return;
        c /= alive;
        var outward = c - centre;
        outward.Y = 0;
        float rise = highY - lowY > 1e-3f ? Math.Clamp((c.Y - lowY) / (highY - lowY), 0, 1) : 0.5f;
        var spread = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) * (scatterSpeed * (0.5f + rise)) : Vector3.Zero;
        var velocity = v + Vector3.Cross(w, c - centre) + spread;
        if (alive == 1)
        {
            foreach (var s in list)
            {
                if (s.IsDestroyed || s.Node.IsDestroyed) continue;
                var rb = Free(s, carrier);
                if (rb == null) continue;
                rb.Velocity = velocity;
                rb.AngularVelocity = w;
            }
            return;
        }
        // The chunk collides as its cell's box, its pieces ride on it: one shape per chunk keeps the shatter of a
        // large section and the heap it leaves cheap.
        var bt = cell.Box.Transform;
        var chunk = World.CreateNode("Chunk", Node);
        chunk.Layer = Layers.Debris;
        chunk.Transform.SetPositionAndRotation(bt.Position, rotation);
        chunk.AddComponent<BoxCollider>().Size = cell.Box.GetComponent<BoxCollider>()?.Size ?? Vector3.One;
        float mass = 0;
        float depen = float.PositiveInfinity;
        var pieces = new List<Shard>(alive);
        foreach (var s in list)
        {
            if (s.IsDestroyed || s.Node.IsDestroyed) continue;
            pieces.Add(s);
            var prb = s.rigid.Body;
            if (prb == null) continue;
            mass += prb.Mass;
            depen = MathF.Min(depen, prb.MaxDepenetrationVelocity);
        }
        var crb = chunk.AddComponent<RigidBody>();
        crb.Mass = MathF.Max(mass, 0.01f);
        crb.MaxDepenetrationVelocity = depen;
        crb.Velocity = velocity;
        crb.AngularVelocity = w;
        AsDebris(crb);
        foreach (var s in pieces)
        {
            carrier.Drop(s.Node);
            crb.Carry(s.Node);
        }
        _debris.Add(new DebrisBody(chunk, crb, null, pieces));
    }

    /// <summary>A section that has broken up completely goes.</summary>
    internal void SectionDone(FallingSection section)
    {
        RemoveDebris(section.Node);
        World.Destroy(section.Node);
    }

    private void RemoveDebris(Node node)
    {
        int i = _debris.FindIndex(d => d.Node == node);
        if (i >= 0) _debris.RemoveAt(i);
    }

    /// <summary>Looks again at the structure after pieces gave way, and keeps debris bounded: removes what fell far below the ground and, if set, what has rested long enough.</summary>
    protected override void Update()
    {
        RecountAfterCrush(Time.DeltaTime);
        _cleanupTimer += Time.DeltaTime;
        if (_cleanupTimer < 0.5f) return;
        float elapsed = _cleanupTimer;
        _cleanupTimer = 0;
        float kill = _groundY - killDepth;
        for (int i = _debris.Count - 1; i >= 0; i--)
        {
            var d = _debris[i];
            if (d.Node.IsDestroyed || d.Body.IsDestroyed) { _debris.RemoveAt(i); continue; }
            bool remove = d.Node.Transform.Position.Y < kill;
            if (!remove && debrisRestSeconds > 0 && d.Section == null)
            {
                d.RestTime = d.Body.IsSleeping ? d.RestTime + elapsed : 0;
                remove = d.RestTime >= debrisRestSeconds;
            }
            if (!remove) continue;
            _debris.RemoveAt(i);
            World.Destroy(d.Node);
            if (d.Pieces != null)
                foreach (var s in d.Pieces)
                    if (!s.IsDestroyed && !s.Node.IsDestroyed) World.Destroy(s.Node);
        }
    }
}
