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
    private static readonly float[] s_grid = { -Inset, 0f, Inset };

    /// <summary>Face index = axis * 2 + (negative ? 1 : 0); axes are the piece's local X, Y, Z.</summary>
    public static CoverLink[] Compute(Shard piece)
    {
        var links = new List<CoverLink>();
        var m = piece.Node.Transform.LocalToWorld;
        var size = AxisLengths(m);
        var centre = m.Translation;
        foreach (var n in piece.neighbours)
        {
            if (n == null || n.IsDestroyed || !n.IsHeld) continue;
            var nm = n.Node.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(nm, out var inv)) continue;
            var nSize = AxisLengths(nm);
            var limit = new Vector3(0.5f) + new Vector3(Slack) / Vector3.Max(nSize, new Vector3(1e-4f));
            var towards = nm.Translation - centre;
            // The piece's local frame in the neighbour's: a probe (x, y, z) lands at x*X + y*Y + z*Z + T there.
            var toN = m * inv;
            var T = toN.Translation;
            for (int face = 0; face < 6; face++)
            {
                int axis = face >> 1;
                float sign = (face & 1) == 0 ? 1f : -1f;
                var axisDir = Axis(m, axis);
                if (Vector3.Dot(towards, axisDir) * sign <= 0) continue;
                float outward = sign * (0.5f + Push / MathF.Max(Get(size, axis), 1e-4f));
                // The probes' grid runs along the face's two other axes, in the order of the local coordinates.
                var centreN = T + outward * Axis(toN, axis);
                var du = Axis(toN, axis == 0 ? 1 : 0);
                var dv = Axis(toN, axis == 2 ? 1 : 2);
                ushort mask = 0;
                int k = 0;
                foreach (float u in s_grid)
                {
                    foreach (float v in s_grid)
                    {
                        var q = Vector3.Abs(centreN + u * du + v * dv);
                        if (q.X <= limit.X && q.Y <= limit.Y && q.Z <= limit.Z) mask |= (ushort)(1 << k);
                        k++;
                    }
                }
                if (mask != 0) links.Add(new CoverLink(n, (byte)face, mask));
            }
        }
        return links.ToArray();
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

    public static Vector3 AxisLengths(in Matrix4x4 m) => new(Axis(m, 0).Length(), Axis(m, 1).Length(), Axis(m, 2).Length());

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
