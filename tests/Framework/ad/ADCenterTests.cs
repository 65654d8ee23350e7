/*
 * Drives ADCenter from outside: configurations go in through the packaged file, a download or
 * LoadCfg, and the tests read back its ados, rules, managers, error lines and results. Tests that
 * build a center open an AdWorld first, because its constructor registers the fake network and
 * starts collecting errors. Placement.Center hands back the center with lists of load and play
 * results, written as rule id, colon and text, where an empty text is success. Downloads and
 * deferred unloads only move on when the test pumps OnUpdate.
 */
using Demolition.Engine.Assets;
using Demolition.Sdk.Ads;
using InformationCollection;
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

public sealed class ADCenterTests
{
    [Fact]
    public void The_first_Load_applies_the_packaged_configuration_once_and_starts_the_rule()
    {
        using var w = new AdWorld();
        var center = new ADCenter(null, null);
        Assert.False(center.Downloading);
        Assert.Null(center.m_cfg);
        // Construction alone leaves m_cfg null; this first Load pulls in the packaged
        // configuration and then starts the rule. No ad has answered yet, so rule 1 is still in
        // its load cycle with loaded false.
        center.Load(1);
        var cfg = center.m_cfg;
        Assert.NotNull(cfg);
        Assert.Equal(4, center.ados.Count);
        Assert.Contains(center.rules, r => r.Id == 1 && !r.loaded);
        var sdk = AdsSdk.Current;
        Assert.Equal("demolition-ads-app-0001", sdk.AppId);
        Assert.Contains(sdk.Log.Records, r => r is { Name: "Load", AdUnitId: "demolition-interstitial-finish" });
        // A repeated Load must reuse what is in force: the same cfg instance, and still a single
        // Initialize record in the SDK log.
        center.Load(1);
        Assert.Same(cfg, center.m_cfg);
        Assert.Single(sdk.Log.Records, r => r.Name == "Initialize");
    }

