using System.Diagnostics;
using Demolition.Autoplay;
using Demolition.Engine.Destruction;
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
/// player's work, reported for each level played.
/// </summary>
internal static class PlayBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int levels = Option(args, "--levels", 3);
        int width = Option(args, "--width", 1280), height = Option(args, "--height", 720);
        Console.WriteLine($"# {Environment.ProcessorCount} cores, {levels} levels, {width}x{height}, dt {Dt:F4} s");
        using var world = new World(SettingsStore.InMemory());
        world.Screen.Width = width;
        world.Screen.Height = height;
        DestructionWarmUp.Run(world);
        GameScene.Build(world);
        var player = new AutoplayPlayer(new AutoplaySettings { Levels = levels });

        var times = new List<double>();
        var sw = new Stopwatch();
        int level = 0;
        for (int frame = 1; player.Phase != AutoplayPhase.Done; frame++)
        {
            sw.Restart();
            player.BeforeStep(world, frame);
            world.Step(Dt);
            player.AfterStep(world, frame);
            bool playing = GameManager.HasInstance && GameManager.instance.gameState.Value == GameState.Playing;
            if (playing)
            {
                level = PrefsManager.currentLevel.value;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            else if (times.Count > 0)
            {
                Console.WriteLine(FormattableString.Invariant($"level={level} frames={times.Count} ") + Summary(times));
                times.Clear();
            }
        }
        return player.Failed ? 1 : 0;
    }
}
