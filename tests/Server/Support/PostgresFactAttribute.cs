namespace Demolition.Server.Tests.Support;

/// <summary>A test that needs PostgreSQL: skipped, with the reason, unless DEMOLITION_TEST_POSTGRES holds a connection string.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "DEMOLITION_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString))
            Skip = $"PostgreSQL store tests need {Variable} (a connection string); .ci/run starts a server and sets it";
    }

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable);
}
