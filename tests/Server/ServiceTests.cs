/*
 * Talks to the real service over plain HTTP and checks statuses and bodies. Post applies the
 * client's send substitution and appends the message id to the URL; Reply undoes the reply
 * substitution and splits off the id. Board reads the public leaderboard, which is plain JSON and
 * serves as an independent view of what was stored. Each test gets its own ServerHost through
 * InitializeAsync, and several rely on the leaderboard being empty at the start.
 */
using System.Net;
using System.Text;
using Demolition.Server.Tests.Support;
using KestrelBasic.AD.KestrelAD;
using KestrelBasic.Common;
using KestrelGame.Net;

namespace Demolition.Server.Tests;

/// <summary>The service's endpoints as seen over HTTP, with the raw wire form.</summary>
public sealed class ServiceTests : IAsyncLifetime
{
    private ServerHost _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await ServerHost.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>POSTs <paramref name="json"/> as the client does (send substitution) and returns the response.</summary>
    public static async Task<HttpResponseMessage> Post(HttpClient http, ServerHost server, uint id, string json)
    {
        // HandleSendData changes the array in place, so the bytes must be made afresh for each
        // request; substituting the same array again would not give the same body.
        var body = Encoding.UTF8.GetBytes(json);
        NetMgr.HandleSendData(body);
        return await http.PostAsync(server.StatisticsUrl + id, new ByteArrayContent(body));
    }

    /// <summary>
    /// Checks the status first, so that an error text is not taken apart as a reply. UnmapperBuffer
    /// then restores the body in place: four bytes of id, followed by the JSON in UTF-8.
    /// </summary>
    private static async Task<(uint id, string payload)> Reply(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        NetMgr.UnmapperBuffer(body);
        return (BitConverter.ToUInt32(body, 0), Encoding.UTF8.GetString(body, 4, body.Length - 4));
    }

    /// <summary>
    /// Reads the leaderboard of rank type 1, the type the submissions in this class use.
    /// </summary>
    private Task<string> Board() => _http.GetStringAsync(_server.BaseUrl + "/api/leaderboard/1");

    [Fact]
    public async Task Rank_query_answers_the_reply_layout_with_a_GameRankList()
    {
        await Post(_http, _server, 20005, "{\"KindID\":1,\"Machine\":\"a\",\"NickName\":\"A\",\"RankType\":1,\"Num\":3.0}");
        await Post(_http, _server, 20007, "{\"KindID\":1,\"Machine\":\"a\",\"CountryID\":7}");
        // The score and the country came in separate requests; they meet in one line because both
        // name machine "a".
        var (id, payload) = await Reply(await Post(_http, _server, 20006, "{\"KindID\":1,\"Machine\":\"a\",\"rankType\":1}"));
        Assert.Equal(20006u, id);
        Assert.Equal("{\"list\":[{\"Rank\":1,\"NickName\":\"A\",\"Num\":3.0,\"CountryID\":7,\"Machine\":\"a\"}],\"UserRank\":1,\"UserNickName\":\"A\",\"UserNum\":3.0,\"UserCountryID\":7,\"RankType\":1}", payload);

        // Country and nickname changes are answered with the record under the request's own id,
        // which is what the client takes as confirmation.
        var (cid, country) = await Reply(await Post(_http, _server, 20007, "{\"KindID\":1,\"Machine\":\"a\",\"CountryID\":9}"));
        Assert.Equal((20007u, "{\"KindID\":1,\"Machine\":\"a\",\"CountryID\":9}"), (cid, country));
        var (nid, nick) = await Reply(await Post(_http, _server, 20008, "{\"KindID\":1,\"Machine\":\"a\",\"NickName\":\"Z\"}"));
        Assert.Equal((20008u, "{\"KindID\":1,\"Machine\":\"a\",\"NickName\":\"Z\"}"), (nid, nick));
        // The new name and country show on the existing entry, and there is still just one. This
        // endpoint writes the score as 3, the reply above as 3.0.
        Assert.Equal("{\"rankType\":1,\"store\":\"sqlite\",\"entries\":[{\"rank\":1,\"nickName\":\"Z\",\"value\":3,\"country\":9}]}", await Board());
    }

