/*
 * Gives a test its own PostgreSQL schema, so that tests sharing one database do not see each
 * other's tables. CreateAsync makes the schema over the base connection and returns a connection
 * string bound to it; DisposeAsync goes back to the base connection to drop it. Stores using the
 * string should be disposed first.
 */
using Npgsql;

namespace Demolition.Server.Tests.Support;

/// <summary>A schema of its own for one test in the test database, dropped afterwards; its connection string uses it.</summary>
public sealed class PostgresSchema : IAsyncDisposable
{
    private readonly string _baseConnection;
    private readonly string _name;

    private PostgresSchema(string baseConnection, string name, string connectionString)
    {
        _baseConnection = baseConnection;
        _name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresSchema> CreateAsync()
    {
        var baseConnection = PostgresFactAttribute.ConnectionString!;
        // A schema name cannot be an SQL parameter, so it goes into the text; a letter prefix and
        // hex digits need no quoting.
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // With this search path, unqualified table names resolve to the new schema.
        var cs = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = name }.ToString();
        return new PostgresSchema(baseConnection, name, cs);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_baseConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_name} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
