using System.Numerics;
using Demolition.App.Rendering;

namespace Demolition.App.Tests;

/// <summary>The map of nearest quad depths that tells which quads a view cannot show.</summary>
public class OcclusionMapTests
{
    private const int W = 200, H = 120;
    private static readonly Vector3 Up = new(0, 1, 0);
    private static readonly Vector3 Eye = new(0.37f, 2.1f, -8.3f);
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(Eye, new Vector3(0.1f, 0.6f, 0f), Up) * CameraMatrices.Perspective(50f * MathF.PI / 180f, (float)W / H, 0.3f, 500f);

    private static Matrix4x4 Box(Vector3 size, Quaternion turn, Vector3 at) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);

    /// <summary>The corners of face <paramref name="f"/> (axis f / 2, side f % 2) of a box.</summary>
    private static Vector3[] Face(in Matrix4x4 m, int f)
    {
        var ax = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) };
        var a = ax[f / 2] * (f % 2 == 0 ? 0.5f : -0.5f);
        var b = ax[(f / 2 + 1) % 3] * 0.5f;
        var c = ax[(f / 2 + 2) % 3] * 0.5f;
        var o = m.Translation + a;
        return [o - b - c, o + b - c, o + b + c, o - b + c];
    }

    /// <summary>Draws a box's faces into the map as the still cells hold them (the map keeps those facing the eye).</summary>
    private static void Add(OcclusionMap map, in Matrix4x4 box)
    {
        for (int f = 0; f < 6; f++)
        {
            var q = Face(box, f);
            var outward = (q[0] + q[2]) * 0.5f - box.Translation;
            map.AddQuad(q[0], q[1], q[2], q[3], Vector3.Normalize(outward), Eye);
        }
    }

    private static bool Hidden(OcclusionMap map, Vector3[] q) => map.Hidden(q[0], q[1], q[2], q[3], out _, out _, out _, out _);

    /// <summary>
    /// The first box face each pixel centre's ray meets (box * 6 + face), cast exactly: what the GPU shows there.
    /// </summary>
    private static HashSet<int> SeenFaces(List<Matrix4x4> boxes)
    {
        Matrix4x4.Invert(ViewProjection, out var inv);
        var inverses = boxes.Select(b => { Matrix4x4.Invert(b, out var i); return i; }).ToArray();
        var seen = new HashSet<int>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float nx = 2f * (x + 0.5f) / W - 1f, ny = 1f - 2f * (y + 0.5f) / H;
                var n4 = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
                var f4 = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
                var from = new Vector3(n4.X, n4.Y, n4.Z) / n4.W;
                var dir = new Vector3(f4.X, f4.Y, f4.Z) / f4.W - from;
                float best = float.PositiveInfinity;
                int face = -1;
                for (int i = 0; i < boxes.Count; i++)
                {
                    var o = Vector3.Transform(from, inverses[i]);
                    var d = Vector3.TransformNormal(dir, inverses[i]);
                    float enter = 0f, leave = 1f;
                    int hitFace = -1;
                    for (int k = 0; k < 3 && enter <= leave; k++)
                    {
                        float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
                        if (MathF.Abs(dk) < 1e-12f)
                        {
                            if (MathF.Abs(ok) > 0.5f) enter = 2f;
                            continue;
                        }
                        float t0 = (-0.5f - ok) / dk, t1 = (0.5f - ok) / dk;
                        // Entering through the -0.5 plane is the face on the minus side (f % 2 == 1).
                        int f0 = k * 2 + 1, f1 = k * 2;
                        if (t0 > t1)
                        {
                            (t0, t1) = (t1, t0);
                            (f0, f1) = (f1, f0);
                        }
                        if (t0 > enter)
                        {
                            enter = t0;
                            hitFace = f0;
                        }
                        leave = MathF.Min(leave, t1);
                    }
                    if (enter <= leave && hitFace >= 0 && enter < best)
                    {
                        best = enter;
                        face = i * 6 + hitFace;
                    }
                }
                if (face >= 0) seen.Add(face);
            }
        return seen;
    }

    [Fact]
    public void No_face_seen_at_a_pixel_centre_is_called_hidden_in_a_random_pile()
    {
        var rng = new Random(7);
        var boxes = new List<Matrix4x4>();
        for (int i = 0; i < 160; i++)
        {
            var turn = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 1f));
            var size = new Vector3(0.25f + 0.4f * (float)rng.NextDouble(), 0.25f, 0.25f + 0.3f * (float)rng.NextDouble());
            boxes.Add(Box(size, turn, new Vector3(3f * (float)rng.NextDouble() - 1.5f, 1.2f * (float)rng.NextDouble(), 3f * (float)rng.NextDouble() - 1.5f)));
        }
        var map = new OcclusionMap();
        map.Begin(ViewProjection, W, H, 0.3f, 500f);
        foreach (var b in boxes) Add(map, b);
        var seen = SeenFaces(boxes);
        int hidden = 0;
        for (int i = 0; i < boxes.Count; i++)
            for (int f = 0; f < 6; f++)
            {
                if (!Hidden(map, Face(boxes[i], f))) continue;
                hidden++;
                Assert.False(seen.Contains(i * 6 + f), $"box {i} face {f} is seen but called hidden");
            }
        // Half the faces look away; of the others most lie inside the pile.
        Assert.True(hidden > boxes.Count * 6 / 4, $"only {hidden} hidden");
    }

    [Fact]
    public void A_quad_behind_a_wall_of_touching_boxes_is_hidden_until_a_box_goes_or_it_reaches_out_of_the_map()
    {
        // A 5 x 5 wall of 30 cm boxes, edge to edge, and a 40 cm quad 1 m behind its middle.
        var wall = new List<Matrix4x4>();
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
                wall.Add(Box(new Vector3(0.3f), Quaternion.Identity, new Vector3(-0.6f + 0.3f * i, 0.0f + 0.3f * j, 0f)));
        var behind = new[] { new Vector3(-0.2f, 0.4f, 1f), new Vector3(0.2f, 0.4f, 1f), new Vector3(0.2f, 0.8f, 1f), new Vector3(-0.2f, 0.8f, 1f) };
        var map = new OcclusionMap();
        map.Begin(ViewProjection, W, H, 0.3f, 500f);
        foreach (var b in wall) Add(map, b);
        Assert.True(Hidden(map, behind));
        // In front of the wall, or reaching past the map's edge: not hidden.
        Assert.False(Hidden(map, behind.Select(p => p with { Z = -0.5f }).ToArray()));
        Assert.False(Hidden(map, behind.Select((p, k) => k == 1 ? p + new Vector3(40f, 0, 0) : p).ToArray()));
        // The box in front of the quad's middle goes: the map forgets its outline, and the quad shows.
        map.Erase(wall[12]);
        Assert.False(Hidden(map, behind));
        // A wall nearer than the near plane is not drawn by the view: it hides nothing.
        var near = new OcclusionMap();
        near.Begin(ViewProjection, W, H, 0.3f, 500f);
        Add(near, Box(new Vector3(4f, 4f, 0.1f), Quaternion.Identity, Eye + new Vector3(0, 0, 0.2f)));
        Assert.False(Hidden(near, behind));
    }
}
