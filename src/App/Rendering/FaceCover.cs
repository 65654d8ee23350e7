using System.Numerics;
using Demolition.Engine.Destruction;

namespace Demolition.App.Rendering;

/// <summary>
/// Which neighbours cover which faces of a box piece. Each face is probed at a 3 x 3 grid of points kept just off
/// its edges and moved a few millimetres outward; a point inside a neighbour's box is covered by it. A face whose
/// nine points are all covered by neighbours still held is hidden (several neighbours may share one face).
/// </summary>
internal static class FaceCover
{
    public const ushort AllSamples = 0x1FF;
    /// <summary>Metres the probes sit outside the face, and the slack allowed inside the neighbour.</summary>
    private const float Push = 0.004f, Slack = 0.002f;
    private const float Inset = 0.46f;

    /// <summary>Face index = axis * 2 + (negative ? 1 : 0); axes are the piece's local X, Y, Z.</summary>
    public static CoverLink[] Compute(Shard piece)
    {
        var links = new List<CoverLink>();
        var m = piece.Node.Transform.LocalToWorld;
        Span<Vector3> axes = [Axis(m, 0), Axis(m, 1), Axis(m, 2)];
        Span<float> size = [axes[0].Length(), axes[1].Length(), axes[2].Length()];
        var centre = m.Translation;
        Span<Vector3> local = stackalloc Vector3[3];
        foreach (var n in piece.neighbours)
        {
            if (n == null || n.IsDestroyed || !n.IsHeld) continue;
            var nm = n.Node.Transform.LocalToWorld;
            // The piece's frame in the neighbour's: a probe (x, y, z) of the piece lands at x*X + y*Y + z*Z + T there.
            if (!ToLocal(nm, centre, axes, local, out var T, out var nSize)) continue;
            var limit = new Vector3(0.5f) + new Vector3(Slack) / Vector3.Max(nSize, new Vector3(1e-4f));
            var towards = nm.Translation - centre;
            for (int axis = 0; axis < 3; axis++)
            {
                // Only the face on the neighbour's side can touch it.
                float side = Vector3.Dot(towards, axes[axis]);
                if (side == 0) continue;
                float sign = side > 0 ? 1f : -1f;
                float outward = sign * (0.5f + Push / MathF.Max(size[axis], 1e-4f));
                // The probes' grid runs along the face's two other axes, in the order of the local coordinates.
                var centreN = T + outward * local[axis];
                var du = local[axis == 0 ? 1 : 0] * Inset;
                var dv = local[axis == 2 ? 1 : 2] * Inset;
                ushort mask = 0;
                for (int k = 0; k < 9; k++)
                {
                    var q = Vector3.Abs(centreN + (k / 3 - 1) * du + (k % 3 - 1) * dv);
                    if (q.X <= limit.X && q.Y <= limit.Y && q.Z <= limit.Z) mask |= (ushort)(1 << k);
                }
                if (mask != 0) links.Add(new CoverLink(n, (byte)(axis * 2 + (sign > 0 ? 0 : 1)), mask));
            }
        }
        return links.ToArray();
    }

    /// <summary>
    /// The piece's centre and axes (world) in the local frame of a neighbour with world matrix <paramref name="nm"/>,
    /// and the neighbour's size; false for a degenerate neighbour. Boxes scaled along their own axes (the usual
    /// case) need no matrix inverse: a local coordinate is the dot product with that axis over its squared length.
    /// </summary>
    private static bool ToLocal(in Matrix4x4 nm, Vector3 centre, ReadOnlySpan<Vector3> axes, Span<Vector3> local, out Vector3 t, out Vector3 nSize)
    {
        Vector3 n0 = Axis(nm, 0), n1 = Axis(nm, 1), n2 = Axis(nm, 2);
        float l0 = n0.LengthSquared(), l1 = n1.LengthSquared(), l2 = n2.LengthSquared();
        nSize = new Vector3(MathF.Sqrt(l0), MathF.Sqrt(l1), MathF.Sqrt(l2));
        t = default;
        const float Square = 1e-4f;
        bool orthogonal = l0 > 1e-12f && l1 > 1e-12f && l2 > 1e-12f
            && MathF.Abs(Vector3.Dot(n0, n1)) <= Square * nSize.X * nSize.Y
            && MathF.Abs(Vector3.Dot(n0, n2)) <= Square * nSize.X * nSize.Z
            && MathF.Abs(Vector3.Dot(n1, n2)) <= Square * nSize.Y * nSize.Z;
        if (orthogonal)
        {
            Vector3 i0 = n0 / l0, i1 = n1 / l1, i2 = n2 / l2;
            Vector3 L(Vector3 w) => new(Vector3.Dot(w, i0), Vector3.Dot(w, i1), Vector3.Dot(w, i2));
            t = L(centre - nm.Translation);
            for (int a = 0; a < 3; a++) local[a] = L(axes[a]);
            return true;
        }
        if (!Matrix4x4.Invert(nm, out var inv)) return false;
        t = Vector3.Transform(centre, inv);
        for (int a = 0; a < 3; a++) local[a] = Vector3.TransformNormal(axes[a], inv);
        return true;
    }

    /// <summary>Faces (bit per face index) that held, live neighbours cover completely.</summary>
    public static int HiddenFaces(CoverLink[] links)
    {
        Span<ushort> cover = stackalloc ushort[6];
        foreach (var l in links)
        {
            var n = l.Neighbour;
            if (n.IsDestroyed || !n.IsHeld || !n.Node.ActiveInHierarchy) continue;
            cover[l.Face] |= l.Mask;
        }
        int hidden = 0;
        for (int f = 0; f < 6; f++)
            if (cover[f] == AllSamples) hidden |= 1 << f;
        return hidden;
    }

    /// <summary>
    /// The node whose body carries a loose piece together with others (a falling section or a chunk of it), or none
    /// for a piece that moves on its own.
    /// </summary>
    public static Demolition.Engine.Scene.Node? CarrierOf(Demolition.Engine.Destruction.Shard piece)
    {
        return piece.Node.World?.Physics.CarrierOf(piece.Node)?.Node;
    }

    /// <summary>Faces that loose neighbours carried by the same body (moving rigidly with the piece) cover completely.</summary>
    public static int HiddenFacesInGroup(CoverLink[] links, Demolition.Engine.Scene.Node carrier)
    {
        Span<ushort> cover = stackalloc ushort[6];
        foreach (var l in links)
        {
            var n = l.Neighbour;
            if (n.IsDestroyed || n.IsHeld || CarrierOf(n) != carrier) continue;
            cover[l.Face] |= l.Mask;
        }
        int hidden = 0;
        for (int f = 0; f < 6; f++)
            if (cover[f] == AllSamples) hidden |= 1 << f;
        return hidden;
    }

    /// <summary>Scaled local axis <paramref name="axis"/> of a row-vector world matrix.</summary>
    public static Vector3 Axis(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
