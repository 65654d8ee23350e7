using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>The sun's shadows on the ground: both what holds still (a held wall) and what may move (a prop) cast.</summary>
public class ShadowWindowTests
{
    /// <summary>
    /// Child process: draws a ground with a held wall and a raised box under a sun to args[0] (a PNG) and writes to
    /// args[1] the screen points where the wall's and the box's shadows fall and a point of open, sunlit ground.
    /// </summary>
    internal static int ShadowScene(string[] args)
    {
        Camera? cam = null;
        Vector3 wallShadow = default, boxShadow = default, open = default;
        var options = new HostOptions { Frames = 30, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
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
            var end = wall.GetComponent<Connectivity>()!.cluster!.shards.Select(sh => sh.Node.Transform.Position)
                .OrderByDescending(p => p.X + p.Y).First();
            wallShadow = OnGround(end with { Y = end.Y * 0.6f });
            boxShadow = OnGround(box.Transform.Position);
            open = new Vector3(0, 0, 1);
            return null;
        });
        int code = host.Run();
        if (cam != null)
            WindowScenes.WritePoints(args[1], [
                ("wall", cam.WorldToScreenPoint(wallShadow)), ("box", cam.WorldToScreenPoint(boxShadow)), ("open", cam.WorldToScreenPoint(open))]);
        return code;
    }

    [DisplayFact]
    public void A_held_wall_and_a_raised_box_both_shade_the_ground_they_hide_from_the_sun()
    {
        var (png, points) = WindowScenes.RunForShot("shadows");
        // Summed over a few pixels around the point: the ground's pattern varies from pixel to pixel.
        int Light(string name)
        {
            int x = (int)points[name].X, y = png.Height - 1 - (int)points[name].Y, sum = 0;
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                {
                    var p = png[x + dx, y + dy];
                    sum += p.R + p.G + p.B;
                }
            return sum / 25;
        }
        int open = Light("open");
        Assert.True(Light("wall") < open * 3 / 4, $"the wall's shadow ({Light("wall")}) should be darker than open ground ({open})");
        Assert.True(Light("box") < open * 3 / 4, $"the box's shadow ({Light("box")}) should be darker than open ground ({open})");
    }
}
