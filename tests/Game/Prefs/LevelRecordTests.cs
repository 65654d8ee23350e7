/*
 * Tests how a level's best result is stored, replaced and read back, using an in-memory settings
 * store. Bind writes raw values under the level2 keys and then initialises a LevelRecord on them,
 * so a test can start from any stored state, including invalid ones. The store has to be filled
 * before Init, which is where damaged values are detected.
 */
using Demolition.Engine.Logging;
using Demolition.Engine.Storage;
using KestrelBasic.Common;
using KestrelGame.Prefs;

namespace Demolition.Game.Tests.Prefs;

public class LevelRecordTests
{
    /// <summary>
    /// Equal stars need a strictly shorter time (39.9 beats 40, 40 does not), and fewer stars lose
    /// even when faster. Offers of 0 or 4 stars or a NaN time are refused.
    /// </summary>
    [Theory]
    // stored stars, time; offered stars, time → replaced
    [InlineData(0, 0f, 1, 80f, true)]
    [InlineData(2, 40f, 3, 25f, true)]
    [InlineData(2, 40f, 2, 39.9f, true)]
    [InlineData(2, 40f, 2, 40f, false)]
    [InlineData(3, 1f, 3, 5f, false)]
    [InlineData(3, 1f, 2, 0.5f, false)]
    [InlineData(0, 0f, 0, 5f, false)]
    [InlineData(0, 0f, 4, 5f, false)]
    [InlineData(0, 0f, 2, float.NaN, false)]
    public void Only_a_better_result_replaces_the_stored_one(int stars, float time, int newStars, float newTime, bool replaced)
    {
        var store = SettingsStore.InMemory();
        var r = Bind(store, stars, time);
        Assert.Equal(replaced, r.Offer(newStars, newTime));
        var expected = replaced ? (newStars, newTime) : (stars, time);
        // Reads the store and not the record, so a refused offer must also leave the saved values
        // alone.
        Assert.Equal(expected, (store.GetInt("level2_stars", 0), store.GetFloat("level2_bestTime", 0)));
    }

    /// <summary>
    /// Stars and time must fit together: 2 stars with no time, or a time with 0 stars, count as
    /// damaged too.
    /// </summary>
    [Theory]
    [InlineData(7, 12f)]
    [InlineData(-1, 12f)]
    [InlineData(2, -3f)]
    [InlineData(2, float.PositiveInfinity)]
    [InlineData(2, 0f)]
    [InlineData(0, 9f)]
    public void A_damaged_stored_result_reads_as_no_result_with_a_logged_error(int stars, float time)
    {
        var store = SettingsStore.InMemory();
        var errors = new List<string>();
        // The log event can be raised on other threads, hence the lock.
        void OnLog(string text, string stack, LogLevel level) { if (level == LogLevel.Error) lock (errors) errors.Add(text); }
        EngineLog.MessageReceivedThreaded += OnLog;
        try
        {
            var r = Bind(store, stars, time);
            Assert.False(r.HasResult);
            Assert.Equal((0, 0f), (r.stars.Value, r.bestTime.Value));
            Assert.Single(errors, e => e.Contains("level2"));
            Assert.False(store.HasKey("level2_stars"));
            Assert.True(r.Offer(1, 30f));
        }
        finally { EngineLog.MessageReceivedThreaded -= OnLog; }
    }

    private static LevelRecord Bind(SettingsStore store, int stars, float time)
    {
        // Zeros are not written, so a zero argument stands for a missing key.
        if (stars != 0) store.SetInt("level2_stars", stars);
        if (time != 0) store.SetFloat("level2_bestTime", time);
        var r = new LevelRecord();
        r.Init(new PrefsStorage(store), LevelRecords.KeyOf(2));
        return r;
    }
}
