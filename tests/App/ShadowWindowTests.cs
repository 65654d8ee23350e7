using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Destruction;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>The sun's shadows on the ground: both what holds still (a held wall) and what may move (a prop) cast.</summary>
public class ShadowWindowTests
{
    /// <summary>Runs <paramref name="step"/> before each frame's step (frame number).</summary>
    private sealed class FrameDriver(Action<World, int> step) : IFrameDriver
    {
        public bool OwnsPointer => true;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame) => step(world, frame);
        public void AfterStep(World world, int frame) { }
    }

    private enum Change { None, CutEnd, MoveBox }

    internal static int ShadowScene(string[] args) => ShadowScene(args, Change.None);

    internal static int CutShadowScene(string[] args) => ShadowScene(args, Change.CutEnd);

    internal static int MovedShadowScene(string[] args) => ShadowScene(args, Change.MoveBox);

    /// <summary>Where the box is carried to, a little every frame as the arm moves, in <see cref="Change.MoveBox"/>.</summary>
    private static readonly Vector3 BoxStart = new(2.5f, 1.5f, 4), BoxEnd = new(2.5f, 1.5f, 7.5f);

    /// <summary>
    /// Child process: draws a ground with a held wall and a raised box under a sun to args[0] (a PNG) and writes to
    /// args[1] the screen points where the wall's and the box's shadows fall, where the shadow of the wall's middle
    /// falls, and a point of open, sunlit ground. With <see cref="Change.CutEnd"/> the wall's end toward the sun is
    /// destroyed early on and the shot is taken a second later; with <see cref="Change.MoveBox"/> the box is carried
    /// away over frames 5-25 and "was" is where its shadow fell at first.
    /// </summary>
    private static int ShadowScene(string[] args, Change change)
    {
        Camera? cam = null;
        Vector3 wallShadow = default, boxShadow = default, open = default, middleShadow = default, wasShadow = default;
        var options = new HostOptions { Frames = change == Change.None ? 30 : 75, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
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
            box.Transform.Position = BoxStart;
            box.AddComponent<MeshRenderer>().Color = new Color(0.9f, 0.75f, 0.1f);
            // Where the light through the wall's top brick at the end toward the sun's side and the box's middle
            // meets the ground (beside the casters, seen from the camera).
            var light = Vector3.Normalize(sun.Transform.Forward);
            Vector3 OnGround(Vector3 p) => p + light * (p.Y / -light.Y);
            var shards = wall.GetComponent<Connectivity>()!.cluster!.shards;
            var end = shards.Select(sh => sh.Node.Transform.Position).OrderByDescending(p => p.X + p.Y).First();
            wallShadow = OnGround(end with { Y = end.Y * 0.6f });
            middleShadow = OnGround(new Vector3(-2.5f, 0.6f, 4));
            wasShadow = OnGround(BoxStart);
            boxShadow = OnGround(change == Change.MoveBox ? BoxEnd : BoxStart);
            open = new Vector3(0, 0, 1);
            var cut = shards.Where(sh => sh.Node.Transform.Position.X > end.X - 1.1f).Select(sh => sh.Node).ToList();
            return change switch
            {
                Change.CutEnd => new FrameDriver((world, frame) =>
                {
                    if (frame == 10) foreach (var n in cut) world.DestroyImmediate(n);
                }),
                Change.MoveBox => new FrameDriver((_, frame) => box.Transform.Position = Vector3.Lerp(BoxStart, BoxEnd, Math.Clamp((frame - 5) / 20f, 0f, 1f))),
                _ => null,
            };
        });
        int code = host.Run();
        if (cam != null)
            WindowScenes.WritePoints(args[1], [
                ("wall", cam.WorldToScreenPoint(wallShadow)), ("middle", cam.WorldToScreenPoint(middleShadow)),
                ("box", cam.WorldToScreenPoint(boxShadow)), ("was", cam.WorldToScreenPoint(wasShadow)), ("open", cam.WorldToScreenPoint(open))]);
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
    public void When_part_of_a_held_wall_goes_its_shadow_goes_within_a_second_and_the_rest_still_shades() =>
        AssertLitAndShaded("shadow-cut", lit: "wall", shaded: "middle");

    [DisplayFact]
    public void A_box_carried_away_frame_by_frame_takes_its_shadow_along_and_leaves_none_behind() =>
        AssertLitAndShaded("shadow-moved", lit: "was", shaded: "box");

    /// <summary>In the scene's shot, the point <paramref name="lit"/> (where a shadow was) is as light as open ground and <paramref name="shaded"/> stays dark.</summary>
    private static void AssertLitAndShaded(string scene, string lit, string shaded)
    {
        var (png, points) = WindowScenes.RunForShot(scene);
        int Light(string name) => ShadowWindowTests.Light(png, points[name]);
        int open = Light("open");
        Assert.True(Light(lit) > open * 7 / 8, $"where the shadow was, '{lit}' ({Light(lit)}), should be lit as open ground ({open})");
        Assert.True(Light(shaded) < open * 3 / 4, $"the shadow at '{shaded}' ({Light(shaded)}) should be darker than open ground ({open})");
    }
}
