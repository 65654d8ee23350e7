/*
 * Tests RankConnect, which turns leaderboard calls into NetMgr messages and replies into
 * callbacks. Most tests use the real service from ServerHost; two use a scripted server to produce
 * replies the service would not give. Setters change the local value at once, and a confirmation
 * arriving through NetMgr.OnUpdate may replace it. Each test therefore sends, pumps with Settle or
 * Pump.Until, and then compares callbacks and properties.
 */
using Demolition.Server.Tests.Support;
using KestrelBasic.Common;
using KestrelGame.Net;

namespace Demolition.Server.Tests;

/// <summary>The leaderboard client against the real service.</summary>
public class RankConnectTests
{
    /// <summary>
    /// Covers only requests that expect a reply. A submitted score may not be stored yet when this
    /// returns, which is why the first test polls the ranking.
    /// </summary>
    private static void Settle(NetMgr net) => Pump.Until(() => net.PendingCount == 0, net.OnUpdate, "the replies");

    [Fact]
    public async Task A_submitted_score_comes_back_in_the_ranking_with_the_players_own_line()
    {
        await using var server = await ServerHost.StartAsync();
        using var net = new NetMgr(server.StatisticsUrl);
        using var rank = new RankConnect(net, 1, "1");
        GameRankList? result = null;
        int calls = 0;
        rank.afterGetResult = l => { result = l; calls++; };

        rank.SendRequest(120.5f, RankType.Score);
        rank.SendRequest(80f, RankType.Score);   // lower: the best stays
        rank.SendRequest(7f, RankType.Star);
        // Submissions are not confirmed; ask until the service has them all.
        // The two scores may be stored in either order, so an answer may still show 80: ask again until it shows the best.
        bool Done() => result?.list?.Count == 1 && result.UserNum == 120.5f;
        // Sends a new query only when none is pending, so one is under way at a time. Resetting
        // result first keeps an outdated answer from being judged again.
        Pump.Until(() =>
        {
            if (net.PendingCount == 0 && !Done()) { result = null; rank.SendQuest(RankType.Score); }
            return Done();
        }, net.OnUpdate, "the score in the ranking");

        var entry = Assert.Single(result!.list!);
        Assert.Equal((1, "1", 120.5f, CommonTool.GetMachineID()), (entry.Rank, entry.NickName, entry.Num, entry.Machine));
        // Besides the list, the reply repeats the asking player's own line; with a single player
        // both show rank 1 and 120.5.
        Assert.Equal((1, "1", 120.5f, (int)RankType.Score), (result.UserRank, result.UserNickName, result.UserNum, result.RankType));

        result = null;
        rank.SendQuest(RankType.Star);
        Settle(net);
        // The two rank types are kept apart: the same player has 7 here and 120.5 under Score.
        Assert.Equal(7f, Assert.Single(result!.list!).Num);
        Assert.True(calls >= 2);
    }

    [Fact]
    public async Task Country_and_nickname_are_set_at_once_and_then_confirmed_by_the_service()
    {
        await using var server = await ServerHost.StartAsync();
        using var net = new NetMgr(server.StatisticsUrl);
        using var rank = new RankConnect(net, 1, "1");
        var told = new List<string>();
        rank.changeCountry = c => told.Add("country " + c);
        rank.changeNickName = n => told.Add("nick " + n);

        rank.SendCountryID(44);
        rank.SendNickname("Crane Operator");
        // Nothing has been pumped yet, so no reply can have been delivered; the values come from
        // the calls themselves.
        Assert.Equal((44, "Crane Operator"), (rank.countryID, rank.nickName));
        Settle(net);
        Assert.Equal(["country 44", "nick Crane Operator"], told.Order());   // two requests: either may be answered first

        GameRankList? result = null;
        rank.afterGetResult = l => result = l;
        rank.SendQuest(RankType.Score);
        Settle(net);
        // The player has a name and a country but no score. The list is therefore empty and the
        // rank 0, while name and country still come back.
        Assert.Empty(result!.list!);
        Assert.Equal((0, "Crane Operator", 44), (result.UserRank, result.UserNickName, result.UserCountryID));
    }

