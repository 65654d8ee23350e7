using Demolition.Server.Endpoints;
using Demolition.Server.HouseAds;
using Demolition.Server.Store;

namespace Demolition.Server;

/// <summary>
/// The statistics, configuration and house-ad service: the other side of the game's network protocols.
/// Stateless apart from its store, so several instances behind a load balancer can share one PostgreSQL store.
/// </summary>
public static class StatServer
{
    /// <summary>Builds the service from command-line arguments (<c>--urls</c>, <c>--data-dir</c>, <c>--Store:Postgres</c>).</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Configuration.AddEnvironmentVariables("DEMOLITION_SERVER_");
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);

        var settings = ServerSettings.From(builder.Configuration);
        Directory.CreateDirectory(settings.DataDir);
        IRankStore store = settings.PostgresConnectionString is { } pg
            ? new PostgresRankStore(pg)
            : new SqliteRankStore(Path.Combine(settings.DataDir, "stats.db"));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        var catalogue = new HouseAdCatalogue(settings.DataDir);
        builder.Services.AddSingleton(catalogue);

        var app = builder.Build();
        catalogue.Load(app.Logger);
        // The tables exist before the first request is taken.
        store.InitializeAsync().GetAwaiter().GetResult();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());

        StatisticsEndpoint.Map(app);
        ConfigEndpoint.Map(app, settings);
        HouseAdEndpoints.Map(app, catalogue);
        LeaderboardEndpoint.Map(app);
        app.Logger.LogInformation("Store: {Kind}; data folder {Dir}", store.Kind, settings.DataDir);
        return app;
    }
}
