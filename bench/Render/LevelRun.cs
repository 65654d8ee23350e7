using System.Globalization;
using Demolition.App.Hosting;
using Demolition.App.Rendering;
using Demolition.Autoplay;
using Demolition.Engine.Destruction;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using KestrelGame.Content;
using KestrelGame.Game;
using KestrelGame.Prefs;
using Raylib_cs;

namespace Demolition.Render.Bench;

/// <summary>
/// The game's scene in a real window, played by the built-in player at a fixed 1/60 s step with the solver's order
/// fixed, so every run plays the same game and draws the same frames. Each frame's drawing is timed by parts (the GPU
/// finished after each part, as --frame-parts does). With a freeze frame the world stops there and that one frame is
/// drawn again and again: the pixel cost of one view, free of the play's noise.
/// </summary>
internal static class LevelRun
{
    private const float Dt = 1f / 60f;

    /// <summary>BENCH_SCALE=S draws the scene at that render scale (as --render-scale does in the game).</summary>
    private static readonly float Scale = float.TryParse(Environment.GetEnvironmentVariable("BENCH_SCALE"),
        NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 && s <= 1 ? s : 1f;

    /// <param name="level">The level played.</param>
    /// <param name="freezeAt">Frame of play at which the world stops; 0 plays the whole level.</param>
    /// <param name="redraws">With a freeze: how many times the frozen frame is drawn.</param>
    public static void Run(int level, int freezeAt, int redraws, string? screenshot)
    {
        using var world = new World(SettingsStore.InMemory());
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        world.Physics.Repeatable = true;
        // As the game does while loading: the code compiled before play, so that its first calls do not stall a frame.
        long warm0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int warmed = Demolition.Engine.Platform.CodeWarmUp.Prepare(Demolition.App.GameSetup.WarmUpCode(autoplay: true));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# code warm-up: {warmed} methods in {System.Diagnostics.Stopwatch.GetElapsedTime(warm0).TotalMilliseconds:0} ms"));
        DestructionWarmUp.Run(world);
        PrefsManager.currentLevel.value = level;
        GameScene.Build(world);
        var player = new AutoplayPlayer(new AutoplaySettings { Levels = 1 });
        using var renderer = new SceneRenderer();
        // BENCH_PHYSICS=serial|overlap (whole-level runs): the frames' physics is timed with them (the update part),
        // finished before the drawing or beside it as in the game's window; BENCH_THREADS=N sizes the solver's pool.
        string? physics = Environment.GetEnvironmentVariable("BENCH_PHYSICS");
        bool timed = freezeAt == 0 && physics is "serial" or "overlap";
        world.OverlapPhysicsStep = timed && physics == "overlap";
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_THREADS"), out int threads) && threads > 0)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        // BENCH_FINISH=0: no wait for the GPU at each part's end, so the frame's drawing overlaps as in a plain window
        // frame; the parts then only say where the CPU was, and the frame's total is the figure to compare.
        var parts = new FramePartTimer
        {
            ThreadTime = Environment.GetEnvironmentVariable("BENCH_THREAD_TIME") == "1",
            WaitForGpu = Environment.GetEnvironmentVariable("BENCH_FINISH") != "0",
        };
        renderer.Parts = parts;
        // BENCH_TRACE=1: one line per frame of play, its parts and the steps of collect and chunks.
        // With BENCH_THREAD_TIME=1 the steps are in the main thread's CPU time, as the parts are.
        var probe = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" ? new FrameProbe { ThreadTime = parts.ThreadTime } : null;
        renderer.Probe = probe;
        // BENCH_MOVING=1: the loose pieces never join the still cells (a frozen frame keeps its debris in the moving stream).
        renderer.HoldMoving = Environment.GetEnvironmentVariable("BENCH_MOVING") == "1";
        // BENCH_OCCLUSION=0: every moving piece in view is sent, those hidden behind nearer ones too; =alt: frames (or a
        // frozen frame's redraws) are drawn with and without in turn, odd ones with: one play for both.
        string? occlusion = Environment.GetEnvironmentVariable("BENCH_OCCLUSION");
        renderer.CullHiddenPieces = occlusion != "0";
        // BENCH_HIDE=0: every still quad is drawn, also those the view cannot show.
        renderer.Still.Hiding = Environment.GetEnvironmentVariable("BENCH_HIDE") != "0";
        // BENCH_SURVEY_AT=F,G,...: what the loose pieces send at those frames of play.
        var surveyAt = (Environment.GetEnvironmentVariable("BENCH_SURVEY_AT") ?? "").Split(',').Select(f => int.TryParse(f, out int n) ? n : -1).ToHashSet();
        var shotsAt = (Environment.GetEnvironmentVariable("BENCH_SHOTS_AT") ?? "").Split(',').Select(f => int.TryParse(f, out int n) ? n : -1).Where(n => n > 0).ToHashSet();
        // BENCH_LATE=F: the frames of play after F are timed apart, as "late" (a whole level's figures hide its end).
        int late = int.TryParse(Environment.GetEnvironmentVariable("BENCH_LATE"), out int l) ? l : 0;
        int played = 0;
        var moving = surveyAt.Any(f => f > 0) ? new MovingSurvey() : null;
        int firstSurvey = surveyAt.Where(f => f > 0).DefaultIfEmpty(0).Min();
        // BENCH_SCALE_AT=F (timed runs): from frame F of play on the scene is drawn at render scale 0.9, as when the
        // window's frames run slow: the first frame at a scale below 1 shows what drawing into a smaller target first costs.
        int scaleAt = int.TryParse(Environment.GetEnvironmentVariable("BENCH_SCALE_AT"), out int sa) ? sa : 0;
        var stepTimes = new List<(double Step, double Finish, double Jit)>();
        // BENCH_STEPS=1,2,...: timed runs hand the world frames of that many fixed steps in turn (1 by default), as a
        // window whose frames run late does; every run still plays the same game.
        var steps = (Environment.GetEnvironmentVariable("BENCH_STEPS") ?? "1").Split(',').Select(f => int.TryParse(f, out int n) && n is > 0 and <= 3 ? n : 1).ToArray();
        // BENCH_JIT=1: the methods compiled in each frame of play (a first compile or an on-stack replacement stalls it).
        using var jit = Environment.GetEnvironmentVariable("BENCH_JIT") == "1" ? new Demolition.Bench.JitLog() : null;
        for (int frame = 1; player.Phase != AutoplayPhase.Done; frame++)
        {
            player.BeforeStep(world, frame);
            if (timed)
            {
                if (played > 0) jit?.FrameStarts();
                Raylib.BeginDrawing();
                parts.Begin();
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                world.Step(Dt * steps[frame % steps.Length]);
                double stepMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                parts.Mark(FramePart.Update);
                bool drawn = GameManager.HasInstance && GameManager.instance.gameState.Value == GameState.Playing;
                if (occlusion == "alt") renderer.CullHiddenPieces = played % 2 == 0;
                if (drawn) renderer.Draw(world, world.Screen.Width, world.Screen.Height, scaleAt > 0 && played + 1 >= scaleAt ? 0.9f : Scale);
                parts.Mark(FramePart.Ui);
                renderer.Flush.Now(); // as the game's window does before it ends the frame's physics
                t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                world.FinishStep();
                if (drawn) stepTimes.Add((stepMs, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds));
                parts.Mark(FramePart.Update);
                player.AfterStep(world, frame);
                Raylib.EndDrawing();
                parts.Mark(FramePart.Present);
                if (drawn)
                {
                    parts.End("level");
                    played++;
                    if (probe != null) Trace(parts, "level", played, probe);
                }
                else if (played > 0) break;
                continue;
            }
            world.Step(Dt);
            player.AfterStep(world, frame);
            bool playing = GameManager.HasInstance && GameManager.instance.gameState.Value == GameState.Playing;
            if (!playing)
            {
                if (played > 0) break;
                continue;
            }
            played++;
            jit?.FrameStarts();
            if (freezeAt > 0 && played < freezeAt) continue;
            int times = freezeAt > 0 ? redraws : 1;
            string label = late > 0 && played > late ? "late" : "level";
            // BENCH_SHOTS_AT=F,G,... (whole-level runs, with --shots prefix): the picture at those frames of play, prefix-F.png.
            string? shot = shotsAt.Count == 0 ? screenshot : screenshot != null && shotsAt.Contains(played) ? $"{screenshot}-{played}.png" : null;
            for (int i = 0; i < times; i++)
            {
                if (occlusion == "alt") renderer.CullHiddenPieces = i % 2 == 0;
                // With alternating occlusion the last two redraws are both kept, file.png.on.png and file.png.off.png.
                string? last = occlusion == "alt" ? (i >= times - 2 && screenshot != null ? screenshot + (renderer.CullHiddenPieces ? ".on.png" : ".off.png") : null)
                    : i == times - 1 ? screenshot : null;
                Draw(world, renderer, parts, freezeAt == 0 ? shot : last, label);
                if (probe != null) Trace(parts, label, played, probe);
            }
            // BENCH_HIDE_CHECK=1 (with a freeze and --shots): the frame drawn on with the still quads the view cannot
            // show left out, without, and with again, prefix-hide-N.png: what leaving them out changes.
            if (freezeAt > 0 && screenshot != null && Environment.GetEnvironmentVariable("BENCH_HIDE_CHECK") == "1")
                for (int k = 0; k < 4; k++)
                {
                    renderer.Still.Hiding = k != 1;
                    Draw(world, renderer, parts, $"{screenshot}-hide-{k}.png", label);
                    Console.WriteLine($"# hide check {k}: {renderer.PieceStats}");
                }
            if (surveyAt.Contains(played))
            {
                Console.WriteLine($"# frame {played}: {renderer.PieceStats}");
                if (moving != null) Console.WriteLine(moving.Run(world, renderer, played));
                Console.WriteLine($"# cover queue {renderer.Still.CoverQueueLength}; " + StillSurvey.Run(world, renderer, world.Screen.Width, world.Screen.Height));
            }
            if (moving != null && played >= firstSurvey - 5) moving.Record(world, played);
            if (freezeAt > 0) break;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# level {level}, {played} frames of play{(freezeAt > 0 ? $", frame {freezeAt} drawn {redraws} times" : "")}, {renderer.LastInstanceCount} instances, {renderer.HeldMeshStats}"));
        foreach (var line in parts.Lines()) Console.WriteLine(line);
        if (Environment.GetEnvironmentVariable("BENCH_SURVEY") == "1") Console.WriteLine(StillSurvey.Run(world, renderer, world.Screen.Width, world.Screen.Height));
        if (Environment.GetEnvironmentVariable("BENCH_SEEN") == "1") Console.WriteLine(StillSeen.Run(world, renderer, world.Screen.Width, world.Screen.Height));
        // The worst frame of each part after the first (where the structure loads).
        Console.WriteLine("max " + string.Join(' ', Enum.GetValues<FramePart>().Select(p =>
        {
            var t = parts.Times("level", p);
            int at = t.Count < 2 ? 0 : Enumerable.Range(1, t.Count - 1).MaxBy(i => t[i]);
            return string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()}={(t.Count < 2 ? 0 : t[at]):0.0}@{at + 1}");
        })));
        if (jit != null) foreach (var line in jit.Lines(firstFrame: 2)) Console.WriteLine(line);
        // BENCH_TRACE=1: every frame's parts, one line each (what a spike is made of).
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
        {
            var all = Enum.GetValues<FramePart>();
            for (int i = 0; i < parts.Times("level", FramePart.Present).Count; i++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace {i + 1} total={all.Sum(p => parts.Times("level", p)[i]):0.0} ") + string.Join(' ',
                    all.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()}={parts.Times("level", p)[i]:0.0}")))
                    + (i < stepTimes.Count ? string.Create(CultureInfo.InvariantCulture, $" (step={stepTimes[i].Step:0.0} finish={stepTimes[i].Finish:0.0} jit={stepTimes[i].Jit:0.0})") : ""));
        }
        // The tenth percentile: the frames the machine's other work disturbed least.
        Console.WriteLine("p10 " + string.Join(' ', Enum.GetValues<FramePart>().Select(p =>
        {
            var t = parts.Times("level", p).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()}={(t.Length == 0 ? 0 : t[t.Length / 10]):0.00}");
        })));
        // The whole frame, first frame (the load) left out.
        var totals = Enumerable.Range(0, parts.Times("level", FramePart.Present).Count).Skip(1)
            .Select(i => Enum.GetValues<FramePart>().Sum(p => parts.Times("level", p)[i])).Order().ToArray();
        if (totals.Length > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame median={totals[totals.Length / 2]:0.00} p10={totals[totals.Length / 10]:0.00} p90={totals[totals.Length * 9 / 10]:0.00} p99={totals[totals.Length * 99 / 100]:0.00} max={totals[^1]:0.00} ms"));
    }

