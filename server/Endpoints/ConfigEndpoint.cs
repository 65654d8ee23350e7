using System.Text.RegularExpressions;

namespace Demolition.Server.Endpoints;

/// <summary>
/// GET /Config/{kind}/{platform}/ADRuleCfg_{name}.json: the placement configuration. The data folder's
/// config/{kind}/{platform}/ADRuleCfg_{name}.json when there is one, else the game's packaged file of that name.
/// Only plain names reach the file system; anything else is 404.
/// </summary>
public static partial class ConfigEndpoint
{
    public static void Map(IEndpointRouteBuilder app, ServerSettings settings)
    {
        string packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
        app.MapGet("/Config/{kind}/{platform}/ADRuleCfg_{name}.json", (string kind, string platform, string name) =>
        {
            if (!Number().IsMatch(kind) || !Number().IsMatch(platform) || !Name().IsMatch(name)) return Results.NotFound();
            string file = $"ADRuleCfg_{name}.json";
            var own = Path.Combine(settings.DataDir, "config", kind, platform, file);
            if (File.Exists(own)) return Results.File(own, "application/json");
            var shipped = Directory.Exists(packaged)
                ? Directory.EnumerateFiles(packaged, file, SearchOption.AllDirectories).FirstOrDefault()
                : null;
            return shipped != null ? Results.File(shipped, "application/json") : Results.NotFound();
        });
    }

    [GeneratedRegex("^[0-9]{1,9}$")]
    private static partial Regex Number();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex Name();
}