    [Fact]
    public void Rule_ids_that_do_not_exist_are_reported_as_no_rule_and_closing_them_does_nothing()
    {
        using var w = new AdWorld();
        var (center, loads, plays) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 0)));
        // Only rule 1 exists. Ids 7 and 8 produce a report, while closing the unknown rule 9 or
        // the idle rule 1 adds nothing to either list.
        center.Play(7);
        center.Load(8);
        center.Close(9);
        center.Close(1);
        Assert.Equal(["7:no rule"], plays);
        Assert.Equal(["8:no rule"], loads);
    }

    [Fact]
    public void Bad_placement_entries_are_logged_and_skipped()
    {
        using var w = new AdWorld();
        // Ad id 1 occurs twice and "nowhere" is in no list of the fake network. After the insert
        // at index 3 the reading order is i1, nowhere, i2, x, r1.
        var cfg = Placement.Of([(1, "i1"), (2, "nowhere"), (1, "i2"), (3, "r1")], (1, [1], 0), (2, [2], 0), (3, [3, 9], 0));
        cfg.ADInfo.Insert(3, new ADCenterConfig.ADStruct { Id = 5, ADMgrType = (int)ADMgrType.IronSource, ADId = "x" });
        var (center, _, _) = Placement.Center(cfg);
        Assert.Contains("[sys]NO AD:nowhere", w.Errors);
        Assert.Contains("[sys]adIDic contain:1", w.Errors);
        // Reading stops at the network without a manager class: "r1" after it is never made.
        Assert.Equal(["i1", "i2"], center.ados.Select(a => a.ADId));
        // Rule 2 names only the unknown ad, and rule 3 names 3, which was not reached, and 9,
        // which does not exist. Both end up without candidates and are not kept.
        Assert.Equal([1], center.rules.Select(r => r.Id));
        // The duplicate i2 does get a unit, but id 1 still resolves to the entry that came first.
        Assert.Equal("i1", center.rules[0].Ads.Single().ADId);
    }

    [Fact]
    public void An_identifier_whose_entry_is_taken_is_logged_as_used()
    {
        using var w = new AdWorld();
        var (center, _, _) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 0)));
        var mgr = (FakeMgr)center.ADMgrs.Single();
        // Setting the flag by hand makes i2 look held by another unit, so the next configuration
        // cannot obtain it and ends with i1 alone.
        mgr.adconfig!.GetADInfo(ADType.Interstitial)!.Single(e => e.adUnitId == "i2").used = true;
        center.LoadCfg(Placement.Of([(1, "i1"), (2, "i2")], (1, [1, 2], 0)));
        Assert.Contains("[sys]AD be used:i2", w.Errors);
        Assert.Single(center.ados);
    }

    [Fact]
    public void A_new_configuration_keeps_the_units_it_still_names_with_their_ads_and_drops_the_rest()
    {
        using var w = new AdWorld();
        var (center, loads, _) = Placement.Center(Placement.Of([(1, "i1"), (2, "i2")], (1, [1, 2], 0)));
        var kept = center.Unit<FakeInterstitial>(1);
        var dropped = center.Unit<FakeInterstitial>(2);
        // Filling i1 before the switch is what lets rule 4 succeed later without another answer
        // from the network.
        kept.Answer();
        // Units are matched by ad identifier, not by number: i1 moves from id 1 to id 5 and stays
        // the same object, while i2 is no longer named.
        center.LoadCfg(Placement.Of([(5, "i1"), (6, "r1")], (4, [5, 6], 0)));
        Assert.Same(kept, center.Unit<FakeInterstitial>(5));
        // LoadCfg only marks the dropped unit; the unload itself happens in the OnUpdate that
        // follows.
        Assert.True(dropped.__clear);
        center.OnUpdate();
        Assert.Equal(1, dropped.Unloads);
        center.Load(4);
        Assert.Equal(["4:"], loads);               // the kept unit's ad serves at once
        Assert.Same(kept, center.rules.Single().cur!.ADPlayer);
    }

    [Fact]
    public void A_configuration_without_the_network_clears_its_manager_and_an_id_of_minus_one_is_dropped()
    {
        using var w = new AdWorld();
        var (center, _, _) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 0)));
        var mgr = (FakeMgr)center.ADMgrs.Single();
        var unit = center.Unit<FakeInterstitial>(1);
        // With no entry left for the network, the manager is cleared inside LoadCfg. The unit is
        // therefore unloaded without an OnUpdate, unlike a unit dropped from a manager that stays.
        center.LoadCfg(new ADCenterConfig());
        Assert.Empty(center.ADMgrs);
        Assert.Equal(1, mgr.Cleared);
        Assert.Equal(1, unit.Unloads);
        Assert.Empty(center.rules);

        // The rule names -1 as well, so it would be built if the entry were accepted; both lists
        // staying empty shows that the entry is gone.
        center.LoadCfg(Placement.Of([(-1, "i1")], (1, [-1], 0)));
        Assert.Empty(center.ados);
        Assert.Empty(center.rules);
    }

    [Theory]
    [InlineData(null, "[sys]InitLocalConfig NO File:ADRuleCfg_Android")]
    [InlineData("{ not json", "[sys]InitLocalConfig bad file:ADRuleCfg_Android")]
    public void A_missing_or_unreadable_packaged_configuration_is_logged_and_an_empty_one_applies(string? content, string error)
    {
        using var w = new AdWorld();
        // ContentRoot is static and shared with other tests, so the shipped value is kept here and
        // put back in the finally block even when an assertion fails.
        var shipped = Resources.ContentRoot;
        var dir = Directory.CreateTempSubdirectory("ad-center-").FullName;
        try
        {
            Resources.ContentRoot = dir;
            // A null content writes no file, which gives the missing-file case; the other case
            // writes text that is not JSON.
            if (content != null) File.WriteAllText(Path.Combine(dir, "ADRuleCfg_Android.json"), content);
            var center = new ADCenter(null, null);
            var plays = new List<string>();
            center.OnResult += (id, e) => plays.Add($"{id}:{e}");
            // Play is the first call here, so it also triggers the packaged configuration. The
            // empty one that applies leaves m_cfg set but has no rule 1.
            center.Play(1);
            Assert.Contains(w.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
            Assert.NotNull(center.m_cfg);
            Assert.Equal(["1:no rule"], plays);
        }
        finally
        {
            Resources.ContentRoot = shipped;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases fail at different depths: no text, no JSON, valid JSON with an array at the root,
    /// and an object whose ADInfo has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ADInfo\": 5}")]
    public void Text_that_is_not_a_placement_document_does_not_parse(string text)
    {
        Assert.Null(ADCenterConfig.Parse(text, out var why));
        Assert.NotNull(why);
    }

    /// <summary>
    /// Missing, empty and null lists are all accepted, and a null rule entry is passed over. In the
    /// last case the rule is well formed but names ad 1, which no entry defines, so no rule is
    /// made.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"ADInfo\": [], \"RuleInfo\": []}")]
    [InlineData("{\"ADInfo\": null, \"RuleInfo\": [null]}")]
    [InlineData("{\"RuleInfo\": [{\"Id\": 1, \"Ads\": [1], \"PlayDur\": 3}]}")]
    public void Documents_without_ads_give_no_rules(string text)
    {
        using var w = new AdWorld();
        var cfg = ADCenterConfig.Parse(text, out _)!;
        Assert.Empty(cfg.ADInfo);
        var (center, _, _) = Placement.Center(cfg);
        Assert.Empty(center.rules);
    }

    [Fact]
    public void Statistics_go_to_the_Zentor_back_end_only_in_the_documented_text()
    {
        using var w = new AdWorld();
        var ic = ICMgr.Creat();
        var zentor = new RecordingBackEnd(IcSdkEnum.Zentor);
        var other = new RecordingBackEnd(IcSdkEnum.FacebookAnalytics);
        // Both back ends are registered alike and differ only in the flag they return, so the
        // empty second list shows that the flag decides who receives statistics.
        ic.ICBases.AddRange([zentor, other]);
        var center = new ADCenter(null, ic);
        center.LoadCfg(Placement.Of([(2, "r1")], (2, [2], 0)));
        center.Fake(2).Answer();
        // The two texts differ only in the last field, 0 and then 1. No center.Load is needed,
        // because a unit starts loading when it is created.
        Assert.Equal(["A--D--S+2+1+r1+0", "A--D--S+2+1+r1+1"], zentor.Events);
        Assert.Empty(other.Events);
    }

    [Fact]
    public void A_download_that_fails_leaves_the_packaged_configuration_to_the_first_call()
    {
        using var w = new AdWorld();
        // Port 9 on the loopback refuses at once; the center gives up after the last address, without a log.
        var center = new ADCenter(["http://127.0.0.1:9/Config/1/1/ADRuleCfg_Android.json"], null);
        // The constructor has already started the download, before any OnUpdate.
        Assert.True(center.Downloading);
        // The limit is wall-clock time because the connection is real; stepping the world advances
        // only simulated time, and the short sleeps let the socket work proceed.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (center.Downloading && DateTime.UtcNow < deadline) { w.World.Step(AdWorld.Dt); center.OnUpdate(); Thread.Sleep(5); }
        Assert.False(center.Downloading);
        // A failed download applies nothing by itself. The Load below then takes the packaged
        // file, recognisable by its four ads.
        Assert.Null(center.m_cfg);
        center.Load(1);
        Assert.Equal(4, center.ados.Count);
    }

    [Fact]
    public void A_downloaded_configuration_is_applied_and_a_body_that_does_not_parse_keeps_the_one_in_force()
    {
        using var w = new AdWorld();
        using var server = new OneFileServer();
        var good = server.Serve("/good.json", "{\"ADInfo\":[{\"Id\":9,\"ADMgrType\":0,\"ADId\":\"demolition-rewarded-double\"}],\"RuleInfo\":[{\"Id\":9,\"Ads\":[9]}]}");
        var bad = server.Serve("/bad.json", "<html>maintenance</html>");

        // Load is not called on this center, so rule 9 can only have come from the downloaded
        // body.
        var fresh = new ADCenter([good], null);
        Pump(w, fresh);
        Assert.Equal([9], fresh.rules.Select(r => r.Id));

        var configured = new ADCenter([bad], null);
        // Loading before the pump puts the packaged configuration in force, which gives the
        // rejected body something to leave untouched.
        configured.Load(1);
        var packaged = configured.m_cfg;
        Pump(w, configured);
        Assert.Same(packaged, configured.m_cfg);
        Assert.Contains(w.Errors, e => e.StartsWith("[sys]ADCenter download is not a placement configuration:" + bad, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs frames until the download has ended in either way. The assertion after the loop turns a
    /// download that outlasts 30 seconds into a test failure instead of a hang.
    /// </summary>
    private static void Pump(AdWorld w, ADCenter center)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (center.Downloading && DateTime.UtcNow < deadline) { w.World.Step(AdWorld.Dt); center.OnUpdate(); Thread.Sleep(5); }
        Assert.False(center.Downloading);
    }

    /// <summary>Serves fixed bodies on a free loopback port.</summary>
    private sealed class OneFileServer : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        private readonly Dictionary<string, string> _bodies = new();
        private readonly string _root;

        public OneFileServer()
        {
            // HttpListener needs an explicit port in its prefix, so a socket bound to port 0 first
            // lets the system pick one and is stopped before the listener takes that port over.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _root = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(_root + "/");
            _listener.Start();
            // The task is not awaited; it ends by itself once the listener is closed.
            _ = Task.Run(Loop);
        }

        /// <summary>
        /// Returns the full address to hand to a center. The lock is needed because Loop reads the
        /// dictionary from another thread; serving a path again replaces its body.
        /// </summary>
        public string Serve(string path, string body)
        {
            lock (_bodies) _bodies[path] = body;
            return _root + path;
        }

        private async Task Loop()
        {
            while (_listener.IsListening)
            {
                System.Net.HttpListenerContext ctx;
                // Closing the listener makes a pending wait throw, and that exception is the
                // normal way out of the loop.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                string? body;
                lock (_bodies) _bodies.TryGetValue(ctx.Request.Url!.AbsolutePath, out body);
                // A path that was not registered answers 404 with an empty body.
                ctx.Response.StatusCode = body == null ? 404 : 200;
                var bytes = System.Text.Encoding.UTF8.GetBytes(body ?? "");
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// The SendEvent overloads leave different traces: a value is appended after an equals sign,
    /// and a dictionary is left out so that only the event name is recorded.
    /// </summary>
    private sealed class RecordingBackEnd(IcSdkEnum flags) : ICMgrBase
    {
        public readonly List<string> Events = new();
        public override IcSdkEnum GetIcSdkEnum() => flags;
        public override void Init(ICConfigBase iCConfigBase) { }
        public override void SendEvent(string key) => Events.Add(key);
        public override void SendEvent(string key, string value) => Events.Add(key + "=" + value);
        public override void SendEvent(string eventName, Dictionary<string, string> dict) => Events.Add(eventName);
    }
}