    private static int _g0, _g1, _g2;
    private static long _alloc;

    private static void Trace(FramePartTimer parts, string label, int frame, FrameProbe probe)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long alloc = GC.GetTotalAllocatedBytes();
        probe.Count("gc0", g0 - _g0);
        probe.Count("gc1", g1 - _g1);
        probe.Count("gc2", g2 - _g2);
        probe.Count("kb", (int)((alloc - _alloc) / 1024));
        (_g0, _g1, _g2, _alloc) = (g0, g1, g2, alloc);
        var ms = Enum.GetValues<FramePart>().Select(p => (p, t: parts.Times(label, p)[^1])).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t {frame} total={ms.Sum(m => m.t):0.0} ") + string.Join(' ', ms.Where(m => m.t >= 0.05)
            .Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.p.ToString().ToLowerInvariant()}={m.t:0.0}"))) + " |" + probe.Take());
    }

    private static void Draw(World world, SceneRenderer renderer, FramePartTimer parts, string? screenshot, string label)
    {
        Raylib.BeginDrawing();
        parts.Begin();
        renderer.Draw(world, world.Screen.Width, world.Screen.Height, Scale);
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        parts.Mark(FramePart.Ui);
        Raylib.EndDrawing();
        parts.Mark(FramePart.Present);
        parts.End(label);
    }
}
