using System.Numerics;
using Demolition.App.Rendering;

namespace Demolition.App.Tests;

/// <summary>The moving cubes' faces, written on the main thread or ahead on a worker.</summary>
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
}
