using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Demolition.Server.Tests.Support;

/// <summary>
/// A loopback HTTP server whose every answer a test decides: the handler sees each request after its path and body
/// were recorded. For the failure cases the real service never produces on purpose (500, a hang, a 4-byte reply).
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public sealed record Hit(string Method, string Path, byte[] Body);

    private ScriptedServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<Hit> Hits { get; } = new();

    public int HitCount(string path) => Hits.Count(h => h.Path == path);

    public static async Task<ScriptedServer> StartAsync(Func<HttpContext, byte[], Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        ScriptedServer? self = null;
        app.Run(async ctx =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted);
            self!.Hits.Enqueue(new Hit(ctx.Request.Method, ctx.Request.Path.Value ?? "", body.ToArray()));
            try { await handler(ctx, body.ToArray()); }
            catch (OperationCanceledException) { }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new ScriptedServer(app, address.TrimEnd('/'));
        return self;
    }

    /// <summary>Answers with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static Task Answer(HttpContext ctx, int status, byte[]? body = null)
    {
        ctx.Response.StatusCode = status;
        return body == null ? Task.CompletedTask : ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }

    /// <summary>Never answers; ends when the client gives up.</summary>
    public static Task Hang(HttpContext ctx) => Task.Delay(Timeout.Infinite, ctx.RequestAborted);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
