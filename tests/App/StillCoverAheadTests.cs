using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>The resting cubes' cover worked out on a worker, stopped whenever the main thread needs the cells.</summary>
public class StillCoverAheadTests
{
    private static readonly Vector3 Eye = new(2, 3, -10);

    /// <summary>Two layers of a 12 x 6 wall of 40 cm cubes, each touching its neighbours.</summary>
    private static List<MergedPiece> Wall(World world, StillCubePages still)
    {
        var pieces = new List<MergedPiece>();
        for (int layer = 0; layer < 2; layer++)
            for (int y = 0; y < 6; y++)
                for (int x = 0; x < 12; x++)
                {
                    var e = new MergedPiece(world.CreateNode("piece").AddComponent<MeshRenderer>(), null);
                    var m = Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(x * 0.4f, 0.2f + y * 0.4f, layer * 0.4f);
                    Assert.True(still.Add(e, m, 0xFF8080FFu, 0, 1, casts: true));
                    pieces.Add(e);
                }
        return pieces;
    }

    [Fact]
    public void Cover_worked_out_ahead_in_short_stopped_runs_ends_as_worked_out_at_once()
    {
        using var world = new World();
        using var atOnce = new StillCubePages();
        using var ahead = new StillCubePages();
        atOnce.BeginFrame(Eye);
        ahead.BeginFrame(Eye);
        var wallAtOnce = Wall(world, atOnce);
        var wallAhead = Wall(world, ahead);
        atOnce.ResolveCovers(10_000);
        Assert.Equal(0, atOnce.CoverQueueLength);
        Assert.True(atOnce.CoveredFaces > 100);
        // Each read stops the worker wherever it is (a worker not started yet does nothing); the next frame goes on from there.
        for (int frame = 0; ahead.CoverQueueLength > 0; frame++)
        {
            Assert.True(frame < 20_000);
            ahead.ResolveCoversAhead(0.05);
            Thread.Sleep(1);
            _ = ahead.QuadCount;
        }
        Assert.Equal(atOnce.CoveredFaces, ahead.CoveredFaces);
        Assert.Equal(atOnce.QuadCount, ahead.QuadCount);
        // A cube lifted out of both walls opens the same faces of its neighbours.
        atOnce.Remove(wallAtOnce[13]);
        ahead.ResolveCoversAhead(1);
        ahead.Remove(wallAhead[13]);
        Assert.Equal(atOnce.CoveredFaces, ahead.CoveredFaces);
        Assert.Equal(atOnce.QuadCount, ahead.QuadCount);
    }
}
