using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Demolition.Server;
using KestrelBasic.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

// Load test of the statistics service: closed-loop clients (each sends its next request when the last one was
// answered), nine score submissions to one ranking query, for a fixed time per level of concurrency.
// Afterwards every client's best score is checked against what it sent, so a lost submission shows.
//   dotnet run --project bench/Load -c Release -- [--clients 1,16,256] [--seconds 10] [--postgres CONNECTION] [--url http://host:port]
// Without --url the service runs in this process on a free loopback port (SQLite in a temporary folder, or the
// given PostgreSQL), sharing the machine with the clients.

var clientCounts = Arg("--clients", "1,16,256").Split(',').Select(int.Parse).ToArray();
double seconds = double.Parse(Arg("--seconds", "10"), CultureInfo.InvariantCulture);
string? postgres = ArgOrNull("--postgres");
string? url = ArgOrNull("--url");

WebApplication? app = null;
string dataDir = Path.Combine(Path.GetTempPath(), "demolition-load-" + Guid.NewGuid().ToString("N"));
if (url == null)
{
    var args2 = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default", "Warning" };
    if (postgres != null) args2.AddRange(["--Store:Postgres", postgres]);
    app = StatServer.Build(args2.ToArray());
    await app.StartAsync();
    url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}
string endpoint = url.TrimEnd('/') + "/GameStatic.asmx/GameStaticData";
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    Timeout = TimeSpan.FromSeconds(60),
};

Console.WriteLine($"store: {(postgres != null ? "postgres" : app != null ? "sqlite" : "remote")}, {seconds:0} s per level, {Environment.ProcessorCount} cores");
Console.WriteLine("| clients | requests | requests/s | p50 ms | p99 ms | errors | lost submissions |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
string run = Guid.NewGuid().ToString("N")[..8];
foreach (int clients in clientCounts)
{
    var latencies = new List<double>[clients];
    var best = new float[clients];
    int errors = 0;
    var stop = Stopwatch.StartNew();
    var until = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = latencies[c] = new List<double>();
        string machine = $"{run}-{clients}-{c}";
        int n = 0;
        while (stop.Elapsed < until)
        {
            n++;
            bool query = n % 10 == 0;
            string json = query
                ? $"{{\"KindID\":1,\"Machine\":\"{machine}\",\"rankType\":1}}"
                : $"{{\"KindID\":1,\"Machine\":\"{machine}\",\"NickName\":\"c{c}\",\"RankType\":1,\"Num\":{JsonWire.FloatText(n)}}}";
            var body = Encoding.UTF8.GetBytes(json);
            MessageWire.EncodeRequest(body);
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                using var r = await http.PostAsync(endpoint + (query ? 20006 : 20005), new ByteArrayContent(body));
                await r.Content.ReadAsByteArrayAsync();
                if (r.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                else if (!query) best[c] = n;
            }
            catch (HttpRequestException) { Interlocked.Increment(ref errors); }
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    })));
    double elapsed = stop.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    int lost = await CountLost(clients, best);
    Console.WriteLine($"| {clients} | {all.Length} | {all.Length / elapsed:0} | {Pct(all, 0.50):0.0} | {Pct(all, 0.99):0.0} | {errors} | {lost} |");
}

if (app != null)
{
    await app.StopAsync();
    await app.DisposeAsync();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

// Every client's stored best must be the last value it had confirmed.
async Task<int> CountLost(int clients, float[] best)
{
    int lost = 0;
    for (int c = 0; c < clients; c++)
    {
        var body = Encoding.UTF8.GetBytes($"{{\"KindID\":1,\"Machine\":\"{run}-{clients}-{c}\",\"rankType\":1}}");
        MessageWire.EncodeRequest(body);
        using var r = await http.PostAsync(endpoint + 20006, new ByteArrayContent(body));
        var reply = await r.Content.ReadAsByteArrayAsync();
        ByteMaps.Apply(reply, ByteMaps.RecvByteMap);
        var list = JsonMessage.Deserialize<KestrelGame.Net.GameRankList>(reply[MessageWire.IdLength..]);
        if (list == null || list.UserNum != best[c]) lost++;
    }
    return lost;
}

static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

string Arg(string name, string fallback) => ArgOrNull(name) ?? fallback;

string? ArgOrNull(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
