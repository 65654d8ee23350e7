using Demolition.Server;

try
{
    StatServer.Build(args).Run();
}
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
{
    // A store that cannot be reached or a data folder that cannot be written: one line, not a stack trace.
    Console.Error.WriteLine($"demolition-server: cannot start: {e.GetType().Name}: {e.Message}");
    return 1;
}
return 0;
