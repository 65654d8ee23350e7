/*
 * Checks NetMgr and the requests of RankConnect at the level of bytes, against a scripted HTTP
 * server. Quest posts a message to the endpoint with its id appended and counts it as pending;
 * OnUpdate later hands the reply to the listener of that id, or a failure to the error listeners.
 * Send posts without tracking. A test sets what Replies answers, sends, and calls Settle to pump
 * until nothing is pending; after that the listeners have run and their effects can be compared.
 */
using System.Text;
using Demolition.Server.Tests.Support;
using KestrelBasic.Common;
using KestrelGame.Base;
using KestrelGame.Net;
using Microsoft.AspNetCore.Http;

namespace Demolition.Server.Tests;

public class NetMgrTests
{
    /// <summary>
    /// The pair (2, 6) appears on the wire as 20006, both at the end of the URL and as the id of
    /// the reply; listeners are registered with the pair.
    /// </summary>
    [MessageID(2, 6)]
    private sealed class Ask : JsonMessage
    {
        public int Value = 3;
    }

    /// <summary>
    /// Has no MessageID and therefore no address to be posted to; it serves the test of messages
    /// that must not be sent.
    /// </summary>
    private sealed class NoId : JsonMessage;

    private sealed class Replies
    {
        /// <summary>
        /// Maps the request path to a status and body. Handle looks it up for each request, so a
        /// test can swap it between two quests. By default it answers 20006 with a small payload.
        /// </summary>
        public Func<string, (int status, byte[]? body)> For = _ => (200, MessageWire.EncodeReply(20006, "{\"x\":1}"u8));
        public Task Handle(HttpContext ctx, byte[] _)
        {
            var (status, body) = For(ctx.Request.Path.Value!);
            return ScriptedServer.Answer(ctx, status, body);
        }
    }

    /// <summary>
    /// Listeners are called from OnUpdate, so on return they have run on the test's thread.
    /// Untracked sends are not waited for.
    /// </summary>
    private static void Settle(NetMgr net) => Pump.Until(() => net.PendingCount == 0, net.OnUpdate, "the replies");

    [Fact]
    public async Task Quest_posts_the_substituted_json_to_the_endpoint_plus_id_and_routes_the_payload()
    {
        var replies = new Replies();
        await using var server = await ScriptedServer.StartAsync(replies.Handle);
        using var net = new NetMgr(server.BaseUrl + "/GameStatic.asmx/GameStaticData");
        byte[]? got = null;
        net.RegisterListener(2, 6, d => got = d);

        net.Quest(new Ask());
        Settle(net);

        var hit = Assert.Single(server.Hits);
        Assert.Equal(("POST", "/GameStatic.asmx/GameStaticData20006"), (hit.Method, hit.Path));
        // DecodeRequest works in place, so the recorded body is copied first. The comparison
        // before decoding shows that the bytes really were changed on the wire, the one after it
        // that the change is reversible.
        var body = hit.Body.ToArray();
        Assert.NotEqual("{\"Value\":3}"u8.ToArray(), body);
        MessageWire.DecodeRequest(body);
        Assert.Equal("{\"Value\":3}", Encoding.UTF8.GetString(body));
        Assert.Equal("{\"x\":1}", Encoding.UTF8.GetString(got!));
    }

    [Fact]
    public async Task Replies_without_payload_without_listener_or_too_short_reach_no_error_listener()
    {
        var replies = new Replies();
        await using var server = await ScriptedServer.StartAsync(replies.Handle);
        using var net = new NetMgr(server.BaseUrl + "/s");
        var calls = new List<string>();
        net.RegisterListener(2, 6, d => calls.Add(d == null ? "none" : "payload"));
        net.ResisterErrorListener(e => calls.Add("error"));

        // A reply with an id but no payload still reaches its listener, with null as the data.
        replies.For = _ => (200, MessageWire.EncodeReply(20006, []));
        net.Quest(new Ask());
        Settle(net);
        Assert.Equal(["none"], calls);

        // In turn: an id nobody listens to, a body shorter than the four-byte id, and an empty
        // body. All come with status 200 and are dropped silently, yet they must still lower
        // PendingCount or Settle would not finish.
        foreach (var reply in new[] { MessageWire.EncodeReply(20099, "{}"u8), new byte[] { 1, 2, 3 }, [] })
        {
            replies.For = _ => (200, reply);
            net.Quest(new Ask());
            Settle(net);
        }
        Assert.Equal(["none"], calls);
    }

