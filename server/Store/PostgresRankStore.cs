using System.Data.Common;
using Npgsql;

namespace Demolition.Server.Store;

/// <summary>
/// The store in PostgreSQL, for when one machine is not enough: any number of stateless service instances share
/// it. Concurrent writes are made safe by the database (upserts on the primary keys).
/// </summary>
public sealed class PostgresRankStore : SqlRankStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresRankStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "postgres";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // Several instances may start at once: one of them creates the tables, the others wait for it.
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var lockCmd = c.CreateCommand())
        {
            lockCmd.Transaction = tx;
            lockCmd.CommandText = "SELECT pg_advisory_xact_lock(20005)";
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = Schema;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
