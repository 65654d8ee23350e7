using System.Numerics;
using Demolition.App.Rendering;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>The still cells leaving out the quads a lasting view cannot show, and drawing them again when that changes.</summary>
public class StillHidingTests
{
    private const int W = 320, H = 180;
    private static readonly Vector3 Up = new(0, 1, 0);
    private static readonly Vector3 Eye = new(0.13f, 1.4f, -9f);

    private static CameraMatrices View(Vector3 target)
    {
        var view = Matrix4x4.CreateLookAt(Eye, target, Up);
        return new CameraMatrices(view, CameraMatrices.Perspective(1f, (float)W / H, 0.3f, 500f), Eye, Vector3.Normalize(target - Eye), new Vector3(1, 0, 0), Up);
    }

    private static MergedPiece Cube(World world, StillCubePages still, float x, float y, float z)
    {
        var e = new MergedPiece(world.CreateNode("piece").AddComponent<MeshRenderer>(), null);
        Assert.True(still.Add(e, Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(x, y, z), 0xFF8080FFu, 0, 1, casts: true));
        return e;
    }

    /// <summary>Works out what the view noted last leaves out, to the end.</summary>
    private static void Settle(StillCubePages still)
    {
        for (int i = 0; still.CoverQueueLength > 0 || still.HidingPending; i++)
        {
            Assert.True(i < 1000);
            still.ResolveCovers(10_000);
        }
    }

    /// <summary>Every quad's cube knows where it is, and every quad a cube has is drawn when none are left out.</summary>
    private static void AssertConsistent(StillCubePages still)
    {
        foreach (var cell in still.Cells)
        {
            Assert.InRange(cell.Shown, 0, cell.Count);
            for (int q = 0; q < cell.Count; q++) Assert.Equal(q, cell.Owner[q]!.StillQuads![cell.OwnerQuad[q]]);
        }
    }

    private static bool AnyShown(MergedPiece e)
    {
        for (int k = 0; k < e.StillQuadCount; k++)
            if (e.StillQuads![k] < e.StillCell!.Shown) return true;
        return false;
    }

    [Fact]
    public void Cubes_behind_a_wall_are_left_out_while_the_view_lasts_and_come_back_when_it_changes_or_the_wall_opens()
    {
        using var world = new World();
        using var still = new StillCubePages();
        still.BeginFrame(Eye);
        // A 12 x 8 wall of 40 cm cubes, edge to edge, and 6 x 4 cubes a metre behind it.
        var wall = new MergedPiece[12, 8];
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 8; j++)
                wall[i, j] = Cube(world, still, -2.2f + 0.4f * i, 0.2f + 0.4f * j, 0f);
        var behind = new List<MergedPiece>();
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 4; j++)
                behind.Add(Cube(world, still, -1.0f + 0.4f * i, 1.0f + 0.4f * j, 1f));
        var view = View(new Vector3(0, 1.5f, 0));
        still.SeeFrom(view, W, H);
        Settle(still);
        // One view drawn does not last yet: everything is drawn.
        Assert.Equal(still.QuadCount, still.ShownQuadCount);
        still.SeeFrom(view, W, H);
        Settle(still);
        AssertConsistent(still);
        Assert.All(behind, e => Assert.False(AnyShown(e)));
        // The wall's faces toward the eye stay; its cubes' sides between each other are covered, those turned away left out.
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 8; j++) Assert.True(AnyShown(wall[i, j]));

        // A cube taken out of the wall: everything is drawn at once, then the cube behind the gap stays.
        var gapBehind = behind.Single(e => Vector3.Distance(e.SlotCentre, new Vector3(0.2f, 1.8f, 1f)) < 0.01f);
        still.Remove(wall[6, 4]);
        Assert.Equal(still.QuadCount, still.ShownQuadCount);
        Settle(still);
        AssertConsistent(still);
        Assert.True(AnyShown(gapBehind));
        Assert.True(still.ShownQuadCount < still.QuadCount);

        // A cube that joins is drawn at once.
        int shown = still.ShownQuadCount;
        var joined = Cube(world, still, 0.2f, 1.8f, 1.6f);
        Assert.True(still.ShownQuadCount > shown);
        AssertConsistent(still);
        Assert.True(AnyShown(joined));

        // Another view draws everything until it has lasted.
        still.SeeFrom(View(new Vector3(0.01f, 1.5f, 0)), W, H);
        Assert.Equal(still.QuadCount, still.ShownQuadCount);
        Settle(still);
        Assert.Equal(still.QuadCount, still.ShownQuadCount);
    }
}
