/*
 * Starts the game or a small scene in a child process and judges it by its exit code, error output
 * and screenshot. For the boxes, the test names two files in a temp folder, the child finds
 * BoxesScene through the WindowScenes table, renders, and writes the PNG and the projected points,
 * and the test then samples the picture at those points. The other tests run the game itself, once
 * for its demo picture and otherwise in environments where no window can open. Parent and child
 * share only arguments, environment variables and files, so the order of args in BoxesScene must
 * match the call to RunScene.
 */
using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;

namespace Demolition.App.Tests;

/// <summary>Real windows under the display: what the renderer draws, checked in screenshots.</summary>
public class WindowTests
{
    /// <summary>
    /// The scale of 1.5 makes each shape wide enough that the pixel at its projected centre lies
    /// well inside its outline.
    /// </summary>
    private static MeshRenderer Cube(World w, Vector3 pos, Color color, bool unlit, PrimitiveShape shape = PrimitiveShape.Cube)
    {
        var n = w.CreateNode("cube");
        n.Transform.Position = pos;
        n.Transform.LocalScale = new Vector3(1.5f);
        var r = n.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Unlit = unlit;
        return r;
    }

    /// <summary>
    /// Each shape sits off centre in its own direction at depth 12, so a mirrored or flipped axis
    /// puts a wrong colour under a sample point. Three are unlit to keep their plain colour; the
    /// white one alone depends on the lights.
    /// </summary>
    private static readonly (string name, Vector3 pos, Color c, bool unlit, PrimitiveShape shape)[] Spots =
    {
        ("right", new Vector3(4, 0, 12), Color.Red, true, PrimitiveShape.Cube),
        ("up", new Vector3(0, 3, 12), Color.Green, true, PrimitiveShape.Sphere),
        ("left", new Vector3(-4, 0, 12), Color.Blue, true, PrimitiveShape.Cylinder),
        ("lit", new Vector3(0, -3, 12), Color.White, false, PrimitiveShape.Cube),
    };

    /// <summary>Child process: draws <see cref="Spots"/> to args[0] (a PNG) and writes their screen points to args[1].</summary>
    internal static int BoxesScene(string[] args)
    {
        // Assigned inside the setup callback and read after the run; it stays null if the callback
        // was not reached, and then no points are written.
        Camera? cam = null;
        // The data folder is the screenshot's own folder, so what the game saves there goes away
        // with the test's temp folder.
        var options = new HostOptions { Frames = 3, Screenshot = args[0], DataDir = Path.GetDirectoryName(args[0])!, Width = 640, Height = 360 };
        var host = new GameHost(options, w =>
        {
            var camNode = w.CreateNode("cam");
            camNode.Tag = Camera.MainCameraTag;
            cam = camNode.AddComponent<Camera>();
            cam.BackgroundColor = Color.Black;
            var sun = w.CreateNode("sun").AddComponent<Light>(); // shines along +Z, onto the faces turned to the camera
            sun.Intensity = 1f;
            var amb = w.CreateNode("amb").AddComponent<Light>();
            amb.Kind = LightKind.Ambient;
            amb.Intensity = 0.1f;
            foreach (var s in Spots) Cube(w, s.pos, s.c, s.unlit, s.shape);
            return null;
        });
        int code = host.Run();
        // Projects with the same camera that drew the picture, so the points follow the 640 x 360
        // size and the camera's settings without numbers copied into the test.
        if (cam != null) WindowScenes.WritePoints(args[1], Spots.Select(s => (s.name, cam.WorldToScreenPoint(s.pos))));
        return code;
    }

