using System.Numerics;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

public sealed partial class Connectivity
{
    /// <summary>Breaks loose every held piece that no chain of held links joins to a supported piece.</summary>
    public void CollapseUnsupported()
    {
        if (cluster == null || cluster.shards.Count == 0) return;
        int mark = ++_mark;
        _queue.Clear();
        foreach (var s in cluster.shards)
            if (s.supported) { s.visitMark = mark; _queue.Enqueue(s); }
        int reached = Flood(mark);
        if (reached == cluster.shards.Count) return;

        _scratch.Clear();
        foreach (var s in cluster.shards)
            if (s.visitMark != mark) _scratch.Add(s);
        // Split what fell away into its connected parts; each falls on its own.
        int part = ++_mark;
        var pieces = new List<Shard>();
        foreach (var start in _scratch)
        {
            if (start.visitMark == part) continue;
            pieces.Clear();
            start.visitMark = part;
            _queue.Enqueue(start);
            while (_queue.Count > 0)
            {
                var s = _queue.Dequeue();
                pieces.Add(s);
                foreach (var n in s.neighbours)
                {
                    if (n == null || n.visitMark == part || n.visitMark == mark || n.rigid.activation.connect != this) continue;
                    n.visitMark = part;
                    _queue.Enqueue(n);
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

    private int Flood(int mark)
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

    /// <summary>A section falls as one compound body made of its pieces' colliders.</summary>
    private void MakeSection(List<Shard> pieces)
    {
        var centre = Vector3.Zero;
        foreach (var s in pieces) centre += s.Node.Transform.Position;
        centre /= pieces.Count;
        var node = World.CreateNode("Section", Node);
        node.Layer = Layers.Debris;
        node.Transform.SetPositionAndRotation(centre, Transform.Rotation);
        var (mass, depen) = Adopt(node, pieces);
        var section = node.AddComponent<FallingSection>();
        section.Init(this, pieces);
        var rb = node.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.MaxDepenetrationVelocity = depen;
        _debris.Add(new DebrisBody(node, rb, section));
        foreach (var s in pieces) PieceBroken?.Invoke(s, s.Node.Transform.Position);
    }

    /// <summary>Moves released pieces under a compound body's node; their own bodies rest until the compound breaks up.</summary>
    private (float mass, float depen) Adopt(Node node, List<Shard> pieces)
    {
        float mass = 0;
        float depen = float.PositiveInfinity;
        foreach (var s in pieces)
        {
            if (s.rigid.activation.connect != null) Release(s);
            s.Node.Layer = Layers.Debris;
            var rb = s.rigid.Body;
            if (rb != null)
            {
                mass += rb.Mass;
                depen = MathF.Min(depen, rb.MaxDepenetrationVelocity);
                rb.Enabled = false;
            }
            s.Node.SetParent(node, true);
        }
        return (MathF.Max(mass, 0.01f), depen);
    }

    /// <summary>Breaks a falling section into chunks of about <see cref="chunkSize"/> metres that keep its motion and spread out.</summary>
    internal void Shatter(FallingSection section)
    {
        var node = section.Node;
        var body = node.GetComponent<RigidBody>();
        var v = body?.Velocity ?? Vector3.Zero;
        var w = body?.AngularVelocity ?? Vector3.Zero;
        var centre = node.Transform.Position;
        var cells = new Dictionary<(int, int, int), List<Shard>>();
        float size = MathF.Max(0.05f, chunkSize);
        foreach (var s in section.Pieces)
        {
            if (s.IsDestroyed || s.Node.Parent != node) continue;
            var p = s.Node.Transform.LocalPosition / size;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Shard>();
            list.Add(s);
        }
        foreach (var list in cells.Values)
        {
            var c = Vector3.Zero;
            foreach (var s in list) c += s.Node.Transform.Position;
            c /= list.Count;
            var outward = c - centre;
            outward.Y = 0;
            var spread = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) * scatterSpeed : Vector3.Zero;
            var velocity = v + Vector3.Cross(w, c - centre) + spread;
            if (list.Count == 1)
            {
                var s = list[0];
                s.Node.SetParent(Node, true);
                var rb = s.rigid.Body;
                if (rb == null) continue;
                rb.IsKinematic = false;
                rb.Enabled = true;
                rb.Velocity = velocity;
                rb.AngularVelocity = w;
                AsDebris(rb);
                _debris.Add(new DebrisBody(s.Node, rb, null));
                continue;
            }
            var chunk = World.CreateNode("Chunk", Node);
            chunk.Layer = Layers.Debris;
            chunk.Transform.SetPositionAndRotation(c, node.Transform.Rotation);
            var (mass, depen) = Adopt(chunk, list);
            var crb = chunk.AddComponent<RigidBody>();
            crb.Mass = mass;
            crb.MaxDepenetrationVelocity = depen;
            crb.Velocity = velocity;
            crb.AngularVelocity = w;
            AsDebris(crb);
            _debris.Add(new DebrisBody(chunk, crb, null));
        }
        RemoveDebris(node);
        World.Destroy(node);
    }

    private void RemoveDebris(Node node)
    {
        int i = _debris.FindIndex(d => d.Node == node);
        if (i >= 0) _debris.RemoveAt(i);
    }

    /// <summary>Keeps debris bounded: removes what fell far below the ground and, if set, what has rested long enough.</summary>
    protected override void Update()
    {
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
        }
    }
}
