using System.Numerics;
using System.Runtime.CompilerServices;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// Where the held pieces are, for the searches every shot makes over all of them (damage, the nearest piece): each
/// piece's world position and half its scaled diagonal, kept with the version of its transform they were read at
/// and read again once that version moved (a transform's version moves with every change of it or of a parent), so
/// a search reads one number of most pieces' transforms instead of their matrices. While no held piece's pose has
/// changed (their bodies count every change: <see cref="RigidBody.StillMoves"/>) the kept positions also stand in a
/// grid, and a search looks only at the pieces of the cells around its point, in the same order as the whole walk.
/// </summary>
public sealed partial class Connectivity
{
    /// <summary>Per piece, at its support index.</summary>
    [RunTimeState] private HeldPose[] _poses = [];
    /// <summary>The support index of each piece of <see cref="ShardCluster.shards"/>, in its order.</summary>
    [RunTimeState] private readonly List<int> _heldOrder = new();
    /// <summary>Changes of the held pieces' poses, told by their bodies.</summary>
    [RunTimeState] private readonly MoveCount _moves = new();
    /// <summary>Support indices of the held pieces by the grid cell of their kept position (pieces released since stay listed).</summary>
    [RunTimeState] private readonly Dictionary<long, List<int>> _cells = new();
    /// <summary><see cref="_moves"/> when the grid was last built or found impossible (-1: never).</summary>
    [RunTimeState] private long _cellsAt = -1;
    [RunTimeState] private bool _cellsValid;
    /// <summary>Largest half diagonal of the pieces in the grid.</summary>
    [RunTimeState] private float _cellsReach;
    [RunTimeState] private readonly List<int> _near = new();
    /// <summary>Edge of a cell of the grid, metres.</summary>
    private const float PoseCell = 2f;

    private void PreparePoses()
    {
        _poses = new HeldPose[_byHeight.Length];
        for (int i = 0; i < _byHeight.Length; i++)
        {
            _poses[i] = new HeldPose { Transform = _byHeight[i].Node.Transform, Version = -1 };
            Pose(i); // read now, while the structure loads, rather than in its first shot
            if (_byHeight[i].rigid.Body is { } rb) rb.StillMoves = _moves;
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
        bool near = cached && Near(origin, range);
        int count = near ? _near.Count : shards.Count;
        for (int j = 0; j < count; j++)
        {
            int i = near ? _near[j] : j;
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
        bool near = cached && Near(point, radius);
        int count = near ? _near.Count : shards.Count;
        for (int j = 0; j < count; j++)
        {
            int i = near ? _near[j] : j;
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

    /// <summary>
    /// Lists in <see cref="_near"/>, in the order of <see cref="ShardCluster.shards"/>, every held piece whose kept
    /// centre may lie within <paramref name="range"/> plus its half diagonal of <paramref name="at"/>; false when the
    /// grid cannot answer (a held piece moved since it was built and it could not be built again, or the search is
    /// too wide), and the caller walks every piece.
    /// </summary>
    private bool Near(Vector3 at, float range)
    {
        if (_cellsAt != _moves.Value) BuildCells();
        if (!_cellsValid) return false;
        float reach = range + _cellsReach + 0.01f;
        if (!(reach < 8 * PoseCell) || !float.IsFinite(at.X + at.Y + at.Z)) return false;
        _near.Clear();
        var lo = CellOf(at - new Vector3(reach));
        var hi = CellOf(at + new Vector3(reach));
        var held = _held;
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    if (!_cells.TryGetValue(CellKey(x, y, z), out var list)) continue;
                    foreach (int k in list)
                        if (held[k]) _near.Add(_byHeight[k].clusterIndex);
                }
        _near.Sort();
        return true;
    }

    /// <summary>
    /// Lists every held piece by the cell of its position now; possible only while every one of them has a body that
    /// tells of its moves (otherwise the searches walk every piece until the next change).
    /// </summary>
    private void BuildCells()
    {
        _cellsAt = _moves.Value;
        _cellsValid = false;
        foreach (var list in _cells.Values) list.Clear();
        float reach = 0;
        var shards = cluster!.shards;
        for (int i = 0; i < shards.Count; i++)
        {
            int k = _heldOrder[i];
            var rb = shards[i].rigid.Body;
            if (rb?.Link is not { } link || rb.StillMoves != _moves || _poses[k].Transform.Watcher != link) return;
            ref readonly var pose = ref Pose(k);
            if (!float.IsFinite(pose.Position.X + pose.Position.Y + pose.Position.Z + pose.HalfDiagonal)) return;
            reach = MathF.Max(reach, pose.HalfDiagonal);
            var c = CellOf(pose.Position);
            long key = CellKey(c.X, c.Y, c.Z);
            if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new List<int>();
            cell.Add(k);
        }
        _cellsReach = reach;
        _cellsValid = true;
    }

    private static (int X, int Y, int Z) CellOf(Vector3 p) =>
        ((int)Math.Clamp(MathF.Floor(p.X / PoseCell), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(p.Y / PoseCell), -1e6f, 1e6f),
            (int)Math.Clamp(MathF.Floor(p.Z / PoseCell), -1e6f, 1e6f));

    private static long CellKey(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>A held piece's transform, and its world position and half diagonal as of the transform's version.</summary>
    private struct HeldPose
    {
        public Transform Transform;
        public int Version;
        public Vector3 Position;
        public float HalfDiagonal;
    }
}
