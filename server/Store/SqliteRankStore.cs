using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Demolition.Server.Store;

/// <summary>
/// The store in one SQLite file (write-ahead log, so readers never wait for the writer). SQLite takes one writer
/// at a time, so writes queue for a single writer that commits everything waiting in one transaction (one disk
/// sync for many submissions); each caller is answered once its write is committed, so none is lost or reported
/// stored before it is. A write that fails is retried alone so that it fails only itself.
/// </summary>
public sealed class SqliteRankStore : SqlRankStore
{
    /// <summary>Writes committed together at most.</summary>
    public const int MaxBatch = 512;

    private sealed record Pending(Func<DbConnection, DbTransaction, Task> Write, TaskCompletionSource Done);

    private readonly string _connectionString;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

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
        _writer = Task.Run(WriteLoop);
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

    protected override Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken ct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(new Pending(write, done)), this);
        return done.Task;
    }

    private async Task WriteLoop()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var p)) batch.Add(p);
            try
            {
                await Commit(batch);
                foreach (var p in batch) p.Done.TrySetResult();
            }
            catch (Exception) when (batch.Count > 1)
            {
                // Find the one that fails: every write on its own.
                foreach (var p in batch)
                {
                    try { await Commit([p]); p.Done.TrySetResult(); }
                    catch (Exception e) { p.Done.TrySetException(e); }
                }
            }
            catch (Exception e)
            {
                batch[0].Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private async Task Commit(IReadOnlyList<Pending> writes)
    {
        await using var c = await OpenAsync(default);
        await using var tx = await c.BeginTransactionAsync();
        foreach (var w in writes) await w.Write(c, tx);
        await tx.CommitAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
        SqliteConnection.ClearAllPools();
    }
}
