/*
 * Keeps players and their best scores in two tables and answers rankings from them. The public
 * writes hand a callback to WriteAsync, which supplies the connection and transaction; reads open
 * a connection of their own. Subclasses supply OpenAsync and may replace how writes are run or the
 * tables created. The ranking order is spelled out in the index, SelectTop and CountAhead, and
 * these must change together.
 */
using System.Data.Common;

namespace Demolition.Server.Store;

/// <summary>
/// The one schema and the one set of queries, shared by the SQLite and PostgreSQL stores. Every value from a
/// request travels as a parameter; no request text is ever part of the SQL.
/// </summary>
public abstract class SqlRankStore : IRankStore
{
    /// <summary>
    /// Safe to repeat at each start, as existing tables and indexes are left alone. The index
    /// follows the order of SelectTop, so the top rows can be read without sorting the whole type.
    /// </summary>
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            machine TEXT NOT NULL PRIMARY KEY,
            nickname TEXT NOT NULL,
            country INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS scores (
            machine TEXT NOT NULL,
            rank_type INTEGER NOT NULL,
            value DOUBLE PRECISION NOT NULL,
            updated BIGINT NOT NULL,
            PRIMARY KEY (machine, rank_type)
        );
        CREATE INDEX IF NOT EXISTS scores_by_value ON scores (rank_type, value DESC, updated, machine);
        """;

    /// <summary>
    /// A new player starts with country 0; for a known one only the nickname changes, so a country
    /// set earlier survives.
    /// </summary>
    private const string UpsertNickName = """
        INSERT INTO players (machine, nickname, country) VALUES (@machine, @nickname, 0)
        ON CONFLICT (machine) DO UPDATE SET nickname = excluded.nickname
        """;

    /// <summary>
    /// The mirror of UpsertNickName: a player first seen here gets an empty nickname, which
    /// satisfies NOT NULL until a real one arrives.
    /// </summary>
    private const string UpsertCountry = """
        INSERT INTO players (machine, nickname, country) VALUES (@machine, '', @country)
        ON CONFLICT (machine) DO UPDATE SET country = excluded.country
        """;

    /// <summary>
    /// The comparison is strict, so a repeated best keeps its older stamp and its place among ties.
    /// With 50 stored, another 50 or a 40 changes nothing, while 60 replaces both value and stamp.
    /// </summary>
    private const string UpsertBest = """
        INSERT INTO scores (machine, rank_type, value, updated) VALUES (@machine, @type, @value, @updated)
        ON CONFLICT (machine, rank_type) DO UPDATE SET value = excluded.value, updated = excluded.updated
        WHERE excluded.value > scores.value
        """;

    /// <summary>
    /// The inner join drops a score that has no player row, which is why a submission writes the
    /// player too.
    /// </summary>
    private const string SelectTop = """
        SELECT s.machine, p.nickname, s.value, p.country
        FROM scores s JOIN players p ON p.machine = s.machine
        WHERE s.rank_type = @type
        ORDER BY s.value DESC, s.updated, s.machine
        LIMIT @top
        """;

    /// <summary>
    /// The type condition sits in the join, not in WHERE, so a known player without a score of this
    /// type still yields a row, with null value and stamp.
    /// </summary>
    private const string SelectOwn = """
        SELECT p.nickname, p.country, s.value, s.updated
        FROM players p LEFT JOIN scores s ON s.machine = p.machine AND s.rank_type = @type
        WHERE p.machine = @machine
        """;

    /// <summary>
    /// Counts the rows that SelectTop would place before the given one. If the scores are 90, 70
    /// with stamp 5 and 70 with stamp 8, the last has two ahead and ranks third.
    /// </summary>
    private const string CountAhead = """
        SELECT COUNT(*) FROM scores
        WHERE rank_type = @type
          AND (value > @value OR (value = @value AND (updated < @updated OR (updated = @updated AND machine < @machine))))
        """;

    /// <summary>
    /// Last stamp handed out, shared by concurrent submissions and changed only by compare-and-swap
    /// in NextStamp.
    /// </summary>
    private long _lastStamp;

    public abstract string Kind { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Runs one write in a transaction of its own. A store whose engine takes one writer at a time overrides this to
    /// queue writes and commit several in one transaction.
    /// </summary>
    protected virtual async Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // If the callback throws, the commit is skipped and disposing the transaction rolls the
        // write back.
        await write(c, tx);
        await tx.CommitAsync(ct);
    }

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Exec(c, null, Schema, ct);
    }

    // The writes do not take the caller's cancellation once queued: a submission that was accepted is stored.
    public Task SubmitScoreAsync(string machine, string nickName, int rankType, double value, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Both statements share a transaction, so a score is never committed without the
            // player row that SelectTop joins to.
            await Exec(c, tx, UpsertNickName, default, ("machine", machine), ("nickname", nickName));
            // The stamp is drawn when the write runs, not when the method is called, so ties
            // follow the order of execution.
            await Exec(c, tx, UpsertBest, default, ("machine", machine), ("type", rankType), ("value", value), ("updated", NextStamp()));
        }, ct);

    public Task SetCountryAsync(string machine, int country, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, UpsertCountry, default, ("machine", machine), ("country", country)), ct);

    public Task SetNickNameAsync(string machine, string nickName, CancellationToken ct = default) =>
        WriteAsync((c, tx) => Exec(c, tx, UpsertNickName, default, ("machine", machine), ("nickname", nickName)), ct);

    public async Task<Ranking> GetRankingAsync(int rankType, string? machine, int top, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = new List<RankRow>();
        await using (var cmd = Command(c, null, SelectTop, ("type", rankType), ("top", top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            // The rank is the row's position, counted from 1. Column numbers follow the SELECT
            // list, so reordering that list means changing them here.
            while (await r.ReadAsync(ct))
                rows.Add(new RankRow(rows.Count + 1, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetInt32(3)));
        }
        if (machine == null) return new Ranking(rankType, rows, null, null, 0);

        string? nick = null;
        int country = 0;
        double? value = null;
        long updated = 0;
        await using (var cmd = Command(c, null, SelectOwn, ("type", rankType), ("machine", machine)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                nick = r.GetString(0);
                country = r.GetInt32(1);
                // A null value means the join found no score, so the stamp is null as well and
                // must not be read.
                if (!r.IsDBNull(2)) { value = r.GetDouble(2); updated = r.GetInt64(3); }
            }
        }
        RankRow? own = null;
        // The own rank is counted separately because the player may lie beyond the top rows. With
        // no value there is no rank, yet nickname and country are still returned.
        if (value is { } v)
        {
            await using var cmd = Command(c, null, CountAhead, ("type", rankType), ("value", v), ("updated", updated), ("machine", machine));
            long ahead = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
            own = new RankRow((int)ahead + 1, machine, nick ?? "", v, country);
        }
        return new Ranking(rankType, rows, own, nick, country);
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>Order of arrival for equal values; strictly increasing within this instance.</summary>
    private long NextStamp()
    {
        long now = DateTime.UtcNow.Ticks;
        long last, next;
        do
        {
            last = Interlocked.Read(ref _lastStamp);
            // Falls back to last + 1 when the clock stands still or runs backwards: with last at
            // 100, a reading of 100 or 90 gives 101. If another thread changed the field
            // meanwhile, the loop tries again from the new value.
            next = Math.Max(now, last + 1);
        } while (Interlocked.CompareExchange(ref _lastStamp, next, last) != last);
        return next;
    }

    protected static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The caller owns the command and must dispose it. Names are passed without the "@", which is
    /// added here to match the SQL text.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
