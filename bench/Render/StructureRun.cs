/*
 * Run builds a fresh world and renderer for one piece count, warms them up, then records the held
 * frames, cuts the structure and records the collapse. Each frame goes through Frame, which steps
 * the world, draws it and returns its times in milliseconds; Trace passes them on to the
 * FrameStats and may print them. A raylib window must already be open, because the screen size is
 * read from it at the start.
 */
using System.Diagnostics;
using Demolition.App.Rendering;
using Demolition.Engine.Scene;
using Raylib_cs;

namespace Demolition.Render.Bench;

/// <summary>
/// The structure scene in a real window, drawn as fast as it goes with one 1/60 s world step per frame (so every
/// frame carries a physics step, as at 60 fps): a held phase, then the cut and the collapse.
/// </summary>
internal static class StructureRun
{
    public static void Run(int pieces, int heldFrames, int collapseFrames, string? screenshotPrefix)
    {
        using var world = new World();
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        var connectivity = StructureScene.Build(world, pieces);
        using var renderer = new SceneRenderer();

        var sw = Stopwatch.StartNew();
        Frame(world, renderer); // level load: bodies, meshes
        double load = sw.Elapsed.TotalMilliseconds;
        // Twenty more frames go untimed, so that start-up costs stay out of the held figures.
        for (int i = 0; i < 20; i++) Frame(world, renderer);

        var held = new FrameStats($"{pieces} held");
        // The picture is taken on the last held frame, just before the cut; its cost falls in that
        // frame's draw time.
        for (int i = 0; i < heldFrames; i++) held.Add(Trace("held", i, Frame(world, renderer, i == heldFrames - 1 ? Shot(screenshotPrefix, pieces, "held") : null)));
        // Read before the cut, to be printed beside the count left at the end.
        int heldCount = connectivity.HeldCount;
        StructureScene.Cut(connectivity);
        var collapse = new FrameStats($"{pieces} collapsing");
        for (int i = 0; i < collapseFrames; i++)
            collapse.Add(Trace("collapse", i, Frame(world, renderer, i == collapseFrames / 6 ? Shot(screenshotPrefix, pieces, "collapse") : null)));
        Console.WriteLine($"# {pieces}: {heldCount} held pieces, load frame {load:F0} ms, {connectivity.HeldCount} held at the end, {renderer.LastInstanceCount} instances, {renderer.LastDrawCalls} draw calls in the last frame");
        Console.WriteLine(held);
        Console.WriteLine(collapse);
    }

    /// <summary>Names frames over 40 ms when BENCH_TRACE=1.</summary>
    private static (double, double, double, double) Trace(string phase, int i, (double frame, double step, double draw, double swap) t)
    {
        if (t.frame > 40 && Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
            Console.WriteLine($"#   slow {phase} frame {i}: {t.frame:F1} ms (step {t.step:F1}, draw {t.draw:F1}, swap {t.swap:F1}), gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        return t;
    }

    private static string? Shot(string? prefix, int pieces, string phase) => prefix == null ? null : $"{prefix}-{pieces}-{phase}.png";

    /// <summary>
    /// Returns the whole frame, step, draw and swap times; the last three add up to the first.
    /// </summary>
    private static (double, double, double, double) Frame(World world, SceneRenderer renderer, string? screenshot = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(world, world.Screen.Width, world.Screen.Height);
        Raylib.DrawFPS(10, 10);
        if (screenshot != null)
        {
            // Raylib batches its 2D drawing, so the frame rate text must be flushed before the
            // screen is read back or the picture would lack it.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        long tSubmit = Stopwatch.GetTimestamp();
        // Printing happens after the submit timestamp, so its cost shows up in the swap time.
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "2" && world.Time.FrameCount % 30 == 0)
            Console.WriteLine($"#   collect {renderer.LastCollectMs:F2} ms, submit {renderer.LastSubmitMs:F2} ms, instances {renderer.LastInstanceCount}, {renderer.HeldMeshStats}");
        Raylib.EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        double ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        return (ms(t0, t2), ms(t0, t1), ms(t1, tSubmit), ms(tSubmit, t2));
    }
}
