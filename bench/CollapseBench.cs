using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Scene;
using static Demolition.Bench.BenchSupport;

namespace Demolition.Bench;

/// <summary>
/// Headless collapse benchmark: a square brick tower of N pieces stands for a while, then its two lowest courses are
/// knocked out all round so that everything above comes down. Time per frame is World.Step plus the cut itself
/// (physics and logic), at 60 frames a second. The same tower with every piece a free dynamic body is the peer.
/// </summary>
internal static class CollapseBench
{
    private const float Dt = 1f / 60f;
    private static int s_budget;
    private static bool s_persistent;
    private static bool s_repeatable;
    private static (int, int)? s_iterations;

    public static int Run(string[] args)
    {
        int held = Option(args, "--frames-held", 120);
        int collapse = Option(args, "--frames-collapse", 600);
        var sizes = OptionText(args, "--sizes", "1000,3000,6000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        s_budget = Option(args, "--budget", 0);
        s_persistent = OptionText(args, "--persistent", "0") == "1";
        s_repeatable = OptionText(args, "--repeatable", "0") == "1";
        var iterations = OptionText(args, "--iterations", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (iterations.Length == 2) s_iterations = (int.Parse(iterations[0], CultureInfo.InvariantCulture), int.Parse(iterations[1], CultureInfo.InvariantCulture));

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
        world.Physics.PersistentWorkers = s_persistent;
        world.Physics.Repeatable = s_repeatable;
        if (s_iterations is { } it) world.Physics.SolverIterations = it;
        var ground = world.CreateNode("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(200, 1, 200);
        ground.AddComponent<BoxCollider>();

        var built = StructureBuilder.BuildFromJson(Blueprint(pieces, out float width), $"bench-{pieces}.json");
        if (!built.Ok) throw new InvalidOperationException(built.Error);
        var root = world.Instantiate(built.Root!);
        var c = root.GetComponent<Connectivity>()!;
        if (s_budget > 0) c.shapesPerFrame = s_budget;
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
        // As the game does once a level stands: the building's garbage is collected before play, not in its first frames.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        for (int f = 0; f < heldFrames; f++)
        {
            int gcs = GC.CollectionCount(0);
            sw.Restart();
            world.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (!quiet && Trace && times[^1] > 6) TraceFrame("held", f, times[^1], 0, world, gcs);
        }
        if (!quiet) Report(pieces, model, "held", times);
        all.AddRange(times);
        times.Clear();

        var cut = shards.Where(s => s.Node.Transform.Position.Y < 0.5f).ToList();
        (double Ms, int Frame, double CutMs, PhysicsStepTimings Physics) worst = (-1, -1, 0, default);
        long awake = 0;
        for (int f = 0; f < collapseFrames; f++)
        {
            int gcs = GC.CollectionCount(0);
            sw.Restart();
            if (f == 0) Cut(c, cut, model);
            double cutMs = sw.Elapsed.TotalMilliseconds;
            world.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            var pt = world.Physics.LastStepTimings;
            awake += world.Physics.ActiveBodyCount;
            if (times[^1] > worst.Ms) worst = (times[^1], f, cutMs, pt);
            if (!quiet && Trace && times[^1] > 6) TraceFrame("collapse", f, times[^1], cutMs, world, gcs);
        }
        if (!quiet)
        {
            Report(pieces, model, "collapse", times);
            Console.WriteLine(FormattableString.Invariant(
                $"# worst pieces={pieces} model={model} frame={worst.Frame} ms={worst.Ms:F1} cause={Cause(worst.Ms, worst.CutMs, worst.Physics)} ({Parts(worst.Physics)} cut {worst.CutMs:F1})"));
            Console.WriteLine(FormattableString.Invariant(
                $"# pieces={pieces} model={model} built={built.PieceCount} width={width}m links={built.LinkCount} load-frame={load:F1}ms held-after={(model == "structure" ? c.HeldCount : 0)} bodies={world.Physics.BodyCount} awake-mean={(double)awake / Math.Max(1, collapseFrames):F0} awake-at-end={world.Physics.ActiveBodyCount}"));
        }
        all.AddRange(times);
        return all;
    }

    /// <summary>Knocks the lowest courses outward at once, as a demolition cut would (one break, one support search).</summary>
    private static void Cut(Connectivity c, List<Shard> cut, string model)
    {
        if (model == "structure") c.Break(cut);
        foreach (var s in cut)
        {
            var p = s.Node.Transform.Position;
            s.rigid.Body!.Velocity = Vector3.Normalize(new Vector3(p.X, 0, p.Z) + new Vector3(1e-3f, 0, 0)) * 4f;
        }
    }

    private static bool Trace => Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";

    private static void TraceFrame(string phase, int f, double ms, double cutMs, World world, int gcsBefore) =>
        Console.WriteLine(FormattableString.Invariant($"#   {phase} frame {f}: {ms:F1} ms (cut {cutMs:F1}) {Parts(world.Physics.LastStepTimings)} bodies {world.Physics.BodyCount} awake {world.Physics.ActiveBodyCount} resting {world.Physics.RestingBodyCount} collections {GC.CollectionCount(0) - gcsBefore}"));

    private static string Parts(PhysicsStepTimings pt) => FormattableString.Invariant(
        $"flush {pt.FlushMs:F1} (shapes {pt.ShapesMoved}) solve {pt.SolveMs:F1} (most: {pt.SlowestSolverPart} {pt.SlowestSolverPartMs:F1}) sync {pt.SyncMs:F1} events {pt.EventsMs:F1}");

    /// <summary>The largest share of a frame: the cut, shape moves, a part of Jitter's step, pose sync, events or the rest of the frame's logic.</summary>
    private static string Cause(double total, double cut, PhysicsStepTimings pt)
    {
        double other = total - cut - pt.TotalMs;
        var parts = new (string Name, double Ms)[]
        {
            ("cut", cut), ("shape-moves", pt.FlushMs), ($"jitter-{pt.SlowestSolverPart}", pt.SlowestSolverPartMs),
            ("jitter-rest", pt.SolveMs - pt.SlowestSolverPartMs), ("pose-sync", pt.SyncMs), ("events", pt.EventsMs), ("logic", other),
        };
        return parts.MaxBy(p => p.Ms).Name;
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

    private static void Report(int pieces, string model, string phase, List<double> times) =>
        Console.WriteLine(FormattableString.Invariant($"pieces={pieces} model={model} phase={phase} ") + Summary(times));
}
