using Demolition.TestSupport;
using KestrelGame.Game;
using Xunit.Abstractions;

namespace Demolition.Game.Tests.Content;

/// <summary>
/// A level is won by a steady play within three minutes; the printed frames are the measure for the star times.
/// The session's physics is repeatable, so a play takes the same frames every run; but any change to the physics,
/// the levels or the player moves a big level's play time by up to a third (the castle has taken 60-100 s), so the
/// star times are not asserted here. One class per level (below): xunit runs the classes side by side.
/// A big level plays in a process of its own (<see cref="SteadyPlayProgram"/>): the physics library's worker pool
/// is one per process, and two big worlds in one process would take turns at it. Run one by hand with
/// <c>dotnet Demolition.Game.Tests.dll steady-play LEVEL</c> from the test build's folder.
/// </summary>
public abstract class SteadyPlay(int level, ITestOutputHelper output, bool ownProcess = false)
{
    public int Level => level;

    [Fact]
    [Trait("Category", "Play")]
    public void The_level_is_won_by_a_steady_play()
    {
        if (!ownProcess)
        {
            output.WriteLine(Play(level));
            return;
        }
        var run = ChildProcess.Run(typeof(SteadyPlay).Assembly.Location, TimeSpan.FromMinutes(15), [SteadyPlayProgram.Verb, $"{level}"]);
        output.WriteLine(run.Output);
        Assert.True(run.Code == 0, $"level {level}: {run}");
    }

    /// <summary>Plays the level from its hall; returns the line to print, or throws the failed assertion.</summary>
    internal static string Play(int level)
    {
        using var s = new HeadlessSession(level);
        var r = FullChainTests.Play(s, 60 * 180);
        var info = s.Manager.levelInfo!;
        var line = $"level {level}: {s.State} after {r.Frames} frames ({r.Frames / 60f:0.0} s), stars at {info.threeStarTime}/{info.twoStarTime} s";
        Assert.True(s.State == GameState.GameFinish, line);
        Assert.True(info.threeStarTime < info.twoStarTime, "three stars need a faster play than two");
        return line;
    }
}
