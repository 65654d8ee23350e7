using System.Numerics;
using Demolition.App.Hosting;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Raylib_cs;
using Color = Demolition.Engine.Rendering.Color;

namespace Demolition.Render.Bench;

/// <summary>
/// Window benchmarks (need a display). Usage:
///   Demolition.Render.Bench boxes [frames] [box counts...]   N static lit boxes through the host; defaults 300, 1000 3000 6000
///   Demolition.Render.Bench structure [held frames] [collapse frames] [piece counts...] [--shots prefix]
///       a brick tower held, then cut at its base and collapsing through real physics; defaults 240 480, 1000 3000 6000
///   Demolition.Render.Bench level [level] [freeze frame] [redraws] [--shots file.png]
///       the game's level played the same way every run, its drawing timed by parts; with a freeze frame (frame of
///       play) the world stops there and that frame is drawn [redraws] times; defaults 11, 0 (the whole level), 200
///   Demolition.Render.Bench diff a.png b.png [marked.png]   pixels that differ between two pictures (no display
///       needed); marked.png is b.png with them in magenta
///   Demolition.Render.Bench zoom in.png out.png x y w h times   a part of a picture enlarged
/// With no mode both run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 && !int.TryParse(args[0], out _) ? args[0] : "all";
        var rest = mode == "all" ? args : args.Skip(1).ToArray();
        string? shots = null;
        int s = Array.IndexOf(rest, "--shots");
        if (s >= 0 && s + 1 < rest.Length)
        {
            shots = rest[s + 1];
            rest = rest.Take(s).Concat(rest.Skip(s + 2)).ToArray();
        }
        if (mode == "diff" && rest.Length is 2 or 3) return PixelDiff.Run(rest[0], rest[1], rest.Length == 3 ? rest[2] : null);
        if (mode == "zoom" && rest.Length == 7)
            return PixelDiff.Zoom(rest[0], rest[1], int.Parse(rest[2]), int.Parse(rest[3]), int.Parse(rest[4]), int.Parse(rest[5]), int.Parse(rest[6]));
        if (mode == "level")
        {
            RunLevel(rest, shots);
            return 0;
        }
        if (mode is "all" or "boxes") RunBoxes(rest);
        if (mode is "all" or "structure") RunStructures(mode == "all" ? [] : rest, shots);
        return 0;
    }

    private static void RunStructures(string[] args, string? shots)
    {
        int held = args.Length > 0 ? int.Parse(args[0]) : 240;
        int collapse = args.Length > 1 ? int.Parse(args[1]) : 480;
        var counts = args.Length > 2 ? args.Skip(2).Select(int.Parse).ToArray() : [1000, 3000, 6000];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            StructureRun.Run(300, 30, 60, null); // warm-up: JIT, shaders, physics threads
            foreach (int n in counts) StructureRun.Run(n, held, collapse, shots);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static void RunLevel(string[] args, string? shot)
    {
        int level = args.Length > 0 ? int.Parse(args[0]) : 11;
        int freeze = args.Length > 1 ? int.Parse(args[1]) : 0;
        int redraws = args.Length > 2 ? int.Parse(args[2]) : 200;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // BENCH_SIZE=WxH draws at another size: the part of a cost that scales with the pixels shows.
        var size = (Environment.GetEnvironmentVariable("BENCH_SIZE") ?? "").Split('x');
        bool sized = size.Length == 2 && int.TryParse(size[0], out _) && int.TryParse(size[1], out _);
        Raylib.InitWindow(sized ? int.Parse(size[0]) : HostOptions.DefaultWidth, sized ? int.Parse(size[1]) : HostOptions.DefaultHeight, "render bench");
        Raylib.SetTargetFPS(0);
        try { LevelRun.Run(level, freeze, redraws, shot); }
        finally { Raylib.CloseWindow(); }
    }

    private static void RunBoxes(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        var counts = args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [1000, 3000, 6000];
        var dir = Path.Combine(Path.GetTempPath(), "demolition-bench");

        var headless = new GameHost(new HostOptions { Headless = true, Frames = 600, DataDir = dir }, Demolition.App.Demo.DemoScene.Build);
        headless.Run();
        Console.WriteLine($"headless demo scene, 600 frames: {headless.Stats.LoopSeconds * 1000:F0} ms in the loop");

        foreach (int n in counts)
        {
            foreach (bool capped in new[] { false, true })
            {
                var host = new GameHost(new HostOptions { Frames = frames, DataDir = dir }, w => Boxes(w, n)) { UncappedFrameRate = !capped };
                host.Run();
                var st = host.Stats;
                Console.WriteLine($"{n,5} boxes, {(capped ? "60 fps cap" : "uncapped  ")}: {st.FramesPerSecond,6:F1} fps over {st.Frames} frames ({st.LastInstances} instances, {st.LastDrawCalls} draw calls)");
            }
        }
    }

    /// <summary>Hollow 8 x 8 towers of 12 levels side by side, all in view of one camera, with a ground and a sun.</summary>
    private static IFrameDriver? Boxes(World w, int count)
    {
        var ground = w.CreateNode("ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        ground.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Plane;
        w.CreateNode("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, 30, 0);
        int perTower = 28 * 12, towers = (count + perTower - 1) / perTower, columns = (int)MathF.Ceiling(MathF.Sqrt(towers));
        int made = 0;
        for (int t = 0; t < towers && made < count; t++)
        {
            var origin = new Vector3((t % columns - (columns - 1) / 2f) * 10f, 0, (t / columns) * 10f);
            for (int y = 0; y < 12 && made < count; y++)
                for (int x = 0; x < 8 && made < count; x++)
                    for (int z = 0; z < 8 && made < count; z++)
                    {
                        if (x is > 0 and < 7 && z is > 0 and < 7) continue;
                        var n = w.CreateNode("box");
                        n.Transform.Position = origin + new Vector3(x - 3.5f, y + 0.5f, z - 3.5f);
                        n.Transform.LocalScale = new Vector3(0.96f);
                        n.AddComponent<MeshRenderer>().Color = new Color(0.5f + 0.05f * (x % 3), 0.4f + 0.1f * (y % 3), 0.35f + 0.1f * (z % 2));
                        made++;
                    }
        }
        var cam = w.CreateNode("cam");
        cam.Tag = Camera.MainCameraTag;
        float span = columns * 10f;
        cam.Transform.Position = new Vector3(0, span * 0.55f + 8, -span * 0.6f - 10);
        cam.Transform.LookAt(new Vector3(0, 4, span * 0.35f));
        cam.AddComponent<Camera>();
        return null;
    }
}
