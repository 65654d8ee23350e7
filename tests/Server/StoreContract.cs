/*
 * Holds the store checks as static methods over IRankStore, so that the same assertions run
 * against each database. Every method initialises the store itself and then works only through the
 * interface; the caller creates the store and disposes it. The store must be empty at the start,
 * because names such as "m1" recur between the methods and ranks and counts are compared exactly.
 */
using Demolition.Server.Store;

namespace Demolition.Server.Tests;

/// <summary>What every store must do; run against SQLite and PostgreSQL by the two test classes.</summary>
public static class StoreContract
{
    public static async Task Best_values_per_machine_and_type_in_rank_order(IRankStore store)
    {
        await store.InitializeAsync();
        await store.InitializeAsync();   // a second start finds the tables
        await store.SubmitScoreAsync("m1", "one", 1, 50);
        await store.SubmitScoreAsync("m1", "one again", 1, 40);   // lower: value stays, nickname follows
        await store.SubmitScoreAsync("m2", "two", 1, 70);
        await store.SubmitScoreAsync("m3", "three", 1, 50);       // ties with m1, came later
        await store.SubmitScoreAsync("m1", "one", 2, 3);
        await store.SubmitScoreAsync("m4", "it's; DROP TABLE scores;--", 1, 10);

        // Equal values rank by arrival and do not share a place: m1 and m3 both hold 50, so they
        // get 2 and 3.
        var r = await store.GetRankingAsync(1, "m3", 50);
        Assert.Equal(["m2", "m1", "m3", "m4"], r.Top.Select(e => e.Machine));
        Assert.Equal([1, 2, 3, 4], r.Top.Select(e => e.Rank));
        Assert.Equal([70d, 50, 50, 10], r.Top.Select(e => e.Value));
        // The last type 1 submission of m1 said "one again", but the type 2 one after it said
        // "one": the nickname belongs to the machine, not to a ranking type.
        Assert.Equal("one", r.Top[1].NickName);
        Assert.Equal("it's; DROP TABLE scores;--", r.Top[3].NickName);
        Assert.Equal(3, r.Own!.Rank);

        // The limit cuts the list only. The own rank still counts the whole ranking, so m4 is 4th
        // although the list ends at 2.
        var top2 = await store.GetRankingAsync(1, "m4", 2);
        Assert.Equal(2, top2.Top.Count);
        Assert.Equal((4, 10d), (top2.Own!.Rank, top2.Own.Value));

        var stars = await store.GetRankingAsync(2, null, 50);
        Assert.Equal(3d, Assert.Single(stars.Top).Value);
        Assert.Null(stars.Own);
    }

    public static async Task Country_and_nickname_without_a_score(IRankStore store)
    {
        await store.InitializeAsync();
        await store.SetCountryAsync("p", 86);
        await store.SetNickNameAsync("p", "玩家");
        await store.SetCountryAsync("p", 49);
        var r = await store.GetRankingAsync(1, "p", 50);
        Assert.Empty(r.Top);
        Assert.Null(r.Own);
        Assert.Equal(("玩家", 49), (r.OwnNickName, r.OwnCountry));

        // The country was set before any score existed and must appear on the first row the
        // machine gets.
        await store.SubmitScoreAsync("p", "玩家", 1, 5);
        var after = await store.GetRankingAsync(1, "p", 50);
        Assert.Equal(49, Assert.Single(after.Top).Country);

        var unknown = await store.GetRankingAsync(1, "nobody", 50);
        Assert.Equal((null, 0), (unknown.OwnNickName, unknown.OwnCountry));
    }

    public static async Task Concurrent_submissions_are_all_kept(IRankStore store)
    {
        await store.InitializeAsync();
        const int players = 40, each = 5;
        // 200 submissions, up to 32 at once. Machine m7 sends 7, 47, 87, 127 and 167 in no fixed
        // order, and 167 must remain.
        await Parallel.ForEachAsync(Enumerable.Range(0, players * each), new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (i, ct) => await store.SubmitScoreAsync("m" + (i % players), "p" + (i % players), 1, i, ct));
        var r = await store.GetRankingAsync(1, null, 1000);
        Assert.Equal(players, r.Top.Count);
        // Each player's best is its last value: (each - 1) * players + its index.
        Assert.All(r.Top, e => Assert.Equal((each - 1) * players + int.Parse(e.Machine[1..]), e.Value));
    }

    public static async Task A_failing_write_fails_alone(IRankStore store)
    {
        await store.InitializeAsync();
        // ToArray starts all 30 writes before one is awaited, so the bad one runs among good ones.
        // The store must fail through the returned task: a throw from the call itself would end
        // the test here.
        var writes = Enumerable.Range(0, 30).Select(i => i == 15
            ? store.SubmitScoreAsync("bad", null!, 1, 1)   // cannot be written
            : store.SubmitScoreAsync("m" + i, "p", 1, i)).ToArray();
        await Assert.ThrowsAnyAsync<Exception>(() => writes[15]);
        await Task.WhenAll(writes.Where((_, i) => i != 15));
        Assert.Equal(29, (await store.GetRankingAsync(1, null, 100)).Top.Count);
    }
}
