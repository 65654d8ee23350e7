using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// Where the held pieces are, for the searches every shot makes over all of them (damage, the nearest piece): each
/// piece's world position and half its scaled diagonal, kept with the version of its transform they were read at
/// and read again once that version moved (a transform's version moves with every change of it or of a parent), so
/// a search reads one number of most pieces' transforms instead of their matrices.
/// </summary>
public sealed partial class Connectivity
{
    /// <summary>Per piece, at its support index.</summary>
    [RunTimeState] private HeldPose[] _poses = [];
    /// <summary>The support index of each piece of <see cref="ShardCluster.shards"/>, in its order.</summary>
    [RunTimeState] private readonly List<int> _heldOrder = new();

    private void PreparePoses()
    {
        _poses = new HeldPose[_byHeight.Length];
        for (int i = 0; i < _byHeight.Length; i++)
        {
            _poses[i] = new HeldPose { Transform = _byHeight[i].Node.Transform, Version = -1 };
            Pose(i); // read now, while the structure loads, rather than in its first shot
        }
        _heldOrder.Clear();
        foreach (var s in cluster!.shards) _heldOrder.Add(s.supportIndex);
    }

    /// <summary>Whether <see cref="_heldOrder"/> follows the held pieces (they only ever leave through <see cref="Release"/>).</summary>
    private bool PosesCurrent => cluster != null && _heldOrder.Count == cluster.shards.Count && _poses.Length == _byHeight.Length;

    /// <summary>Position and half diagonal of the piece at support index <paramref name="k"/>, read afresh if its transform changed.</summary>
    private ref readonly HeldPose Pose(int k)
    {
        ref var p = ref _poses[k];
        var t = p.Transform;
        if (p.Version != t.Version)
        {
            p.Position = t.Position;
            p.HalfDiagonal = 0.5f * t.LossyScale.Length();
            p.Version = t.Version;
        }
        return ref p;
    }

    /// <summary>
    /// The held piece nearest to <paramref name="origin"/> when nearer than <paramref name="bestD2"/> (squared
    /// metres; a piece counts within <paramref name="range"/> of its centre plus its half diagonal), with its point
    /// nearest to the origin. Pieces are taken in the order of <see cref="ShardCluster.shards"/>: of two at the same
    /// distance the later wins.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    internal void NearestHeld(Vector3 origin, float range, ref float bestD2, ref Shard? best, ref Vector3 bestPoint)
    {
        if (cluster == null) return;
        var shards = cluster.shards;
        bool cached = PosesCurrent;
        for (int i = 0; i < shards.Count; i++)
        {
            if (!InReach(i, cached, origin, range, out var t)) continue;
            var local = Vector3.Clamp(t.InverseTransformPoint(origin), new Vector3(-0.5f), new Vector3(0.5f));
            var p = t.TransformPoint(local);
            float d2 = Vector3.DistanceSquared(p, origin);
            if (d2 > bestD2) continue;
            bestD2 = d2;
            best = shards[i];
            bestPoint = p;
        }
    }

    /// <summary>
    /// Adds damage to the held pieces within <paramref name="radius"/> of <paramref name="point"/> (full at the
    /// point, half at the edge), in the order of <see cref="ShardCluster.shards"/>; those whose damage reached their
    /// strength go into <paramref name="broken"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // walks every piece: optimised from its first call
    private void DamageNear(Vector3 point, float radius, float amount, List<Shard> broken)
    {
        var shards = cluster!.shards;
        bool cached = PosesCurrent;
        float r2 = radius * radius;
        for (int i = 0; i < shards.Count; i++)
        {
            if (!InReach(i, cached, point, radius, out var t)) continue;
            var local = t.InverseTransformPoint(point);
            var clamped = Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f));
            float d2 = Vector3.DistanceSquared(t.TransformPoint(clamped), point);
            if (d2 > r2) continue;
            var s = shards[i];
            float falloff = 1f - 0.5f * MathF.Sqrt(d2) / radius;
            s.rigid.damage += amount * falloff;
            if (s.rigid.damage >= s.rigid.strength) broken.Add(s);
        }
    }

    /// <summary>
    /// The coarse test of both searches: whether the <paramref name="i"/>-th piece of <see cref="ShardCluster.shards"/>
    /// may lie within <paramref name="range"/> of <paramref name="at"/> (its centre within range plus its half
    /// diagonal), from the kept poses when <paramref name="cached"/>, else from its transform.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InReach(int i, bool cached, Vector3 at, float range, out Transform t)
    {
        Vector3 centre;
        float half;
        if (cached)
        {
            ref readonly var pose = ref Pose(_heldOrder[i]);
            t = pose.Transform;
            centre = pose.Position;
            half = pose.HalfDiagonal;
        }
        else
        {
            t = cluster!.shards[i].Node.Transform;
            centre = t.Position;
            half = 0.5f * t.LossyScale.Length();
        }
        float reach = range + half;
        return !(Vector3.DistanceSquared(centre, at) > reach * reach);
    }

    /// <summary>A held piece's transform, and its world position and half diagonal as of the transform's version.</summary>
    private struct HeldPose
    {
        public Transform Transform;
        public int Version;
        public Vector3 Position;
        public float HalfDiagonal;
    }
}
