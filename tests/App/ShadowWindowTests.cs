using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>The sun's shadows on the ground: both what holds still (a held wall) and what may move (a prop) cast.</summary>
public class ShadowWindowTests
{
    /// <summary>At <see cref="At"/> destroys the wall's bricks toward its sunward end.</summary>
    private sealed class CutDriver(int at, Func<IEnumerable<Node>> cut) : IFrameDriver
    {
        public int At => at;
        public bool OwnsPointer => true;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame)
        {
            if (frame != at) return;
            foreach (var n in cut().ToList()) world.DestroyImmediate(n);
        }
        public void AfterStep(World world, int frame) { }
    }

    internal static int ShadowScene(string[] args) => ShadowScene(args, cutEnd: false);

    internal static int CutShadowScene(string[] args) => ShadowScene(args, cutEnd: true);

    /// <summary>
    /// Child process: draws a ground with a held wall and a raised box under a sun to args[0] (a PNG) and writes to
    /// args[1] the screen points where the wall's and the box's shadows fall, where the shadow of the wall's middle
    /// falls, and a point of open, sunlit ground. With <paramref name="cutEnd"/> the wall's end toward the sun is
    /// destroyed early on and the shot is taken a second later.
    /// </summary>
    private static int ShadowScene(string[] args, bool cutEnd)
    {
        Camera? cam = null;
        Vector3 wallShadow = default, boxShadow = default, open = default, middleShadow = default;
        var options = new HostOptions { Frames = cutEnd ? 75 : 30, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            var camNode = w.CreateNode("cam");
            camNode.Tag = Camera.MainCameraTag;
            camNode.Transform.Position = new Vector3(0, 9, -5);
            camNode.Transform.LookAt(new Vector3(0, 0, 4));
            cam = camNode.AddComponent<Camera>();
            var sun = w.CreateNode("sun");
            sun.AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(40, 60, 0);
            var ground = w.CreateNode("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(400, 1, 400);
            ground.AddComponent<MeshRenderer>().Color = new Color(0.42f, 0.47f, 0.36f);
            var built = StructureBuilder.BuildFromJson(
                """{ "color": "#C06040", "elements": [ { "type": "wall", "length": 3, "height": 1.5, "brick": [0.5, 0.25, 0.25] } ] }""", "wall.json");
            var wall = w.Instantiate(built.Root!);
            wall.Transform.Position = new Vector3(-2.5f, 0, 4);
            var box = w.CreateNode("box");
            box.Transform.Position = new Vector3(2.5f, 1.5f, 4);
            box.AddComponent<MeshRenderer>().Color = new Color(0.9f, 0.75f, 0.1f);
            // Where the light through the wall's top brick at the end toward the sun's side and the box's middle
            // meets the ground (beside the casters, seen from the camera).
            var light = Vector3.Normalize(sun.Transform.Forward);
            Vector3 OnGround(Vector3 p) => p + light * (p.Y / -light.Y);
            var shards = wall.GetComponent<Connectivity>()!.cluster!.shards;
            var end = shards.Select(sh => sh.Node.Transform.Position).OrderByDescending(p => p.X + p.Y).First();
            wallShadow = OnGround(end with { Y = end.Y * 0.6f });
            middleShadow = OnGround(new Vector3(-2.5f, 0.6f, 4));
            boxShadow = OnGround(box.Transform.Position);
            open = new Vector3(0, 0, 1);
            return cutEnd ? new CutDriver(10, () => shards.Where(sh => sh.Node.Transform.Position.X > end.X - 1.1f).Select(sh => sh.Node)) : null;
        });
        int code = host.Run();
        if (cam != null)
            WindowScenes.WritePoints(args[1], [
                ("wall", cam.WorldToScreenPoint(wallShadow)), ("middle", cam.WorldToScreenPoint(middleShadow)),
                ("box", cam.WorldToScreenPoint(boxShadow)), ("open", cam.WorldToScreenPoint(open))]);
        return code;
    }

    /// <summary>The light summed over a few pixels around a point: the ground's pattern varies from pixel to pixel.</summary>
    private static int Light(Png png, (float X, float Y) point)
    {
        int x = (int)point.X, y = png.Height - 1 - (int)point.Y, sum = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var p = png[x + dx, y + dy];
                sum += p.R + p.G + p.B;
            }
        return sum / 25;
    }

    [DisplayFact]
    public void A_held_wall_and_a_raised_box_both_shade_the_ground_they_hide_from_the_sun()
    {
        var (png, points) = WindowScenes.RunForShot("shadows");
        int Light(string name) => ShadowWindowTests.Light(png, points[name]);
        int open = Light("open");
        Assert.True(Light("wall") < open * 3 / 4, $"the wall's shadow ({Light("wall")}) should be darker than open ground ({open})");
        Assert.True(Light("box") < open * 3 / 4, $"the box's shadow ({Light("box")}) should be darker than open ground ({open})");
    }

    [DisplayFact]
    public void When_part_of_a_held_wall_goes_its_shadow_goes_within_a_second_and_the_rest_still_shades()
    {
        var (png, points) = WindowScenes.RunForShot("shadow-cut");
        int Light(string name) => ShadowWindowTests.Light(png, points[name]);
        int open = Light("open");
        Assert.True(Light("wall") > open * 7 / 8, $"where the cut end's shadow was ({Light("wall")}) should be lit as open ground ({open})");
        Assert.True(Light("middle") < open * 3 / 4, $"the rest of the wall's shadow ({Light("middle")}) should stay darker than open ground ({open})");
    }
}