    [DisplayFact]
    public void Boxes_appear_where_the_engine_camera_projects_them_with_their_lit_faces_toward_the_viewer()
    {
        using var tmp = new TempDir();
        string shot = tmp.File("axes.png"), pointsFile = tmp.File("points.txt");
        var run = ChildProcess.RunScene("boxes", TimeSpan.FromMinutes(1), shot, pointsFile);
        Assert.True(run.Code == 0, run.ToString());

        var png = new Png(shot);
        Assert.Equal((640, 360), (png.Width, png.Height));
        // Screen points count y from the bottom and PNG rows from the top, hence the flip in the
        // lookup below: in a picture 360 high, y = 300.4 is cut to 300 and reads row 360 - 1 - 300
        // = 59.
        var points = WindowScenes.ReadPoints(pointsFile);
        (byte R, byte G, byte B) At(string name) => png[(int)points[name].X, png.Height - 1 - (int)points[name].Y];
        var right = At("right");
        var up = At("up");
        var left = At("left");
        var lit = At("lit");
        Assert.True(right.R > 200 && right.G < 60, $"red cube at +X should be right of centre, got {right}");
        Assert.True(up.G > 200 && up.R < 60, $"green sphere at +Y should be above centre, got {up}");
        Assert.True(left.B > 200 && left.R < 60, $"blue cylinder at -X should be left of centre, got {left}");
        Assert.True(lit.R > 180 && lit.G > 180, $"the face turned to the light and the camera should be bright, got {lit}");
        // A corner far from all four shapes must still show the black background; a picture filled
        // with one bright colour would fail here.
        Assert.Equal((byte)0, png[5, 5].R);
    }

    [DisplayFact]
    public void The_game_binary_draws_the_lit_demo_scene_and_its_title_to_a_screenshot()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("demo.png");
        var run = ChildProcess.RunGame(TimeSpan.FromMinutes(1), "--demo", "--frames", "120", "--screenshot", shot, "--data-dir", tmp.Path);
        // Passing run.ToString() as the message puts the child's result into the test report when
        // the exit code is not 0.
        Assert.True(run.Code == 0, run.ToString());

        var png = new Png(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "a lit scene has many shades");
        // High red and green with low blue selects yellow; white text or a pale sky has too much
        // blue to be counted.
        int titleYellow = png.Count(400, 40, 880, 140, c => c.R > 200 && c.G > 160 && c.B < 110);
        Assert.True(titleYellow > 500, $"the title should show at the top, {titleYellow} yellow pixels");
        // The run must also leave its settings in the folder given by --data-dir.
        Assert.True(File.Exists(Path.Combine(tmp.Path, "settings.json")));
    }

    [Theory]
    [InlineData("unserved", "does not answer")]
    [InlineData("", "DISPLAY is not set")]
    public void Without_a_display_the_game_stops_with_its_no_window_code_instead_of_crashing(string display, string reason)
    {
        // The DISPLAY variable decides about a window only under X11, so on other systems the test
        // ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempDir();
        // Attribute arguments must be constants, so the word stands for a display number that is
        // looked up at run time.
        if (display == "unserved") display = UnservedDisplay();
        var run = ChildProcess.Run(ChildProcess.AppDll(), TimeSpan.FromMinutes(1), ["--frames", "5", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        // The specific code tells an orderly stop from a crash, which would also end with a code
        // other than 0.
        Assert.True(run.Code == ExitCodes.NoWindow, run.ToString());
        Assert.Contains(reason, run.Error);
        Assert.Contains("--headless", run.Error);
    }

    /// <summary>A display number no X server on this machine holds (no socket and no lock file), from :97 up.</summary>
    private static string UnservedDisplay()
    {
        // With a socket for 97 and only a lock file for 98, the search passes both and returns
        // ":99".
        int n = 97;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }

    /// <summary>Mesa's version override stands in for a driver without OpenGL 3.3 (CI's display runs on Mesa).</summary>
    [DisplayFact]
    public void Without_OpenGL_3_3_the_game_stops_with_its_no_window_code_instead_of_crashing()
    {
        using var tmp = new TempDir();
        // Software rendering keeps the run on Mesa, which reads the version override; a vendor's
        // hardware driver would ignore it.
        var run = ChildProcess.Run(ChildProcess.AppDll(), TimeSpan.FromMinutes(1), ["--frames", "5", "--data-dir", tmp.Path],
            new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1", ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        Assert.True(run.Code == ExitCodes.NoWindow, run.ToString());
        Assert.Contains("OpenGL 3.3", run.Error);
    }
}