    [Fact]
    public async Task A_refused_nickname_keeps_the_value_set_and_reaches_only_the_error_listeners()
    {
        await using var server = await ServerHost.StartAsync();
        using var net = new NetMgr(server.StatisticsUrl);
        using var rank = new RankConnect(net, 1, "1");
        string? error = null;
        net.ResisterErrorListener(e => error = e);
        rank.changeNickName = _ => Assert.Fail("nothing was confirmed");
        // The service refuses a name of 33 characters, and the client sends it without checking
        // the length itself.
        string tooLong = new('x', 33);
        rank.SendNickname(tooLong);
        Settle(net);
        Assert.Contains("400", error);
        // A refusal does not roll back: the property keeps the refused name, and only the error
        // listener learns of the 400.
        Assert.Equal(tooLong, rank.nickName);
    }

    [Fact]
    public async Task The_confirmed_nickname_replaces_the_one_set_and_a_ranking_without_payload_is_none()
    {
        // The last five characters of the path are the message id. 20008 is answered with a
        // different name than the one asked for, and other ids get their own id back with an empty
        // payload.
        await using var server = await ScriptedServer.StartAsync((ctx, _) => ScriptedServer.Answer(ctx, 200,
            ctx.Request.Path.Value!.EndsWith("20008")
                ? MessageWire.EncodeReply(20008, new NickNameBack { KindID = 1, NickName = "Confirmed" }.GetBytes())
                : MessageWire.EncodeReply(uint.Parse(ctx.Request.Path.Value![^5..]), [])));
        using var net = new NetMgr(server.BaseUrl + "/");
        using var rank = new RankConnect(net, 1, "1");
        var told = new List<string?>();
        rank.changeNickName = n => told.Add(n);
        rank.changeCountry = c => told.Add("country");
        rank.afterGetResult = l => told.Add(l == null ? "no list" : "list");

        rank.SendNickname("Asked");
        Assert.Equal("Asked", rank.nickName);
        rank.SendCountryID(5);
        rank.SendQuest(RankType.Score);
        Settle(net);
        // The name from the reply wins over "Asked", which was set locally. The country reply had
        // no payload, so the 5 set by the call stays.
        Assert.Equal("Confirmed", rank.nickName);
        Assert.Equal(5, rank.countryID);
        // An empty payload is treated differently by kind: the ranking callback runs with null,
        // the country callback does not run at all. Sorting removes the dependence on which reply
        // came first.
        Assert.Equal(["Confirmed", "no list"], told.Order());
    }

    [Fact]
    public async Task A_reply_that_is_not_the_record_reaches_the_listener_as_none_and_changes_nothing()
    {
        // The payload is valid JSON with wrong types: a string where the list belongs and text for
        // the number. Both requests get it, so neither can be read as its record.
        await using var server = await ScriptedServer.StartAsync((ctx, _) => ScriptedServer.Answer(ctx, 200,
            MessageWire.EncodeReply(uint.Parse(ctx.Request.Path.Value![^5..]), "{\"list\":\"lies\",\"CountryID\":\"x\"}"u8)));
        using var net = new NetMgr(server.BaseUrl + "/");
        using var rank = new RankConnect(net, 3, "me");
        var told = new List<string>();
        rank.afterGetResult = l => told.Add(l == null ? "no list" : "list");
        rank.changeCountry = _ => told.Add("country");
        rank.SendQuest(RankType.Score);
        rank.SendCountryID(9);
        Settle(net);
        // The unreadable ranking is reported as null, while the unreadable country is not reported
        // and leaves the local 9 untouched.
        Assert.Equal(["no list"], told);
        Assert.Equal(9, rank.countryID);
    }

    [Fact]
    public async Task A_second_client_gets_no_replies_and_leaves_the_first_clients_listeners_when_disposed()
    {
        await using var server = await ServerHost.StartAsync();
        using var net = new NetMgr(server.StatisticsUrl);
        using var first = new RankConnect(net, 1, "1");
        // Both clients want the same ids on one NetMgr, which keeps the first listener of an id.
        // The second client can send, but the replies go to the first.
        var second = new RankConnect(net, 1, "2");
        int firstCalls = 0, secondCalls = 0;
        first.afterGetResult = _ => firstCalls++;
        second.afterGetResult = _ => secondCalls++;
        second.SendQuest(RankType.Score);
        Settle(net);
        // Disposing the second client must take away only listeners of its own; otherwise the
        // query after it would reach nobody.
        second.Dispose();
        first.SendQuest(RankType.Score);
        Settle(net);
        // The first client gets two replies: one to the second client's query and one to its own.
        Assert.Equal((2, 0), (firstCalls, secondCalls));
        // The using declaration disposes this client once more at the end of the test, so Dispose
        // has to tolerate a second call.
        first.Dispose();
        Assert.False(net.HasListener(2, 6));
    }
}
