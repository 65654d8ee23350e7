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

    /// <summary>A camera at <paramref name="at"/> looking along +Z at a black sky, and a sun.</summary>
    private static Camera Stage(World w, Vector3 at)
    {
        var camNode = w.CreateNode("cam");
        camNode.Tag = Camera.MainCameraTag;
        camNode.Transform.Position = at;
        var cam = camNode.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        w.CreateNode("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(20, 10, 0);
        return cam;
    }

    /// <summary>
    /// Child process: draws the wall to args[0] (a PNG) and writes to args[1] the screen points of the destroyed brick,
    /// the one broken out and a kept neighbour, and the count of pieces drawn one by one in the last frame.
    /// </summary>
    internal static int WallScene(string[] args)
    {
        Camera? cam = null;
        var structure = new Connectivity[1];
        Vector3 gonePos = default, loosePos = default, keptPos = default;
        Shard? gone = null, loose = null;
        var options = new HostOptions { Frames = 40, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            cam = Stage(w, new Vector3(0, 0.75f, 0));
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
        });
        int code = host.Run();
        if (cam != null)
            WindowScenes.WritePoints(args[1], [
                ("gone", cam.WorldToScreenPoint(gonePos)), ("loose", cam.WorldToScreenPoint(loosePos)),
                ("kept", cam.WorldToScreenPoint(keptPos)), ("instances", new Vector3(host.Stats.LastInstances, 0, 0))]);
        return code;
    }

    [DisplayFact]
    public void Bricks_destroyed_or_broken_out_of_a_held_wall_leave_holes_while_the_rest_stays_drawn()
    {
        var (png, points) = WindowScenes.RunForShot("merged-wall");
        // Held pieces are in merged meshes: only the loose brick is drawn on its own.
        Assert.True(points["instances"].X <= 1, $"{points["instances"].X} pieces drawn one by one");

        (byte R, byte G, byte B) At(string name) => png[(int)points[name].X, png.Height - 1 - (int)points[name].Y];
        var hole = At("gone");
        var brokenOut = At("loose");
        var kept = At("kept");
        Assert.True(hole.R < 40 && hole.G < 40, $"the destroyed brick should leave a hole, got {hole}");
        Assert.True(brokenOut.R < 40 && brokenOut.G < 40, $"the brick pushed out should leave a hole, got {brokenOut}");
        Assert.True(kept.R > 90 && kept.R > kept.B + 30, $"its neighbour should still be drawn in brick colour, got {kept}");
    }

    /// <summary>
    /// Child process: one frame of a wall large enough to count as a structure appearing (its chunks are built whole
    /// in its first frame), drawn to args[0]; writes to args[1] the screen point of its middle and the count of pieces
    /// drawn one by one.
    /// </summary>
    internal static int FirstFrameScene(string[] args)
    {
        Camera? cam = null;
        var options = new HostOptions { Frames = 1, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            cam = Stage(w, new Vector3(0, 2, -6));
            var built = StructureBuilder.BuildFromJson(
                """{ "color": "#C06040", "elements": [ { "type": "wall", "length": 12, "height": 4, "brick": [0.5, 0.25, 0.25] } ] }""", "wall.json");
            w.Instantiate(built.Root!).Transform.Position = new Vector3(0, 0, 5);
            return null;
        });
        int code = host.Run();
        if (cam != null)
            WindowScenes.WritePoints(args[1], [("middle", cam.WorldToScreenPoint(new Vector3(0, 2, 5))), ("instances", new Vector3(host.Stats.LastInstances, 0, 0))]);
        return code;
    }

    /// <summary>The frame a structure appears in draws it from the chunks built in that frame, not piece by piece.</summary>
    [DisplayFact]
    public void A_structure_is_drawn_from_its_chunks_in_the_frame_it_appears()
    {
        var (png, points) = WindowScenes.RunForShot("first-frame-wall");
        Assert.True(points["instances"].X == 0, $"{points["instances"].X} pieces drawn one by one in the first frame");
        var middle = png[(int)points["middle"].X, png.Height - 1 - (int)points["middle"].Y];
        Assert.True(middle.R > 90 && middle.R > middle.B + 30, $"the wall should be drawn in brick colour, got {middle}");
    }

    private sealed class HoleDriver(Func<Shard> gone) : IFrameDriver
    {
        public bool OwnsPointer => true;
        public int? ExitCode => null;
        public void BeforeStep(World world, int frame)
        {
            if (frame == 20) world.DestroyImmediate(gone().Node);
        }
        public void AfterStep(World world, int frame) { }
    }

    /// <summary>
    /// Child process: a red wall with a window in front of a larger blue one, drawn to args[0]; a red brick is
    /// destroyed half-way. Writes to args[1] the screen points of the window, of the gone brick and of a kept one.
    /// </summary>
    internal static int BehindScene(string[] args)
    {
        Camera? cam = null;
        Vector3 gonePos = default, keptPos = default, windowPos = new(0, 1.75f, 5);
        Shard? gone = null;
        var options = new HostOptions { Frames = 40, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            cam = Stage(w, new Vector3(0, 1.5f, -1));
            // The front wall is large enough to hide what is behind it; the blue wall fills the view behind.
            var built = StructureBuilder.BuildFromJson("""
                { "brick": [0.5, 0.25, 0.25], "elements": [
                  { "type": "wall", "length": 6, "height": 3.5, "color": "#C06040",
                    "openings": [ { "x": 2.5, "y": 1.5, "width": 1.0, "height": 0.5 } ] },
                  { "type": "wall", "position": [0, 0, 3], "length": 14, "height": 7, "color": "#4060C0" } ] }
                """, "walls.json");
            var root = w.Instantiate(built.Root!);
            root.Transform.Position = new Vector3(0, 0, 5);
            var shards = root.GetComponent<Connectivity>()!.cluster!.shards;
            Shard At(float x, float y) => shards.OrderBy(s => Vector3.Distance(s.Node.Transform.Position, new Vector3(x, y, 5))).First();
            gone = At(-1.75f, 0.625f);
            gonePos = gone.Node.Transform.Position;
            keptPos = At(1.75f, 0.625f).Node.Transform.Position;
            return new HoleDriver(() => gone!);
        });
        int code = host.Run();
        if (cam != null)
            WindowScenes.WritePoints(args[1], [
                ("window", cam.WorldToScreenPoint(windowPos)), ("gone", cam.WorldToScreenPoint(gonePos)), ("kept", cam.WorldToScreenPoint(keptPos))]);
        return code;
    }

    /// <summary>The inside of a structure is left out where its walls hide it: what a window or a new hole shows must still be drawn.</summary>
    [DisplayFact]
    public void A_wall_behind_a_wall_shows_through_its_window_and_through_a_hole_made_in_it()
    {
        var (png, points) = WindowScenes.RunForShot("wall-behind");
        (byte R, byte G, byte B) At(string name) => png[(int)points[name].X, png.Height - 1 - (int)points[name].Y];
        var window = At("window");
        var hole = At("gone");
        var kept = At("kept");
        Assert.True(window.B > window.R + 30, $"the blue wall should show through the window, got {window}");
        Assert.True(hole.B > hole.R + 30, $"the blue wall should show through the hole, got {hole}");
        Assert.True(kept.R > kept.B + 30, $"the front wall should hide the blue one elsewhere, got {kept}");
    }
}
