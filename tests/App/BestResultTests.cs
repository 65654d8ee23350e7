/*
 * Seeds a best result for level 1, lets autoplay win two levels, and checks that only the missing
 * result is filled in.
 */
using Demolition.Engine.Storage;

namespace Demolition.App.Tests;

public class BestResultTests
{
    [Fact]
    public void Autoplay_stores_each_won_level_s_best_result_and_never_replaces_a_better_one()
    {
        using var tmp = new TempDir();
        var seed = SettingsStore.Open(tmp.Path);
        seed.SetInt("level1_stars", 3);
        seed.SetFloat("level1_bestTime", 1.0f);
        // Written out before the run, which opens the directory through a store of its own.
        seed.Flush();

        AutoplayTests.AutoplayPractice(tmp, levels: 2);

        var store = SettingsStore.Open(tmp.Path);
        Assert.Equal((3, 1.0f), (store.GetInt("level1_stars", 0), store.GetFloat("level1_bestTime", 0)));
        Assert.InRange(store.GetInt("level2_stars", 0), 1, 3);
        Assert.InRange(store.GetFloat("level2_bestTime", 0), 0.1f, 180f);
        // Only two levels were won, so the third must have no entry.
        Assert.False(store.HasKey("level3_stars"));
    }
}
