using KestrelGame.Game;
using Xunit.Abstractions;

namespace Demolition.Game.Tests.Content;

/// <summary>
/// A level is won by a steady play within three minutes; the printed frames are the measure for the star times.
/// The session's physics is repeatable, so a play takes the same frames every run; but any change to the physics,
/// the levels or the player moves a big level's play time by up to a third (the castle has taken 60-100 s), so the
/// star times are not asserted here. One class per level (below): xunit runs the classes side by side.
/// </summary>
public abstract class SteadyPlay(int level, ITestOutputHelper output)
{
    public int Level => level;

    [Fact]
    [Trait("Category", "Play")]
    public void The_level_is_won_by_a_steady_play()
    {
        using var s = new HeadlessSession(level);
        var r = FullChainTests.Play(s, 60 * 180);
        var info = s.Manager.levelInfo!;
        output.WriteLine($"level {level}: {s.State} after {r.Frames} frames ({r.Frames / 60f:0.0} s), stars at {info.threeStarTime}/{info.twoStarTime} s");
        Assert.Equal(GameState.GameFinish, s.State);
        Assert.True(info.threeStarTime < info.twoStarTime, "three stars need a faster play than two");
    }
}
