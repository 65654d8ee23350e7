/*
 * Runs the StoreContract checks against the SQLite and PostgreSQL stores, and adds a restart check
 * for the first and a check through the whole service for the second. xUnit builds a new class
 * instance for each test, so each SQLite test has a folder of its own, while each PostgreSQL test
 * creates its own schema. Both give the contract the empty store it needs.
 */
using Demolition.Server.Store;
using Demolition.Server.Tests.Support;

namespace Demolition.Server.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("demolition-store-").FullName;

    /// <summary>
    /// Each call makes a new store over the same file, which is how the restart test finds the
    /// earlier data.
    /// </summary>
    private SqliteRankStore Store() => new(Path.Combine(_dir, "stats.db"));

    [Fact]
    public async Task Best_values_per_machine_and_type_in_rank_order()
    {
        await using var s = Store();
        await StoreContract.Best_values_per_machine_and_type_in_rank_order(s);
    }

    [Fact]
    public async Task Country_and_nickname_without_a_score()
    {
        await using var s = Store();
        await StoreContract.Country_and_nickname_without_a_score(s);
    }

    [Fact]
    public async Task Concurrent_submissions_are_all_kept()
    {
        await using var s = Store();
        await StoreContract.Concurrent_submissions_are_all_kept(s);
    }

    [Fact]
    public async Task A_failing_write_fails_alone()
    {
        await using var s = Store();
        await StoreContract.A_failing_write_fails_alone(s);
    }

    [Fact]
    public async Task Values_survive_a_restart()
    {
        // Leaving this block disposes the first store before the second one opens, so the 12 read
        // below has to come from the file.
        await using (var s = Store())
        {
            await s.InitializeAsync();
            await s.SubmitScoreAsync("m", "n", 1, 12);
        }
        await using var again = Store();
        await again.InitializeAsync();
        Assert.Equal(12d, Assert.Single((await again.GetRankingAsync(1, null, 50)).Top).Value);
    }

    public void Dispose()
    {
        // A file that is still held must not fail a test whose assertions passed.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}

public sealed class PostgresStoreTests
{
    private static async Task Run(Func<IRankStore, Task> contract)
    {
        // Disposal runs in reverse order: the store closes before its schema is dropped. Swapping
        // the two declarations would drop the tables under a live store.
        await using var schema = await PostgresSchema.CreateAsync();
        await using var store = new PostgresRankStore(schema.ConnectionString);
        await contract(store);
    }

    [PostgresFact]
    public Task Best_values_per_machine_and_type_in_rank_order() => Run(StoreContract.Best_values_per_machine_and_type_in_rank_order);

    [PostgresFact]
    public Task Country_and_nickname_without_a_score() => Run(StoreContract.Country_and_nickname_without_a_score);

    [PostgresFact]
    public Task Concurrent_submissions_are_all_kept() => Run(StoreContract.Concurrent_submissions_are_all_kept);

    [PostgresFact]
    public Task A_failing_write_fails_alone() => Run(StoreContract.A_failing_write_fails_alone);

    [PostgresFact]
    public async Task The_service_on_postgres_ranks_a_submitted_score()
    {
        await using var schema = await PostgresSchema.CreateAsync();
        await using var server = await ServerHost.StartAsync(schema.ConnectionString);
        using var http = new HttpClient();
        await ServiceTests.Post(http, server, 20005, "{\"KindID\":1,\"Machine\":\"pg\",\"NickName\":\"n\",\"RankType\":1,\"Num\":9.5}");
        var board = await http.GetStringAsync(server.BaseUrl + "/api/leaderboard/1");
        // Shows that the connection string really selected the store; the value check alone would
        // pass with any store.
        Assert.Contains("\"store\":\"postgres\"", board);
        Assert.Contains("\"nickName\":\"n\",\"value\":9.5", board);
    }
}
