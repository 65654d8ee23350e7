/*
 * Tests WebChannel against a ScriptedServer whose answers depend on the path. A request with a
 * callback waits in ssPool until OnUpdate delivers its outcome on the calling thread, so the tests
 * decide when callbacks run by choosing when to pump. Pump.Until pumps until a condition holds,
 * while Pump.UntilFinished only waits, leaving finished requests undelivered.
 */
using System.Text;
using Demolition.Server.Tests.Support;
using KestrelBasic.Common;
using Microsoft.AspNetCore.Http;

namespace Demolition.Server.Tests;

public class WebChannelTests
{
    private static readonly WebTimeouts Short = new(TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));

    /// <summary>
    /// Other paths echo their name and body: "1" sent to /a returns "a:1", and a GET of /b returns
    /// "b:".
    /// </summary>
    private static Task Route(HttpContext ctx, byte[] body) => ctx.Request.Path.Value switch
    {
        "/404" => ScriptedServer.Answer(ctx, 404),
        "/500" => ScriptedServer.Answer(ctx, 500, "boom"u8.ToArray()),
        "/empty" => ScriptedServer.Answer(ctx, 200),
        "/hang" => ScriptedServer.Hang(ctx),
        _ => ScriptedServer.Answer(ctx, 200, Encoding.UTF8.GetBytes(ctx.Request.Path.Value!.TrimStart('/') + ":" + Encoding.UTF8.GetString(body))),
    };

    [Fact]
    public async Task Finished_requests_are_all_delivered_in_one_pump_in_start_order()
    {
        await using var server = await ScriptedServer.StartAsync(Route);
        using var channel = new WebChannel();
        var seen = new List<string>();
        channel.Send(server.BaseUrl + "/a", "1"u8.ToArray(), (e, d) => seen.Add(Encoding.UTF8.GetString(d!)));
        channel.Get(server.BaseUrl + "/b", (e, d) => seen.Add(Encoding.UTF8.GetString(d!)));
        channel.Send(server.BaseUrl + "/c", "3"u8.ToArray(), (e, d) =>
        {
            seen.Add(Encoding.UTF8.GetString(d!));
            // A request started from a callback joins the pool without disturbing the walk.
            channel.Get(server.BaseUrl + "/later", (_, more) => seen.Add(Encoding.UTF8.GetString(more!)));
        });
        // Waiting without pumping lets all three finish first, so the single OnUpdate below must
        // deliver them together, in start order whatever order the replies came in.
        Pump.UntilFinished(channel);

        channel.OnUpdate();
        Assert.Equal(["a:1", "b:", "c:3"], seen);
        // The three delivered requests have left the pool; the one remaining is /later, started
        // during that update.
        Assert.Single(channel.ssPool);

        Pump.Until(() => seen.Count == 4, channel.OnUpdate, "the request started from a callback");
        Assert.Equal("later:", seen[3]);
        Assert.Empty(channel.ssPool);
    }

    [Theory]
    [InlineData("/404", "404")]
    [InlineData("/500", "500")]
    [InlineData("/hang", "Request timeout")]
    public async Task Failures_reach_the_callback_with_an_error_text_and_no_data(string path, string expected)
    {
        await using var server = await ScriptedServer.StartAsync(Route);
        // Only the hanging request gets the short time-out: on a busy machine a 404 may take longer than it.
        using var channel = new WebChannel(path == "/hang" ? Short : WebTimeouts.Default);
        (string? error, byte[]? data)? outcome = null;
        channel.Send(server.BaseUrl + path, [1, 2], (e, d) => outcome = (e, d));
        Pump.Until(() => outcome != null, channel.OnUpdate, path);
        // The expected text is only a fragment, so the channel may word the rest of the message
        // freely.
        Assert.Contains(expected, outcome!.Value.error);
        Assert.Null(outcome.Value.data);
    }

    [Fact]
    public async Task Success_with_an_empty_body_gives_no_error_and_empty_data()
    {
        await using var server = await ScriptedServer.StartAsync(Route);
        using var channel = new WebChannel();
        (string? error, byte[]? data)? outcome = null;
        channel.Get(server.BaseUrl + "/empty", (e, d) => outcome = (e, d));
        Pump.Until(() => outcome != null, channel.OnUpdate, "the empty reply");
        Assert.Null(outcome!.Value.error);
        // Empty data is an array of length 0, not the null that a failure gives.
        Assert.Empty(outcome.Value.data!);
    }

    [Fact]
    public void A_refused_connection_is_an_error_and_an_untracked_send_leaves_no_trace()
    {
        using var channel = new WebChannel();
        string url = "http://127.0.0.1:" + FreePort.Get() + "/x";
        // Without a callback there is nothing to deliver, so the request never enters the pool.
        channel.Send(url, [1], null);
        Assert.Empty(channel.ssPool);
        string? error = null;
        channel.Send(url, [1], (e, _) => error = e);
        Pump.Until(() => error != null, channel.OnUpdate, "the refused connection");
        Assert.NotEmpty(error!);
    }

    [Fact]
    public async Task Closing_the_channel_still_lets_a_request_without_callback_arrive()
    {
        await using var server = await ScriptedServer.StartAsync(Route);
        // Declared without using, because Dispose is itself the step under test.
        var channel = new WebChannel();
        channel.Send(server.BaseUrl + "/last-score", "9"u8.ToArray(), null);
        channel.Dispose();
        // Nothing waits between Dispose and this check, so Dispose may return only after the
        // request has reached the server.
        var hit = Assert.Single(server.Hits);
        Assert.Equal(("/last-score", "9"), (hit.Path, Encoding.UTF8.GetString(hit.Body)));
    }

    [Fact]
    public async Task Clear_drops_requests_in_flight_without_callbacks()
    {
        await using var server = await ScriptedServer.StartAsync(Route);
        using var channel = new WebChannel();
        int calls = 0;
        channel.Send(server.BaseUrl + "/hang", [1], (_, _) => calls++);
        channel.Get(server.BaseUrl + "/fast", (_, _) => calls++);
        // Both requests must have arrived before Clear, or it might cancel them unsent. The empty
        // pump delivers nothing, so /fast may be finished already and its callback must still be
        // dropped.
        Pump.Until(() => server.Hits.Count == 2, () => { }, "both requests to arrive");
        channel.Clear();
        Assert.Empty(channel.ssPool);
        // Twenty updates 5 ms apart leave about 100 ms for a late reply to show up as a call.
        for (int i = 0; i < 20; i++) { channel.OnUpdate(); Thread.Sleep(5); }
        Assert.Equal(0, calls);
    }
}