    [Fact]
    public async Task A_failed_quest_tells_every_error_listener_once_and_no_reply_listener()
    {
        var replies = new Replies { For = _ => (500, "{}"u8.ToArray()) };
        await using var server = await ScriptedServer.StartAsync(replies.Handle);
        using var net = new NetMgr(server.BaseUrl + "/s");
        var calls = new List<string>();
        net.RegisterListener(2, 6, _ => calls.Add("reply"));
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same text would not match.
        Action<string> first = e => calls.Add("1:" + e);
        net.ResisterErrorListener(first);
        net.ResisterErrorListener(e => calls.Add("2:" + e));

        net.Quest(new Ask());
        Settle(net);
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("1:", calls[0]);
        Assert.Contains("500", calls[0]);
        Assert.StartsWith("2:", calls[1]);

        net.UnResisterErrorListener(first);
        calls.Clear();
        net.Quest(new Ask());
        Settle(net);
        Assert.Single(calls, c => c.StartsWith("2:"));
    }

    [Fact]
    public async Task The_first_listener_of_an_id_stays_and_clear_keeps_error_listeners()
    {
        var replies = new Replies();
        await using var server = await ScriptedServer.StartAsync(replies.Handle);
        using var net = new NetMgr(server.BaseUrl + "/s");
        var calls = new List<string>();
        net.RegisterListener(2, 6, _ => calls.Add("first"));
        // A second registration for an id is ignored: it neither replaces the first nor throws.
        net.RegisterListener(2, 6, _ => calls.Add("second"));
        net.ResisterErrorListener(_ => calls.Add("error"));
        net.Quest(new Ask());
        Settle(net);
        Assert.Equal(["first"], calls);

        net.Quest(new Ask());
        // Waits for the transfer without calling OnUpdate, so the reply has arrived but is not
        // delivered yet when Clear runs. Nothing may come of it afterwards.
        Pump.UntilFinished(net.Channel);
        net.Clear();
        net.OnUpdate();
        Assert.Equal(["first"], calls);
        Assert.False(net.HasListener(2, 6));

        // Clear removed the reply listeners but not the error listeners, so a failing quest still
        // adds "error".
        replies.For = _ => (404, null);
        net.Quest(new Ask());
        Settle(net);
        Assert.Equal(["first", "error"], calls);
    }

    [Fact]
    public async Task A_type_without_id_is_not_sent_and_a_send_expects_no_reply()
    {
        var replies = new Replies();
        await using var server = await ScriptedServer.StartAsync(replies.Handle);
        using var net = new NetMgr(server.BaseUrl + "/s");
        net.Quest(new NoId());
        net.Send(new NoId());
        net.Send(new Ask());
        Assert.Equal(0, net.PendingCount);
        // The step is empty because an untracked send leaves nothing for OnUpdate to deliver. Had
        // a NoId message gone out too, the server could have seen further hits.
        Pump.Until(() => server.Hits.Count == 1, () => { }, "the untracked send");
        Assert.Equal("/s20006", server.Hits.Single().Path);
    }

    [Fact]
    public async Task Leaderboard_records_have_the_exact_wire_bytes()
    {
        // The replies carry no body, so the values checked at the end can only come from
        // RankConnect's own calls.
        var replies = new Replies { For = _ => (200, null) };
        await using var server = await ScriptedServer.StartAsync(replies.Handle);
        using var net = new NetMgr(server.BaseUrl + "/GameStatic.asmx/GameStaticData");
        using var rank = new RankConnect(net, 1, "1");
        string m = CommonTool.GetMachineID();

        rank.SendRequest(120.5f, RankType.Score);
        rank.SendQuest(RankType.Star);
        rank.SendCountryID(86);
        rank.SendNickname("玩家");
        Pump.Until(() => server.Hits.Count == 4, net.OnUpdate, "four requests");

        // The requests may arrive in any order, so they are looked up by path. Each of the four
        // ids occurs once; a repeated path would make ToDictionary throw.
        var sent = server.Hits.ToDictionary(h => h.Path, h =>
        {
            var b = h.Body.ToArray();
            MessageWire.DecodeRequest(b);
            return Encoding.UTF8.GetString(b);
        });
        const string p = "/GameStatic.asmx/GameStaticData";
        Assert.Equal($"{{\"KindID\":1,\"Machine\":\"{m}\",\"NickName\":\"1\",\"RankType\":1,\"Num\":120.5}}", sent[p + "20005"]);
        Assert.Equal($"{{\"KindID\":1,\"Machine\":\"{m}\",\"rankType\":2}}", sent[p + "20006"]);
        Assert.Equal($"{{\"KindID\":1,\"Machine\":\"{m}\",\"CountryID\":86}}", sent[p + "20007"]);
        Assert.Equal($"{{\"KindID\":1,\"Machine\":\"{m}\",\"NickName\":\"玩家\"}}", sent[p + "20008"]);
        Assert.Equal((86, "玩家"), (rank.countryID, rank.nickName));
    }
}
