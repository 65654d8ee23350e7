/*
 * Starts the service through StatServer.Build with command-line arguments, as a process start
 * would, and exposes its address, data folder and services to the test. StartAsync returns only
 * once the server is listening, and DisposeAsync stops it before deleting the folder.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Demolition.Server.Tests.Support;

/// <summary>The real service, in this process, on a free loopback port, with a data folder of its own.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerHost(WebApplication app, string dataDir, string baseUrl)
    {
        _app = app;
        DataDir = dataDir;
        BaseUrl = baseUrl;
    }

    public string DataDir { get; }
    public string BaseUrl { get; }
    public string StatisticsUrl => BaseUrl + "/GameStatic.asmx/GameStaticData";
    public IServiceProvider Services => _app.Services;

    public static async Task<ServerHost> StartAsync(string? postgres = null, string? dataDir = null)
    {
        // A folder passed in by the caller is also deleted on dispose, so it must not hold
        // anything the test still needs.
        dataDir ??= Path.Combine(Path.GetTempPath(), "demolition-server-test-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default", "Warning" };
        if (postgres != null) args.AddRange(["--Store:Postgres", postgres]);
        var app = StatServer.Build(args.ToArray());
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address is known only after the start. The
        // trailing slash goes because paths are appended with their own.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, dataDir, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
