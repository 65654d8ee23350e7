/*
 * Tests when GameManager ends a level, driven through GameFixture by rate messages and stepped
 * time. A high rate shows the smoke and starts a three second delay; the level finishes once that
 * delay has passed and a full rate has arrived, in either order. Rates received outside Playing
 * are ignored, and switching level starts the tally again. Further tests cover the play time, the
 * order in which state subscribers run and the smoke node.
 */
using Demolition.Engine.Scene;
using KestrelGame.Game;
using R3;

namespace Demolition.Game.Tests.Game;

public class FinishLogicTests
{
    /// <summary>
    /// Returns a fixture that is already in Playing; the calling test owns it and disposes it.
    /// </summary>
    private static GameFixture Playing()
    {
        var f = new GameFixture(levels: 2);
        f.StartPlaying();
        return f;
    }

    [Fact]
    public void Smoke_at_0_92_then_the_delay_then_a_full_rate_finishes_at_once()
    {
        using var f = Playing();
        GameFixture.Rate(0.5f);
        Assert.False(f.Manager.IsSmokeShown);
        GameFixture.Rate(0.92f);
        Assert.True(f.Manager.IsSmokeShown);
        Assert.NotNull(f.World.Find("Smoke"));

        // The delay is over after 3 s, but it is just one of the two conditions, so play goes on
        // until the full rate comes.
        f.Step(3.5f);
        Assert.Equal(GameState.Playing, f.State);

        GameFixture.Rate(1f);
        Assert.Equal(GameState.GameFinish, f.State);
    }

    [Fact]
    public void A_full_rate_first_shows_the_smoke_and_finishes_three_seconds_later()
    {
        using var f = Playing();
        GameFixture.Rate(0.5f);
        // The full rate meets one condition and, being a high rate too, starts the delay that will
        // supply the other.
        GameFixture.Rate(1f);
        Assert.True(f.Manager.IsSmokeShown);

        f.Step(2.9f);
        Assert.Equal(GameState.Playing, f.State);
        f.Step(0.2f);
        Assert.Equal(GameState.GameFinish, f.State);
    }

    [Fact]
    public void Without_a_full_rate_the_level_never_finishes_and_a_second_high_rate_starts_no_second_delay()
    {
        using var f = Playing();
        GameFixture.Rate(0.95f);
        f.Step(1f);
        GameFixture.Rate(0.97f);
        // Two delays would count to 2 on their own.
        f.Step(10f);
        Assert.Equal(GameState.Playing, f.State);
        Assert.True(f.Manager.IsSmokeShown);

        // The single delay ran out long ago, so this full rate completes the pair at once.
        GameFixture.Rate(1f);
        Assert.Equal(GameState.GameFinish, f.State);
    }

    [Fact]
    public void Rates_outside_Playing_change_nothing_and_the_counter_starts_from_zero_in_the_next_level()
    {
        using var f = new GameFixture(levels: 2);
        f.Manager.SwitchLevel();
        GameFixture.Rate(0.95f);
        GameFixture.Rate(1f);
        Assert.False(f.Manager.IsSmokeShown);

        f.Manager.gameState.Value = GameState.Playing;
        GameFixture.Rate(1f);
        f.Step(3.1f);
        Assert.Equal(GameState.GameFinish, f.State);

        // Finished: more rates count nothing toward the next level.
        GameFixture.Rate(1f);
        GameFixture.Rate(1f);
        f.Manager.SwitchLevel();
        Assert.False(f.Manager.IsSmokeShown);
        Assert.Null(f.World.Find("Smoke"));
        f.Manager.gameState.Value = GameState.Playing;
        // A high rate and its elapsed delay make one count. Anything carried over from the
        // finished level would bring it to two and end this level too early.
        GameFixture.Rate(0.95f);
        f.Step(5f);
        Assert.Equal(GameState.Playing, f.State);
    }

    [Fact]
    public void Play_time_grows_only_while_Playing_and_restarts_with_each_level()
    {
        using var f = new GameFixture(levels: 2);
        f.Manager.SwitchLevel();
        f.Step(1f);
        Assert.Equal(0f, f.Manager.playTime);

        f.Manager.gameState.Value = GameState.Playing;
        f.Step(2f);
        Assert.Equal(2f, f.Manager.playTime, 3);

        // The full rate arrives at 2 s and starts the delay, so the finish comes near 5 s and the
        // clock stops there.
        GameFixture.Rate(1f);
        f.Step(3f);
        Assert.Equal(GameState.GameFinish, f.State);
        float atFinish = f.Manager.playTime;
        Assert.Equal(5f, atFinish, 1);
        f.Step(2f);
        Assert.Equal(atFinish, f.Manager.playTime);

        f.Manager.SwitchLevel();
        Assert.Equal(0f, f.Manager.playTime);
    }

    [Fact]
    public void The_state_handler_runs_before_every_other_subscriber()
    {
        using var f = new GameFixture(levels: 1);
        f.Manager.SwitchLevel();
        // With the earlier entries gone, a matching log line must come from a state change made
        // below.
        f.ClearLogs();
        // A later subscriber notes whether the handler had logged the state change when it ran.
        var seen = new List<(GameState state, bool handlerRan)>();
        f.Manager.gameState.Subscribe(s => seen.Add((s, f.Logs.Any(l => l.text == $"Game state: {s}"))));

        f.Manager.gameState.Value = GameState.Playing;
        f.Manager.gameState.Value = GameState.GameFinish;

        // Subscribing delivers the current state, Hall, at once; that entry comes before the
        // changes under test and is skipped.
        Assert.Equal(new[] { (GameState.Playing, true), (GameState.GameFinish, true) }, seen.Skip(1));
    }

    [Fact]
    public void A_state_outside_the_enum_fails_in_the_handler_without_stopping_the_others()
    {
        using var f = new GameFixture(levels: 1);
        var seen = new List<GameState>();
        f.Manager.gameState.Subscribe(seen.Add);

        f.Manager.gameState.Value = (GameState)7;
        f.Manager.gameState.Value = GameState.Hall;

        // Loading is the value delivered on subscribing. The 7 and the later Hall show that the
        // handler's failure neither hides the bad value from this subscriber nor stops later
        // changes.
        Assert.Equal(new[] { GameState.Loading, (GameState)7, GameState.Hall }, seen);
    }

    [Fact]
    public void The_smoke_is_made_once_and_stays_hidden_until_a_high_rate()
    {
        using var f = Playing();
        // AllNodes includes inactive nodes while Find passes over them, so the pair shows that the
        // smoke exists and is hidden.
        Assert.Single(f.World.AllNodes(), n => n.Name == "Smoke");
        Assert.Null(f.World.Find("Smoke"));
        Assert.Equal(60, f.World.Time.TargetFrameRate);
    }
}
