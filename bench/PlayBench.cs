using System.Diagnostics;
using System.Globalization;
using Demolition.Autoplay;
using Demolition.Engine.Destruction;
using Demolition.Engine.Physics;
using Demolition.Engine.Platform;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using KestrelGame.Content;
using KestrelGame.Game;
using KestrelGame.Prefs;
using static Demolition.Bench.BenchSupport;

namespace Demolition.Bench;

/// <summary>
/// Headless play benchmark: the real game scene, played from the hall by the built-in player (the same one as the
/// host's --autoplay) at 60 frames a second, with progress kept in memory. Time per frame is World.Step plus the
/// player's work, reported for each level played, with the mean number of awake bodies. --repeatable fixes the
/// solver's order (the same play every run), --single-thread keeps Jitter on this thread, --counts prints the
/// body and contact counts every 300 frames of play, --slow MS each frame slower than MS with its physics step
/// and garbage collections, --jit the methods compiled in each frame after the first, --gap a pause between frames
/// (a sampling profiler then sees where each frame starts), --support the time of the structures' support counts
/// per level, --support-check the same with every count compared with the object form of the support model, --hash
/// a hash of every piece's position at the end of each level (the same in two plays that ended alike), --threads N
/// the size of Jitter's worker pool, --iterations S,R the contact solver's velocity and relaxation iterations, --player the built-in player's own time per frame (its work before and after
/// the step) per level, --parts the main thread's time by part of the physics and destruction work (with the
/// --slowest N frames by it; --cpu counts the thread's CPU time instead of the wall clock's; --whole runs
/// every step on this thread, as a window runs a frame's further steps; --parts-from F only the frames of play from F on). Each level also reports its busy frames, those with at least --busy N bodies
/// awake (500): a collapse and the seconds after it, with the mean time of each part of the physics step.
/// </summary>
internal static class PlayBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int levels = Option(args, "--levels", 3), first = Option(args, "--level", 1);
        int width = Option(args, "--width", 1280), height = Option(args, "--height", 720);
        Console.WriteLine($"# {Environment.ProcessorCount} cores, {levels} levels, {width}x{height}, dt {Dt:F4} s");
        using var world = new World(SettingsStore.InMemory());
        world.Screen.Width = width;
        world.Screen.Height = height;
        // Set before the warm-up, which steps the same world: its bodies leave Jitter's lists in their own order.
        world.Physics.Repeatable = Array.IndexOf(args, "--repeatable") >= 0;
        world.Physics.Multithreaded = Array.IndexOf(args, "--single-thread") < 0;
        int threads = Option(args, "--threads", 0);
        if (threads > 0) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        var iterations = OptionText(args, "--iterations", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (iterations.Length == 2) world.Physics.SolverIterations = (int.Parse(iterations[0], CultureInfo.InvariantCulture), int.Parse(iterations[1], CultureInfo.InvariantCulture));
        // As the window host does: compile the game's code while loading, and its panels.
        _ = CodeWarmUp.Start(typeof(World).Assembly, typeof(GameScene).Assembly, typeof(KestrelBasic.UI.UIMgr).Assembly,
            typeof(AutoplayPlayer).Assembly);
        DestructionWarmUp.Run(world);
        bool supportCheck = Array.IndexOf(args, "--support-check") >= 0;
        SupportCountLog? support = supportCheck || Array.IndexOf(args, "--support") >= 0 ? new SupportCountLog { Check = supportCheck } : null;
        if (support != null) world.Services.Set(support);
        // The first level played: the stored current level, as a returning player's progress would give it.
        PrefsManager.currentLevel.value = first;
        GameScene.Build(world);
        GameContent.PreloadPanels();
        var player = new AutoplayPlayer(new AutoplaySettings { Levels = levels });
        bool counts = Array.IndexOf(args, "--counts") >= 0;
        int slow = Option(args, "--slow", 0);
        bool gap = Array.IndexOf(args, "--gap") >= 0;
        int busyAwake = Option(args, "--busy", 500);
        var busy = new BusyFrames();
        // --parts: the main thread's time per part of the physics and destruction work, the slowest frames by it.
        var parts = Array.IndexOf(args, "--parts") >= 0 ? new PartFrames() : null;
        bool cpu = Array.IndexOf(args, "--cpu") >= 0;
        int partsFrom = Option(args, "--parts-from", 0);
        if (parts != null)
        {
            // --cpu: the main thread's CPU time (what it lost to other threads of a busy machine does not count).
            world.Physics.Profile = cpu ? new WorkProfile(ThreadClock.Now, ThreadClock.TicksPerSecond) : new WorkProfile();
            // As the window runs it: the same work in the same order, Jitter's part on the step thread (--whole:
            // every step on this thread, as a frame's further steps run).
            world.OverlapPhysicsStep = Array.IndexOf(args, "--whole") < 0;
        }
        double stepMs = 0, stepOuterMs = 0, finishMs = 0;

        using var jitLog = Array.IndexOf(args, "--jit") >= 0 ? new JitLog() : null;
        var times = new List<double>();
        var sw = new Stopwatch();
        // The player's own time per frame of play, with --player.
        var playerTimes = Array.IndexOf(args, "--player") >= 0 || parts != null ? new List<double>() : null;
        var playerSw = new Stopwatch();
        double playerMs = 0;
        int level = 0;
        long awake = 0;
        // Garbage made and collected while playing the level: bytes, collections and their pauses at its first frame.
        long allocated = 0;
        int collections = 0;
        TimeSpan paused = default;
        for (int frame = 1; player.Phase != AutoplayPhase.Done; frame++)
        {
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long steps = world.Physics.StepCount;
            var pausedBefore = GC.GetTotalPauseDuration();
            if (gap) Thread.Sleep(3);
            jitLog?.FrameStarts();
            world.Physics.Profile?.NextFrame();
            long cpuStart = cpu ? ThreadClock.Now() : 0;
            sw.Restart();
            player.BeforeStep(world, frame);
            if (playerTimes != null) playerMs = cpu ? (ThreadClock.Now() - cpuStart) / 1e6 : sw.Elapsed.TotalMilliseconds;
            world.Step(Dt);
            if (parts != null)
            {
                stepMs = (cpu ? (ThreadClock.Now() - cpuStart) / 1e6 : sw.Elapsed.TotalMilliseconds) - playerMs;
                stepOuterMs = world.Physics.Profile!.OuterMs;
                long finishStart = cpu ? ThreadClock.Now() : 0;
                double before = sw.Elapsed.TotalMilliseconds;
                world.FinishStep();
                finishMs = cpu ? (ThreadClock.Now() - finishStart) / 1e6 : sw.Elapsed.TotalMilliseconds - before;
            }
            if (playerTimes != null) playerSw.Restart();
            player.AfterStep(world, frame);
            if (playerTimes != null) playerMs += playerSw.Elapsed.TotalMilliseconds;
            double ms = sw.Elapsed.TotalMilliseconds;
            if (slow > 0 && ms > slow)
            {
                var t = world.Physics.LastStepTimings;
                Console.WriteLine(FormattableString.Invariant(
                    $"# slow frame {frame} play {times.Count} {ms:F1} ms: steps {world.Physics.StepCount - steps} last step {t.TotalMs:F1} (flush {t.FlushMs:F1} shapes {t.ShapesMoved} solve {t.SolveMs:F1} {t.SlowestSolverPart} {t.SlowestSolverPartMs:F1} sync {t.SyncMs:F1} events {t.EventsMs:F1}) gc {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F1} ms{LastCollection()}"));
            }
            bool playing = GameManager.HasInstance && GameManager.instance.gameState.Value == GameState.Playing;
            if (counts && playing && times.Count % 300 == 0)
            {
                var physics = world.Physics;
                var (contacts, activeContacts) = physics.ContactCounts;
                Console.WriteLine(FormattableString.Invariant(
                    $"# frame {times.Count}: bodies {physics.BodyCount} awake {physics.ActiveBodyCount} resting {physics.RestingBodyCount} contacts {contacts} solved {activeContacts} pairs {physics.PotentialPairCount}"));
            }
            if (playing)
            {
                if (times.Count == 0)
                {
                    allocated = GC.GetTotalAllocatedBytes();
                    collections = GC.CollectionCount(0);
                    paused = GC.GetTotalPauseDuration();
                }
                level = PrefsManager.currentLevel.value;
                times.Add(ms);
                playerTimes?.Add(playerMs);
                awake += world.Physics.ActiveBodyCount;
                if (world.Physics.ActiveBodyCount >= busyAwake) busy.Add(ms, world.Physics);
                // Jitter's part of the frame's step: a window runs it beside its drawing.
                // --parts-from F: only the frames of play from F on (a level's late collapse).
                if (times.Count >= partsFrom) parts?.Add(frame, stepMs, stepOuterMs, finishMs, playerMs, world.Physics.Profile!);
            }
            else if (times.Count > 0)
            {
                Console.WriteLine(FormattableString.Invariant($"level={level} frames={times.Count} ") + Summary(times)
                    + FormattableString.Invariant($" awake-mean={(double)awake / times.Count:F0}")
                    + FormattableString.Invariant($" alloc-mb={(GC.GetTotalAllocatedBytes() - allocated) / 1e6:F0} gcs={GC.CollectionCount(0) - collections} gc-pause-ms={(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0}"));
                if (busy.Count > 0) Console.WriteLine(FormattableString.Invariant($"# level={level} busy (awake>={busyAwake}) ") + busy.Report());
                busy = new BusyFrames();
                if (parts != null)
                {
                    foreach (var line in parts.Report(Option(args, "--slowest", 12))) Console.WriteLine(line);
                    parts.Clear();
                }
                if (support != null) ReportSupport(support);
                if (playerTimes != null)
                {
                    Console.WriteLine("# player " + Summary(playerTimes));
                    playerTimes.Clear();
                }
                if (Array.IndexOf(args, "--hash") >= 0) Console.WriteLine(FormattableString.Invariant($"# pieces-hash={PiecesHash(world):X16}"));
                times.Clear();
                awake = 0;
            }
        }
        if (jitLog != null) foreach (var line in jitLog.Lines(firstFrame: 2)) Console.WriteLine(line);
        return player.Failed ? 1 : 0;
    }

    /// <summary>One line of the level's support counts (count, median, p90 and max ms), and what the check found; then starts afresh.</summary>
    private static void ReportSupport(SupportCountLog log)
    {
        var ms = log.Counts.Select(c => c.Ms).OrderBy(t => t).ToArray();
        double P(double q) => ms.Length == 0 ? 0 : ms[Math.Clamp((int)Math.Ceiling(q * ms.Length) - 1, 0, ms.Length - 1)];
        int held = log.Counts.Count == 0 ? 0 : log.Counts.Max(c => c.Held);
        Console.WriteLine(FormattableString.Invariant(
            $"# support counts={ms.Length} held-max={held} median={P(0.5):F3} p90={P(0.9):F3} max={P(1):F3} total={ms.Sum():F1} ms")
            + (log.Check ? FormattableString.Invariant($" checked={log.Checked} mismatches={log.Mismatches.Count}") : ""));
        foreach (var line in log.Mismatches.Take(10)) Console.WriteLine("#   " + line);
        log.Clear();
    }

    /// <summary>A hash of every piece's position and whether it is held, in scene order: two plays that end alike give the same.</summary>
    private static ulong PiecesHash(World world)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) => h = (h ^ (uint)v) * 1099511628211UL;
        foreach (var s in world.FindObjectsOfType<Shard>(true))
        {
            var p = s.Node.Transform.Position;
            Mix(BitConverter.SingleToInt32Bits(p.X));
            Mix(BitConverter.SingleToInt32Bits(p.Y));
            Mix(BitConverter.SingleToInt32Bits(p.Z));
            Mix(s.IsHeld ? 1 : 0);
        }
        return h;
    }

    private static string LastCollection()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return FormattableString.Invariant($" (last: gen {info.Generation}, promoted {info.PromotedBytes / 1e6:F1} MB, heap {info.HeapSizeBytes / 1e6:F0} MB, pinned {info.PinnedObjectsCount})");
    }
}
