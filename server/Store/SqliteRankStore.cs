using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Demolition.Server.Store;

/// <summary>
/// The store in one SQLite file (write-ahead log, so readers never wait for the writer). SQLite takes one writer
/// at a time; writes queue on a semaphore instead of failing as busy, so no submission is lost under load.
/// </summary>
public sealed class SqliteRankStore : SqlRankStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteRankStore(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Kind => "sqlite";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await base.InitializeAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override async Task WriteAsync(Func<Task> write, CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        try { await write(); }
        finally { _writer.Release(); }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