    /// <summary>
    /// In turn: a name of 33 characters, a Num that is text, 1e39 (above the float maximum of about
    /// 3.4e38), rank type 3, no machine, no name, a number as name, an array instead of an object,
    /// rank type 0, the long name as a name change, and an empty body.
    /// </summary>
    [Theory]
    [InlineData(20005u, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"123456789012345678901234567890123\",\"RankType\":1,\"Num\":1.0}")]
    [InlineData(20005u, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"b\",\"RankType\":1,\"Num\":\"NaN\"}")]
    [InlineData(20005u, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"b\",\"RankType\":1,\"Num\":1e39}")]
    [InlineData(20005u, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"b\",\"RankType\":3,\"Num\":1.0}")]
    [InlineData(20005u, "{\"KindID\":1,\"NickName\":\"b\",\"RankType\":1,\"Num\":1.0}")]
    [InlineData(20005u, "{\"KindID\":1,\"Machine\":\"b\",\"RankType\":1,\"Num\":1.0}")]
    [InlineData(20005u, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":5,\"RankType\":1,\"Num\":1.0}")]
    [InlineData(20005u, "[1,2,3]")]
    [InlineData(20006u, "{\"KindID\":1,\"Machine\":\"b\",\"rankType\":0}")]
    [InlineData(20008u, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"123456789012345678901234567890123\"}")]
    [InlineData(20007u, "")]
    public async Task Bad_records_get_400_and_change_nothing(uint id, string json)
    {
        var response = await Post(_http, _server, id, json);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsStringAsync());
        // A rejected submission must leave no partial entry behind, so the leaderboard is still
        // empty.
        Assert.Contains("\"entries\":[]", await Board());
    }

    [Fact]
    public async Task Random_bytes_and_oversized_bodies_get_400_unknown_ids_404_and_the_service_keeps_serving()
    {
        var random = new byte[512];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(11).NextBytes(random);
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync(_server.StatisticsUrl + 20005, new ByteArrayContent(random))).StatusCode);

        // The name alone makes the body larger than 70,000 bytes; the answer must still be an
        // orderly 400 and not a dropped connection.
        var big = "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"" + new string('x', 70000) + "\",\"RankType\":1,\"Num\":1.0}";
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(_http, _server, 20005, big)).StatusCode);

        // These have empty bodies. An empty body under a known id gives 400, as the 20007 case
        // above shows, so the 404 here comes from the id. "20005x" makes sure that a known id
        // followed by other text does not match.
        foreach (var id in new[] { "20009", "1", "abc", "20005x", "" })
            Assert.Equal(HttpStatusCode.NotFound, (await _http.PostAsync(_server.StatisticsUrl + id, new ByteArrayContent([]))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.GetAsync(_server.BaseUrl + "/api/leaderboard/7")).StatusCode);

        // The same running service must still accept and store a good record after all the bad
        // requests.
        var ok = await Post(_http, _server, 20005, "{\"KindID\":1,\"Machine\":\"b\",\"NickName\":\"b\",\"RankType\":1,\"Num\":2.0}");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Contains("\"nickName\":\"b\"", await Board());
    }

    [Fact]
    public async Task Placement_configuration_comes_from_the_data_folder_and_only_for_plain_names()
    {
        // The path /Config/1/1/ is looked up under config/1/1 in the data folder. The file is
        // written after the service has started, so it must be read on request.
        var own = Path.Combine(_server.DataDir, "config", "1", "1");
        Directory.CreateDirectory(own);
        await File.WriteAllTextAsync(Path.Combine(own, "ADRuleCfg_Test.json"), "{\"rules\":[]}");
        var response = await _http.GetAsync(_server.BaseUrl + "/Config/1/1/ADRuleCfg_Test.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"rules\":[]}", await response.Content.ReadAsStringAsync());

        // A folder without the file, a name with escaped slashes leading upwards, a folder that is
        // not a number, and a file that does not exist: all give the same 404.
        foreach (var path in new[] { "/Config/1/2/ADRuleCfg_Test.json", "/Config/1/1/ADRuleCfg_..%2F..%2Fstats.json", "/Config/x/1/ADRuleCfg_Test.json", "/Config/1/1/ADRuleCfg_Nothing.json" })
            Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_server.BaseUrl + path)).StatusCode);
    }

    [Fact]
    public async Task House_ad_catalogue_lists_the_seeded_promotions_with_decodable_pictures()
    {
        // The ad endpoint uses plain JSON both ways: the request is posted without substitution,
        // and the reply has no id in front.
        var ask = new RequestAdvertParams { PackageName = "demolition" }.GetBytes();
        var response = await _http.PostAsync(_server.BaseUrl + "/AD/GameAdvertList", new ByteArrayContent(ask));
        var list = JsonMessage.Deserialize<AdvertList>(await response.Content.ReadAsByteArrayAsync())!.list!;
        Assert.True(list.Count(p => p.ClientType == 1) >= 2);
        Assert.All(list, p => Assert.StartsWith("https://", p.LinkUrl));
        // The client has no base address, so this works only if the catalogue gives absolute
        // picture addresses.
        var png = await _http.GetByteArrayAsync(list[0].ImgUrl);
        Assert.True(PictureDecoder.TryDecode("p", png, out var texture, out _));
        Assert.Equal((300, 300), (texture.Width, texture.Height));

        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync(_server.BaseUrl + "/AD/GameAdvertList", new ByteArrayContent("x"u8.ToArray()))).StatusCode);
        // The escaped "../" would point out of the image folder to the catalogue file; it has to
        // end in 404.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_server.BaseUrl + "/AD/Images/..%2Fcatalogue.json")).StatusCode);
    }

    [Fact]
    public async Task Many_concurrent_clients_lose_no_submission()
    {
        const int clients = 64;
        // The limit equals the number of clients, so all 64 submissions may be under way together.
        // Each has its own machine name, and its number is also its score.
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
        {
            var r = await Post(_http, _server, 20005, $"{{\"KindID\":1,\"Machine\":\"c{i}\",\"NickName\":\"c{i}\",\"RankType\":1,\"Num\":{i}.0}}");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        });
        var (_, payload) = await Reply(await Post(_http, _server, 20006, "{\"KindID\":1,\"Machine\":\"c3\",\"rankType\":1}"));
        var list = JsonMessage.Deserialize<GameRankList>(Encoding.UTF8.GetBytes(payload))!;
        // The list stops at 50 entries although 64 players are stored.
        Assert.Equal(50, list.list!.Count);
        // Player c3 has the score 3, and the 60 players with 4 to 63 are ahead, which gives rank
        // 61 = 64 - 3. That lies beyond the 50 listed, so the rank must be counted over all
        // players; a lost higher score would make it smaller.
        Assert.Equal(clients - 3, list.UserRank);
        Assert.Equal(63f, list.list[0].Num);
    }
}
