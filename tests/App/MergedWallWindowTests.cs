using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>A held wall drawn as merged meshes: pieces that go or break loose leave holes, not ghosts or gaps.</summary>
public class MergedWallWindowTests
{
    private sealed class BreakDriver(Func<Shard> gone, Func<Shard> loose, Connectivity[] structure) : IFrameDriver
    {
        public bool OwnsPointer => true;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame)
        {
            // Apart, so that each change has to rebuild the wall's mesh on its own.
            if (frame == 4) structure[0].Break(new[] { loose() }, new Vector3(0, 2, -6));
            if (frame == 20) world.DestroyImmediate(gone().Node);
        }
        public void AfterStep(World world, int frame) { }
    }

    [DisplayFact]
    public void Bricks_destroyed_or_broken_out_of_a_held_wall_leave_holes_while_the_rest_stays_drawn()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("wall.png");
        Camera? cam = null;
        var structure = new Connectivity[1];
        Vector3 gonePos = default, loosePos = default, keptPos = default;
        Shard? gone = null, loose = null;
        var options = new HostOptions { Frames = 40, Screenshot = shot, DataDir = tmp.Path, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            var camNode = w.CreateNode("cam");
            camNode.Tag = Camera.MainCameraTag;
            camNode.Transform.Position = new Vector3(0, 0.75f, 0);
            cam = camNode.AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            w.CreateNode("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(20, 10, 0);
            var built = StructureBuilder.BuildFromJson(
                """{ "color": "#C06040", "elements": [ { "type": "wall", "length": 3, "height": 1.5, "brick": [0.5, 0.25, 0.25] } ] }""", "wall.json");
            var root = w.Instantiate(built.Root!);
            root.Transform.Position = new Vector3(0, 0, 5);
            structure[0] = root.GetComponent<Connectivity>()!;
            var shards = structure[0].cluster!.shards;
            Shard At(float x, float y) => shards.OrderBy(s => Vector3.Distance(s.Node.Transform.Position, new Vector3(x, y, 5))).First();
            gone = At(0.25f, 0.625f);
            loose = At(-1f, 0.875f);
            gonePos = gone.Node.Transform.Position;
            loosePos = loose.Node.Transform.Position;
            keptPos = At(0.75f, 0.625f).Node.Transform.Position;
            return new BreakDriver(() => gone!, () => loose!, structure);
        }, error: new StringWriter());
        Assert.Equal(0, host.Run());
        // Held pieces are in merged meshes: only the loose brick is drawn on its own.
        Assert.True(host.Stats.LastInstances <= 1, $"{host.Stats.LastInstances} pieces drawn one by one");

        var png = new Png(shot);
        (byte R, byte G, byte B) At(Vector3 world)
        {
            var p = cam!.WorldToScreenPoint(world);
            return png[(int)p.X, png.Height - 1 - (int)p.Y];
        }
        var hole = At(gonePos);
        var brokenOut = At(loosePos);
        var kept = At(keptPos);
        Assert.True(hole.R < 40 && hole.G < 40, $"the destroyed brick should leave a hole, got {hole}");
        Assert.True(brokenOut.R < 40 && brokenOut.G < 40, $"the brick pushed out should leave a hole, got {brokenOut}");
        Assert.True(kept.R > 90 && kept.R > kept.B + 30, $"its neighbour should still be drawn in brick colour, got {kept}");
    }
}
