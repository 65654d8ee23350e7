/*
 * Checks how ConnectionMeter turns a count of remaining connections into a destroyed share between
 * 0 and 1. Begin sets the baseline and comes first; RateOf is then checked for single counts and
 * Tick for a falling sequence.
 */
using KestrelGame.Control;

namespace Demolition.Game.Tests.Control;

public class ConnectionMeterTests
{
    [Theory]
    [InlineData(10, 8, 2)]
    [InlineData(7, 5, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 0, 1)]
    public void The_start_count_splits_into_what_must_break_and_what_may_stay(int start, int max, int difference)
    {
        var m = new ConnectionMeter();
        m.Begin(start);
        Assert.Equal(max, m.maxConnectCount);
        Assert.Equal(difference, m.difference);
        Assert.Equal(max, m.nowConnectCount);
    }

    /// <summary>
    /// From 10, 8 breaks make the full rate, so 5 left gives (10 - 5) / 8 = 0.625. A start of 0
    /// counts as fully destroyed.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0f)]
    [InlineData(10, 5, 0.625f)]
    [InlineData(10, 2, 1f)]
    [InlineData(10, 0, 1f)]
    [InlineData(7, 4, 0.6f)]
    [InlineData(1, 0, 1f)]
    [InlineData(0, 0, 1f)]
    public void A_count_gives_the_destroyed_share(int start, int count, float rate)
    {
        var m = new ConnectionMeter();
        m.Begin(start);
        Assert.Equal(rate, m.RateOf(count), 5);
    }

    [Fact]
    public void Only_a_changed_rate_is_reported()
    {
        var m = new ConnectionMeter();
        m.Begin(10);
        var reported = new List<float>();
        // The opening 10 gives rate 0 and is not reported; going from 2 to 1 keeps the rate at 1,
        // so it adds nothing either.
        foreach (var count in new[] { 10, 9, 9, 5, 5, 2, 1 })
            if (m.Tick(count, out var rate)) reported.Add(rate);

        Assert.Equal(new[] { 0.125f, 0.625f, 1f }, reported);
        Assert.Equal(0, m.nowConnectCount);
    }
}
