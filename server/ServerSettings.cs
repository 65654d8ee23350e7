namespace Demolition.Server;

/// <summary>
/// The service's settings: where it keeps its data and which store it uses. From the command line
/// (<c>--data-dir DIR</c>, <c>--Store:Postgres "Host=...;..."</c>), the environment (<c>DEMOLITION_SERVER_</c>
/// prefix, for example <c>DEMOLITION_SERVER_Store__Postgres</c>) or appsettings.json.
/// </summary>
public sealed record ServerSettings(string DataDir, string? PostgresConnectionString)
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "demolition-server");

    public static ServerSettings From(IConfiguration config)
    {
        var dir = config["data-dir"] ?? config["DataDir"];
        var pg = config["Store:Postgres"];
        return new ServerSettings(
            string.IsNullOrWhiteSpace(dir) ? DefaultDataDir : Path.GetFullPath(dir),
            string.IsNullOrWhiteSpace(pg) ? null : pg);
    }
}
