using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;

namespace Demolition.Bench;

/// <summary>
/// Headless collapse benchmark: a square brick tower of N pieces stands for a while, then its two lowest courses are
/// knocked out all round so that everything above comes down. Time per frame is World.Step plus the cut itself
/// (physics and logic), at 60 frames a second. The same tower with every piece a free dynamic body is the peer.
/// </summary>
internal static class CollapseBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int held = Option(args, "--frames-held", 120);
        int collapse = Option(args, "--frames-collapse", 600);
        var sizes = OptionText(args, "--sizes", "1000,3000,6000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

        Console.WriteLine($"# {Environment.ProcessorCount} cores, {held} held frames, {collapse} collapse frames, dt {Dt:F4} s");
        Measure(300, "structure", 30, 120, quiet: true); // warm-up: JIT and Jitter's thread pool
        Measure(300, "dynamic", 30, 120, quiet: true);
        foreach (int n in sizes)
        {
            var s = Measure(n, "structure", held, collapse, quiet: false);
            var d = Measure(n, "dynamic", held, collapse, quiet: false);
            double ratio = d.Average() / s.Average();
            Console.WriteLine(FormattableString.Invariant($"ratio pieces={n} dynamic/structure={ratio:F1}"));
        }
        return 0;
    }

    private static List<double> Measure(int pieces, string model, int heldFrames, int collapseFrames, bool quiet)
    {
        using var world = new World();
        var ground = world.CreateNode("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(200, 1, 200);
        ground.AddComponent<BoxCollider>();

        var built = StructureBuilder.BuildFromJson(Blueprint(pieces, out float width), $"bench-{pieces}.json");
        if (!built.Ok) throw new InvalidOperationException(built.Error);
        var root = world.Instantiate(built.Root!);
        var c = root.GetComponent<Connectivity>()!;
        var shards = c.cluster!.shards.ToList();
        if (model == "dynamic")
        {
            world.Destroy(c);
            foreach (var s in shards)
            {
                s.rigid.activation.connect = null;
                s.rigid.Body!.IsKinematic = false;
            }
        }
        var all = new List<double>();
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        // The first frame makes every body (level load); it is reported apart from the held phase.
        world.Step(Dt);
        double load = sw.Elapsed.TotalMilliseconds;
        for (int f = 0; f < heldFrames; f++)
        {
            sw.Restart();
            world.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (!quiet) Report(pieces, model, "held", times);
        all.AddRange(times);
        times.Clear();

        var cut = shards.Where(s => s.Node.Transform.Position.Y < 0.5f).ToList();
        for (int f = 0; f < collapseFrames; f++)
        {
            sw.Restart();
            if (f == 0) Cut(c, cut, model);
            double cutMs = sw.Elapsed.TotalMilliseconds;
            world.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (!quiet && Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && times[^1] > 6)
                Console.WriteLine(FormattableString.Invariant($"#   frame {f}: {times[^1]:F1} ms (cut {cutMs:F1}) bodies {world.Physics.BodyCount} awake {world.Physics.ActiveBodyCount}"));
        }
        if (!quiet)
        {
            Report(pieces, model, "collapse", times);
            Console.WriteLine(FormattableString.Invariant(
                $"# pieces={pieces} model={model} built={built.PieceCount} width={width}m links={built.LinkCount} load-frame={load:F1}ms held-after={(model == "structure" ? c.HeldCount : 0)} bodies={world.Physics.BodyCount} awake-at-end={world.Physics.ActiveBodyCount}"));
        }
        all.AddRange(times);
        return all;
    }

    /// <summary>Knocks the lowest courses outward, as a demolition cut would.</summary>
    private static void Cut(Connectivity c, List<Shard> cut, string model)
    {
        foreach (var s in cut)
        {
            var p = s.Node.Transform.Position;
            var push = Vector3.Normalize(new Vector3(p.X, 0, p.Z) + new Vector3(1e-3f, 0, 0)) * 4f;
            if (model == "structure") c.Break(new[] { s }, push);
            else s.rigid.Body!.Velocity = push;
        }
    }

    /// <summary>A square tower of about <paramref name="pieces"/> bricks, wider as it grows.</summary>
    private static string Blueprint(int pieces, out float width)
    {
        width = MathF.Round(4f + pieces / 1000f);
        // Bricks per course of a square tower of this width with 0.5 x 0.25 x 0.25 bricks: about 4 sides of width/0.5.
        int perCourse = (int)(4 * (width - 0.25f) / 0.5f);
        float height = MathF.Ceiling((float)pieces / perCourse) * 0.25f;
        return FormattableString.Invariant($$"""
        { "name": "bench", "elements": [ { "type": "tower", "shape": "square", "width": {{width}}, "height": {{height}} } ] }
        """);
    }

    private static void Report(int pieces, string model, string phase, List<double> times)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        Console.WriteLine(FormattableString.Invariant(
            $"pieces={pieces} model={model} phase={phase} mean={times.Average():F2} p95={P(0.95):F2} p99={P(0.99):F2} max={sorted[^1]:F2}"));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static string OptionText(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
