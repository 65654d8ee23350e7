/*
 * Runs KestrelAD against a loopback server that serves the catalogue and its pictures. Catalogue()
 * sets the reply text, builds the client and steps until the catalogue is read; a test then calls
 * DownAD to fetch a slot's pictures and CreatPlayer to rotate through them. Time is simulated:
 * Step moves the world one frame and calls OnUpdate, while downloads run in real time, so waits go
 * through Pump.Until. Paths under /held/ wait for _release and those under /junk/ return something
 * that is no picture.
 */
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Server.HouseAds;
using Demolition.Server.Tests.Support;
using KestrelBasic.AD.KestrelAD;
using KestrelBasic.Common;
using Microsoft.AspNetCore.Http;

namespace Demolition.Server.Tests;

/// <summary>The house-ad catalogue and its rotation against a loopback catalogue service whose pictures a test can hold back.</summary>
public sealed class KestrelADTests : IAsyncLifetime, IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The buffer holds 2 x 2 pixels at 4 bytes each, which makes the 16 bytes.
    /// </summary>
    private static readonly byte[] Png = PngWriter.Encode(2, 2, new byte[16]);

    private ScriptedServer _server = null!;
    private readonly World _world = new();
    /// <summary>
    /// Continuations run asynchronously so that SetResult only releases the held request and does
    /// not run the server's handler on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Handle reads this when the request comes in, so it has to be set before a KestrelAD is
    /// constructed, since that starts the fetch.
    /// </summary>
    private string _catalogue = "";

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync(Handle);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The order of the checks matters: a /held/ path waits and then falls through to the picture
    /// at the end, while the catalogue and /junk/ paths return early.
    /// </summary>
    private async Task Handle(HttpContext ctx, byte[] body)
    {
        var path = ctx.Request.Path.Value!;
        if (path == "/catalogue") { await ScriptedServer.Answer(ctx, 200, System.Text.Encoding.UTF8.GetBytes(_catalogue)); return; }
        // Tying the wait to RequestAborted ends the handler when the client goes away, even if the
        // test never releases the picture.
        if (path.StartsWith("/held/")) await _release.Task.WaitAsync(ctx.RequestAborted);
        if (path.StartsWith("/junk/")) { await ScriptedServer.Answer(ctx, 200, "<html>not a picture</html>"u8.ToArray()); return; }
        await ScriptedServer.Answer(ctx, 200, Png);
    }

    /// <summary>
    /// The kind becomes the first path segment and so selects the server's behaviour: Img("slow",
    /// "held") gives /held/slow.png under the base address.
    /// </summary>
    private string Img(string name, string kind = "img") => $"{_server.BaseUrl}/{kind}/{name}.png";

    /// <summary>
    /// The link number is the entry's position in the whole catalogue, not within its slot: the
    /// third entry gets the link ending in /2 whatever its slot. The caller disposes the returned
    /// client.
    /// </summary>
    private KestrelAD Catalogue(params (int slot, string img)[] entries)
    {
        _catalogue = System.Text.Encoding.UTF8.GetString(JsonMessage.Serialize(new AdvertList
        {
            list = entries.Select((e, i) => new GameAdvertInfo { ClientType = e.slot, ImgUrl = e.img, LinkUrl = "https://x.example/" + i }).ToList(),
        }));
        var ads = new KestrelAD(_server.BaseUrl + "/catalogue", "app", _world, WebTimeouts.Default);
        Pump.Until(() => ads.HaveInfo, () => Step(ads), "the catalogue");
        return ads;
    }

    /// <summary>
    /// Advances game time by one frame, then lets the client take in what has finished. Calling
    /// OnUpdate alone does the second without the first, which the held-picture test uses.
    /// </summary>
    private void Step(KestrelAD ads)
    {
        _world.Step(Frame);
        ads.OnUpdate();
    }

    /// <summary>Steps game time by <paramref name="seconds"/>, giving finished downloads time to be seen on the way.</summary>
    private void Play(KestrelAD ads, float seconds)
    {
        // Frame is a rounded 1/60 and t adds up its error, so the number of frames can be off by
        // one. Tests that expect exact counts therefore stop half-way through an interval, at 4.5
        // s or 3.5 s.
        for (float t = 0; t < seconds; t += Frame)
        {
            Step(ads);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_catalogue_is_asked_once_with_the_application_id_and_read_in_order()
    {
        using var ads = Catalogue((1, Img("a")), (2, Img("b")), (1, Img("c")));
        // Single() also fails if the catalogue was requested more than once.
        var ask = JsonMessage.Deserialize<RequestAdvertParams>(_server.Hits.Single().Body)!;
        Assert.Equal("app", ask.PackageName);
        Assert.Equal([Img("a"), Img("c")], ads.GetADByPos(1).Select(i => i.ImgUrl));
        Assert.Empty(ads.GetADByPos(3));
        // Both lookups must return the very same entry object, so a texture set on it is visible
        // whichever way it was found.
        Assert.Same(ads.GetADByPos(2)[0], ads.GetADByImgUrl(Img("b"))[0]);
        Assert.Single(ads.GetADByLinkUrl("https://x.example/2"));
    }

    /// <summary>
    /// A reply without a list counts the same as an empty list. HaveInfo therefore means that the
    /// catalogue was read, not that it has entries.
    /// </summary>
    [Theory]
    [InlineData("{\"list\":[]}")]
    [InlineData("{}")]
    public void An_empty_catalogue_is_read_with_no_entries(string reply)
    {
        _catalogue = reply;
        using var ads = new KestrelAD(_server.BaseUrl + "/catalogue", "app", _world, WebTimeouts.Default);
        Assert.False(ads.HaveInfo);
        Pump.Until(() => ads.HaveInfo, () => Step(ads), "the catalogue");
        Assert.Empty(ads.GetADByPos(1));
    }

    [Fact]
    public void A_failed_catalogue_is_logged_and_stays_unread()
    {
        var errors = new List<string>();
        // The event can be raised on other threads while the test polls the list, hence the lock
        // around each access.
        void OnLog(string text, string _, LogLevel level) { if (level == LogLevel.Error) lock (errors) errors.Add(text); }
        // The event is static and would keep the handler after the test, so it is removed in the
        // finally block.
        EngineLog.MessageReceivedThreaded += OnLog;
        try
        {
            using var ads = new KestrelAD($"http://127.0.0.1:{FreePort.Get()}/catalogue", "app", _world, WebTimeouts.Default);
            Pump.Until(() => { lock (errors) return errors.Any(e => e.StartsWith("KestrelAD MainInfo Error:")); }, () => Step(ads), "the error");
            Assert.False(ads.HaveInfo);
            // Without a catalogue DownAD only logs an error; it neither throws nor starts a
            // download.
            ads.DownAD(1);
            lock (errors) Assert.Contains("DownAD No Info", errors);
        }
        finally { EngineLog.MessageReceivedThreaded -= OnLog; }
    }

    [Fact]
    public void Entries_with_one_picture_share_one_download_and_one_texture()
    {
        using var ads = Catalogue((1, Img("same")), (1, Img("same")), (1, Img("junk", "junk")));
        ads.DownAD(1);
        ads.DownAD(1);   // the download is running: no second request
        var slot = ads.GetADByPos(1);
        // The hit count shows only that the junk picture was requested. The short Play afterwards
        // leaves time for its reply to arrive and be rejected before the null texture is checked.
        Pump.Until(() => slot[0].texture != null && _server.HitCount("/junk/junk.png") == 1, () => Step(ads), "the pictures");
        Play(ads, 0.1f);
        Assert.Same(slot[0].texture, slot[1].texture);
        Assert.Equal(1, _server.HitCount("/img/same.png"));
        Assert.Null(slot[2].texture);   // not a picture: dropped

        // Clearing drops the textures of the slot's entries, and the next DownAD goes back to the
        // server: the hit count rises from 1 to 2.
        ads.ClearRes(1);
        Assert.All(slot, i => Assert.Null(i.texture));
        ads.DownAD(1);
        Pump.Until(() => slot[0].texture != null, () => Step(ads), "the picture again");
        Assert.Equal(2, _server.HitCount("/img/same.png"));
    }

    [Fact]
    public void Order_rotation_shows_each_promotion_in_turn_once_per_interval()
    {
        using var ads = Catalogue((1, Img("a")), (1, Img("b")), (1, Img("c")));
        ads.DownAD(1);
        // An entry without a picture is passed over in the rotation, so all three must be loaded
        // before the order can be checked.
        Pump.Until(() => ads.GetADByPos(1).All(i => i.texture != null), () => Step(ads), "the pictures");
        var unit = ads.CreatPlayer(1, PlayMode.Order, 1f);
        var shown = new List<string>();
        // Takes the one character before ".png": for ".../a.png" the range ^5..^4 is "a".
        unit.OnPlay = i => shown.Add(i.ImgUrl[^5..^4]);
        Play(ads, 1f);
        Assert.Empty(shown);   // nothing before Play
        unit.Play();
        // The first promotion is shown at the start and one more after each second: at 0, 1, 2, 3
        // and 4 s, five in 4.5 s. The fourth showing wraps round to "a".
        Play(ads, 4.5f);
        Assert.Equal(["a", "b", "c", "a", "b"], shown);

        unit.Close();
        Play(ads, 2f);
        Assert.Equal(5, shown.Count);
    }

    [Fact]
    public void Random_rotation_shows_every_promotion_once_in_each_cycle()
    {
        using var ads = Catalogue((1, Img("a")), (1, Img("b")), (1, Img("c")));
        ads.DownAD(1);
        Pump.Until(() => ads.GetADByPos(1).All(i => i.texture != null), () => Step(ads), "the pictures");
        var unit = ads.CreatPlayer(1, PlayMode.Random, 0.5f);
        var shown = new List<string>();
        unit.OnPlay = i => shown.Add(i.ImgUrl);
        unit.Play();
        // At one showing per 0.5 s, 6.2 s brings about 13. Asking for 12 guarantees four full
        // cycles and allows for frame rounding.
        Play(ads, 6.2f);
        Assert.True(shown.Count >= 12);
        // Only complete groups of three are compared; with 13 showings the last one starts a cycle
        // that is not finished and is left out.
        for (int cycle = 0; cycle + 3 <= shown.Count; cycle += 3)
            Assert.Equal(3, shown.Skip(cycle).Take(3).Distinct().Count());
    }

    [Fact]
    public void A_promotion_whose_picture_comes_later_than_its_interval_is_passed_over()
    {
        using var ads = Catalogue((1, Img("a")), (1, Img("slow", "held")), (1, Img("c")));
        var slot = ads.GetADByPos(1);
        // Every download starts now; the one of "slow" is held back until the test lets it go.
        ads.DownAD(1);
        Pump.Until(() => slot[0].texture != null && slot[2].texture != null, () => Step(ads), "the quick pictures");
        var unit = ads.CreatPlayer(1, PlayMode.Order, 1f);
        var shown = new List<string>();
        unit.OnPlay = i => shown.Add(i.LinkUrl);
        unit.Play();
        Play(ads, 3.5f);
        // The missing picture uses up its interval instead of handing it on: "a" at 0 s, nothing
        // at 1 s, "c" at 2 s and "a" at 3 s. That makes three showings in 3.5 s, not four.
        Assert.Equal(["https://x.example/0", "https://x.example/2", "https://x.example/0"], shown);
        Assert.Equal(1, _server.HitCount("/held/slow.png"));

        _release.SetResult();
        // Game time stands still meanwhile, so the next interval is the held promotion's turn.
        Pump.Until(() => slot[1].texture != null, ads.OnUpdate, "the held picture");
        // Runs from about 3.5 s to 4.5 s and so crosses the 4 s mark, where the turn falls to the
        // second entry, whose picture is now loaded.
        Play(ads, 1f);
        Assert.Equal("https://x.example/1", shown[^1]);
    }
}
