using System.Numerics;

namespace Demolition.Engine.Destruction;

public static partial class StructureBuilder
{
    /// <summary>How far (metres) apart two faces may be and still count as shared.</summary>
    private const float FaceGap = 0.03f;

    private static readonly float[] s_samples = { -0.3f, 0f, 0.3f };

    /// <summary>
    /// Pieces that share a face: a grid of points inside a face of one, moved just outside it, lies in the other.
    /// Points stay off the face edges, so pieces meeting only along an edge or at a corner are not linked.
    /// </summary>
    internal static List<List<int>> FindNeighbours(List<PieceSpec> pieces)
    {
        var links = new List<List<int>>(pieces.Count);
        for (int i = 0; i < pieces.Count; i++) links.Add(new List<int>());
        if (pieces.Count == 0) return links;
        // Cells sized by the typical piece; a large piece (a slab, a column) is entered in every cell its bounds
        // overlap, so candidate pairs stay local however mixed the sizes are.
        var diagonals = pieces.Select(p => p.Size.Length()).OrderBy(d => d).ToArray();
        float cell = MathF.Max(diagonals[diagonals.Length / 2], 0.01f);
        // A few pieces far larger than the rest would enter millions of cells: coarser cells bound the work.
        while (CellEntries(pieces, cell) > 64.0 * pieces.Count + 4096) cell *= 2;
        var lo = new (int, int, int)[pieces.Count];
        var hi = new (int, int, int)[pieces.Count];
        var grid = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var (min, max) = Bounds(pieces[i]);
            lo[i] = CellOf(min - new Vector3(FaceGap), cell);
            hi[i] = CellOf(max + new Vector3(FaceGap), cell);
            for (int x = lo[i].Item1; x <= hi[i].Item1; x++)
                for (int y = lo[i].Item2; y <= hi[i].Item2; y++)
                    for (int z = lo[i].Item3; z <= hi[i].Item3; z++)
                    {
                        if (!grid.TryGetValue((x, y, z), out var list)) grid[(x, y, z)] = list = new List<int>();
                        list.Add(i);
                    }
        }
        var inverse = new Quaternion[pieces.Count];
        for (int i = 0; i < pieces.Count; i++) inverse[i] = Quaternion.Inverse(pieces[i].Rotation);
        var seen = new int[pieces.Count];
        Array.Fill(seen, -1);
        for (int i = 0; i < pieces.Count; i++)
        {
            for (int x = lo[i].Item1; x <= hi[i].Item1; x++)
                for (int y = lo[i].Item2; y <= hi[i].Item2; y++)
                    for (int z = lo[i].Item3; z <= hi[i].Item3; z++)
                    {
                        if (!grid.TryGetValue((x, y, z), out var list)) continue;
                        foreach (int j in list)
                        {
                            if (j <= i || seen[j] == i) continue;
                            seen[j] = i;
                            if (Touch(pieces[i], pieces[j], inverse[j]) || Touch(pieces[j], pieces[i], inverse[i]))
                            {
                                links[i].Add(j);
                                links[j].Add(i);
                            }
                        }
                    }
        }
        return links;
    }

    /// <summary>How many grid cells the pieces' bounds enter in all, for cells of side <paramref name="cell"/>.</summary>
    private static double CellEntries(List<PieceSpec> pieces, float cell)
    {
        double total = 0;
        foreach (var p in pieces)
        {
            var (min, max) = Bounds(p);
            var span = (max - min + new Vector3(2 * FaceGap)) / cell;
            total += (Math.Floor(span.X) + 2) * (Math.Floor(span.Y) + 2) * (Math.Floor(span.Z) + 2);
        }
        return total;
    }

    /// <summary>World-aligned bounds of a piece.</summary>
    private static (Vector3 min, Vector3 max) Bounds(in PieceSpec p)
    {
        var m = Matrix4x4.CreateFromQuaternion(p.Rotation);
        var h = p.Size * 0.5f;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (p.Position - e, p.Position + e);
    }

    private static (int, int, int) CellOf(Vector3 p, float cell) =>
        ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));

    /// <summary>Whether some face of <paramref name="a"/> lies against <paramref name="b"/>.</summary>
    private static bool Touch(in PieceSpec a, in PieceSpec b, Quaternion invB)
    {
        var half = a.Size * 0.5f;
        var bHalf = b.Size * 0.5f + new Vector3(0.005f);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                foreach (float u in s_samples)
                    foreach (float v in s_samples)
                    {
                        var local = axis switch
                        {
                            0 => new Vector3(sign * (half.X + FaceGap * 0.5f), u * a.Size.Y, v * a.Size.Z),
                            1 => new Vector3(u * a.Size.X, sign * (half.Y + FaceGap * 0.5f), v * a.Size.Z),
                            _ => new Vector3(u * a.Size.X, v * a.Size.Y, sign * (half.Z + FaceGap * 0.5f)),
                        };
                        var world = a.Position + Vector3.Transform(local, a.Rotation);
                        var inB = Vector3.Transform(world - b.Position, invB);
                        if (MathF.Abs(inB.X) <= bHalf.X && MathF.Abs(inB.Y) <= bHalf.Y && MathF.Abs(inB.Z) <= bHalf.Z) return true;
                    }
            }
        }
        return false;
    }
}
