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
        float cell = 0;
        foreach (var p in pieces) cell = MathF.Max(cell, p.Size.Length());
        cell = MathF.Max(cell, 0.01f);
        var grid = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var k = CellOf(pieces[i].Position, cell);
            if (!grid.TryGetValue(k, out var list)) grid[k] = list = new List<int>();
            list.Add(i);
        }
        var inverse = new Quaternion[pieces.Count];
        for (int i = 0; i < pieces.Count; i++) inverse[i] = Quaternion.Inverse(pieces[i].Rotation);
        for (int i = 0; i < pieces.Count; i++)
        {
            var (cx, cy, cz) = CellOf(pieces[i].Position, cell);
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!grid.TryGetValue((cx + dx, cy + dy, cz + dz), out var list)) continue;
                foreach (int j in list)
                {
                    if (j <= i) continue;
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
