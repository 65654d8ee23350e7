using System.Numerics;
using Demolition.App.Rendering;

namespace Demolition.App.Tests;

/// <summary>The moving cubes' faces, their shared corners, written on the main thread or ahead on a worker.</summary>
public class CubeFaceStreamTests
{
    // Seen from here every cube of the grid below shows three faces (-X, +Y, -Z).
    private static readonly Vector3 Eye = new(-50, 50, -50);

    /// <summary>Adds a row of unit cubes; every other one has its top face (+Y, face 2) hidden. Returns the quads they show.</summary>
    private static int AddCubes(CubeFaceStream stream, int first, int count)
    {
        int quads = 0;
        for (int i = first; i < first + count; i++)
        {
            int hidden = i % 2 == 0 ? 1 << 2 : 0;
            stream.Add(Matrix4x4.CreateTranslation(i % 40 * 1.5f, 0, i / 40 * 1.5f), Eye, 0xFF8080FFu, hidden);
            quads += hidden != 0 ? 2 : 3;
        }
        return quads;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 37)]
    public void Every_cube_added_in_a_frame_is_written_once(bool ahead, int addedAfter)
    {
        using var stream = new CubeFaceStream();
        for (int frame = 0; frame < 3; frame++)
        {
            stream.Clear();
            int expected = AddCubes(stream, 0, 600 + frame * 100);
            if (ahead) stream.WriteAhead();
            expected += AddCubes(stream, 1000, addedAfter);
            Assert.Equal(expected, stream.QuadCount);
            Assert.Equal(expected, stream.QuadCount);
        }
        // A frame cleared while its faces are still being written starts empty.
        stream.Clear();
        AddCubes(stream, 0, 600);
        stream.WriteAhead();
        stream.Clear();
        Assert.Equal(AddCubes(stream, 0, 3), stream.QuadCount);
    }

    public static TheoryData<Vector3, int, int, int> Views => new()
    {
        // eye, hidden faces, faces written, vertices
        { new Vector3(-6, 7, -8), 0, 3, 7 },
        { new Vector3(6, -7, 8), 0, 3, 7 },
        { new Vector3(-6, 7, -8), 1 << 2 | 1 << 3, 2, 6 }, // the seen face along the cube's y hidden
        { new Vector3(0.1f, 9, -8), 0, 2, 6 },              // level with the cube's x faces
        { new Vector3(0.1f, 9, 0.2f), 0, 1, 4 },
        { new Vector3(0.1f, 0.2f, 0.3f), 0, 0, 0 },         // inside
    };

    /// <summary>
    /// A rotated box of three different sizes seen from around: the faces turned to the eye share their corners, and
    /// each face's two triangles end on a corner of that face alone, which carries the face's outward normal and its
    /// axis, so the flat values and the face coordinates the shader takes from it are the face's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Faces_share_corners_and_end_on_their_own_corner(Vector3 eye, int hidden, int faces, int vertices)
    {
        var rotation = Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 0.25f);
        var size = new Vector3(0.6f, 1.4f, 2.2f);
        var centre = new Vector3(3, 1, -2);
        var world = Matrix4x4.CreateScale(size) * rotation * Matrix4x4.CreateTranslation(centre);
        // The box's local axes in the world: the rotation's rows (row vectors).
        Vector3[] axes = [new(rotation.M11, rotation.M12, rotation.M13), new(rotation.M21, rotation.M22, rotation.M23), new(rotation.M31, rotation.M32, rotation.M33)];
        using var stream = new CubeFaceStream();
        stream.Add(world, Vector3.Transform(eye, world), 0xFF8080FFu, hidden);
        Assert.Equal(faces, stream.QuadCount);
        Assert.Equal(vertices, stream.VertexCount);
        Assert.Equal(faces * 6, stream.Indices.Length);
        var seen = new HashSet<int>();
        var ownBy = new Dictionary<int, int>();
        for (int t = 0; t < stream.Indices.Length; t += 3)
        {
            int own = stream.Indices[t + 2];
            int face = (int)stream.Locals[own].W;
            var n = stream.Normals[own];
            int side = Vector3.Dot(n, axes[face]) > 0 ? 1 : -1;
            Assert.Equal(axes[face] * side, n, new VectorClose());
            // The eye is on the face's side of it.
            Assert.True(Vector3.Dot(Vector3.Transform(eye, world) - centre, n) > size[face] / 2);
            seen.Add(face * 2 + (side < 0 ? 1 : 0));
            int u = (face + 1) % 3, w = (face + 2) % 3;
            for (int c = 0; c < 3; c++)
            {
                int v = stream.Indices[t + c];
                var local = stream.Locals[v];
                var offset = stream.Positions[v] - centre;
                // On the face's plane, at one of its corners, the cube-frame coordinates measuring the position.
                Assert.Equal(size[face] / 2, Vector3.Dot(offset, n), 4);
                Assert.Equal(size[u] / 2, MathF.Abs(local[u]), 5);
                Assert.Equal(size[w] / 2, MathF.Abs(local[w]), 5);
                for (int k = 0; k < 3; k++) Assert.Equal(Vector3.Dot(offset, axes[k]), local[k], 4);
            }
            ownBy[own] = face;
        }
        // A face's own corner belongs to no other face's triangle.
        for (int t = 0; t < stream.Indices.Length; t++)
            if (ownBy.TryGetValue(stream.Indices[t], out int face)) Assert.Equal(face, (int)stream.Locals[stream.Indices[t - t % 3 + 2]].W);
        Assert.Equal(faces, seen.Count);
        Assert.All(seen, f => Assert.Equal(0, hidden & (1 << f)));
    }

    private sealed class VectorClose : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
