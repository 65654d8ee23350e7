/*
 * Tests how ICMgr finds its back ends and passes calls to them. Configuration files written by a
 * test decide what Creat builds, and the order of the file names gives the order of ICBases. Calls
 * then go through the manager, while frames and app events arrive through World.Step and
 * AppEvents. Results are read from the probes' call lists, the SDK's records and the logged
 * errors, so a test must write its files before it calls Creat.
 */
using Demolition.Engine.Platform;
using IC.Analytics;
using InformationCollection;

namespace Demolition.Analytics.Tests;

public sealed class ICMgrTests : AnalyticsFixture
{
    /// <summary>
    /// The a-, b- and c- prefixes fix the order, which the casts by index depend on. The last probe
    /// holds two flags at once, so that partial matches can be tested.
    /// </summary>
    private (ICMgr Mgr, ProbeBackEnd Zentor, ProbeBackEnd Pair) ThreeBackEnds()
    {
        Config("a-facebook", Facebook);
        Config("b-zentor", Probe(IcSdkEnum.Zentor));
        Config("c-pair", Probe(IcSdkEnum.AppsFlyer | IcSdkEnum.Tenjin));
        var mgr = ICMgr.Creat();
        Assert.Equal(3, mgr.ICBases.Count);
        Assert.IsType<FacebookAnalyticsMgr>(mgr.ICBases[0]);
        return (mgr, (ProbeBackEnd)mgr.ICBases[1], (ProbeBackEnd)mgr.ICBases[2]);
    }

    /// <summary>
    /// A back end is reached when the target contains all of its flags, not just one of them.
    /// AppsFlyer alone holds one of the pair's two flags and misses it, while AppsFlyer | Tenjin
    /// hits it. FireBaseAnalytics matches none of the three.
    /// </summary>
    [Theory]
    // addressed flags, reaches Facebook, reaches Zentor, reaches the AppsFlyer|Tenjin back end
    [InlineData(IcSdkEnum.All, true, true, true)]
    [InlineData(IcSdkEnum.FacebookAnalytics, true, false, false)]
    [InlineData(IcSdkEnum.FacebookAnalytics | IcSdkEnum.AppsFlyer, true, false, false)]
    [InlineData(IcSdkEnum.Zentor, false, true, false)]
    [InlineData(IcSdkEnum.AppsFlyer, false, false, false)]
    [InlineData(IcSdkEnum.AppsFlyer | IcSdkEnum.Tenjin, false, false, true)]
    [InlineData(IcSdkEnum.Zentor | IcSdkEnum.AppsFlyer | IcSdkEnum.FacebookAnalytics | IcSdkEnum.Tenjin, true, true, true)]
    [InlineData(IcSdkEnum.FireBaseAnalytics, false, false, false)]
    public void A_call_reaches_the_back_ends_whose_flags_it_holds_in_full(IcSdkEnum target, bool facebook, bool zentor, bool pair)
    {
        var (mgr, z, p) = ThreeBackEnds();
        // Facebook holds events back until its SDK is ready, so without this wait its column would
        // read as not reached. The probes record at once.
        StepUntilSdkReady();
        mgr.SendEvent("E", target);
        Assert.Equal(facebook ? new[] { "event E " } : Array.Empty<string>(), Logged());
        Assert.Equal(zentor, z.Calls.Contains("key E"));
        Assert.Equal(pair, p.Calls.Contains("key E"));
    }

    [Fact]
    public void Each_kind_of_call_reaches_its_operation_in_order()
    {
        var (mgr, z, _) = ThreeBackEnds();
        mgr.SendEvent("k", IcSdkEnum.Zentor);
        mgr.SendEvent("k", "v", IcSdkEnum.Zentor);
        // Sent to All, which includes Zentor, so it must take its place in the probe's list
        // between the calls addressed to Zentor alone.
        mgr.SendEvent("e", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, IcSdkEnum.All);
        mgr.BuyEvent("gems", 2.5f, IcSdkEnum.Zentor, CurrencyEnum.CNY);
        // Each overload records its own prefix, so one comparison checks the operation, the
        // arguments and the order.
        Assert.Equal(new[] { "key k", "kv k=v", "dict e a=1,b=2", "buy gems 2.5 CNY" }, z.Calls);
    }

    [Fact]
    public void With_no_enabled_configuration_every_call_is_a_no_op()
    {
        Config("facebook", """{ "type": "IC.Analytics.FacebookAnalyticsConfig", "isEnabled": false }""");
        Config("zentor", Probe(IcSdkEnum.Zentor, enabled: false));
        var mgr = ICMgr.Creat();
        Assert.Empty(mgr.ICBases);
        mgr.SendEvent("k", IcSdkEnum.All);
        mgr.SendEvent("k", "v", IcSdkEnum.All);
        mgr.SendEvent("e", new Dictionary<string, string>(), IcSdkEnum.All);
        mgr.BuyEvent("gems", 1, IcSdkEnum.All, CurrencyEnum.USD);
        // A second's worth of ticks would give a back end built by mistake the time to start the
        // SDK or log an error.
        for (int i = 0; i < 60; i++) World.Step(Frame);
        Assert.Empty(Errors);
        Assert.Empty(Demolition.Sdk.AppEvents.AppEventsSdk.Events); // the SDK was never started
    }

    [Fact]
    public void Creat_twice_gives_one_manager_on_one_surviving_node()
    {
        Config("facebook", Facebook);
        var first = ICMgr.Creat();
        var second = ICMgr.Creat();
        Assert.Same(first, second);
        // A second Creat must not load the configuration again, as every event would then be sent
        // twice.
        Assert.Single(first.ICBases);
        var nodes = World.AllNodes().Where(n => n.Name == ICMgr.NodeName).ToList();
        Assert.Single(nodes);
        Assert.True(nodes[0].SurvivesLevelChange);
        Assert.Same(first, nodes[0].GetComponent<ICMgr>());
    }

    [Fact]
    public void Frame_ticks_pause_resume_and_quit_reach_every_back_end()
    {
        var (_, z, p) = ThreeBackEnds();
        for (int i = 0; i < 3; i++) World.Step(Frame);
        AppEvents.Pause(true);
        AppEvents.Pause(true); // no change, not delivered again
        AppEvents.Pause(false);
        AppEvents.Quit();
        // Quitting twice must still close each back end once, so the expected list holds a single
        // "close".
        AppEvents.Quit();
        foreach (var probe in new[] { z, p })
        {
            // Building the manager runs no frame, so three steps give exactly three updates.
            Assert.Equal(3, probe.Updates);
            Assert.Equal(new[] { "pause True", "pause False", "close" }, probe.Calls);
        }
    }

    [Fact]
    public void A_destroyed_manager_no_longer_hears_the_app_events()
    {
        var (mgr, z, _) = ThreeBackEnds();
        World.Destroy(mgr.Node);
        // A frame passes after the destroy, so the pause is raised only once the removal has been
        // processed.
        World.Step(Frame);
        AppEvents.Pause(true);
        // The list is wholly empty, so destroying the manager does not call Close on its back ends
        // either.
        Assert.Empty(z.Calls);
    }

    [Fact]
    public void Bad_configuration_files_are_logged_by_file_and_skipped()
    {
        Config("a-facebook", Facebook);
        // Each file fails at a different stage: cut-off JSON, an unknown class, no class, a
        // missing back-end class and a root that is not an object. Valid files stand before and
        // after them, so loading has to carry on past every failure.
        var broken = Config("b-broken", "{ \"type\": ");
        var unknown = Config("c-unknown", """{ "type": "Some.Other.Config", "isEnabled": true }""");
        var untyped = Config("d-untyped", """{ "isEnabled": true }""");
        var noBackEnd = Config("e-nobackend", $$"""{ "type": "{{typeof(ProbeConfig).FullName}}", "isEnabled": true, "backEnd": "No.Such.Mgr" }""");
        var array = Config("f-array", "[1, 2]");
        Config("g-zentor", Probe(IcSdkEnum.Zentor));

        var mgr = ICMgr.Creat();
        Assert.Equal(new[] { typeof(FacebookAnalyticsMgr), typeof(ProbeBackEnd) }, mgr.ICBases.Select(b => b.GetType()));
        // Five errors for five files, and each path found in exactly one of them, means one report
        // per file.
        Assert.Equal(5, Errors.Count);
        foreach (var file in new[] { broken, unknown, untyped, noBackEnd, array })
            Assert.Single(Errors, e => e.Contains(file));
        Assert.Contains(Errors, e => e.Contains(noBackEnd) && e.Contains("No.Such.Mgr"));
    }

    /// <summary>The game plays on without the back end, so the person running it is told on the console, by file.</summary>
    [Theory]
    [InlineData("", "does not parse")]
    [InlineData("{ \"type\": \"IC.Analytics.FacebookAnalyticsConfig\", \"isEn", "does not parse")]
    [InlineData("[]", "is not a JSON object")]
    [InlineData("{ \"type\": \"Some.Other.Config\", \"isEnabled\": true }", "unknown configuration class Some.Other.Config")]
    [InlineData("{ \"type\": \"IC.Analytics.FacebookAnalyticsConfig\", \"isEnabled\": \"yes\" }", "does not parse")]
    [InlineData(null, "No analytics configuration was found in")]
    public void A_damaged_or_missing_configuration_is_reported_on_the_console_naming_the_file(string? content, string problem)
    {
        // Null stands for no file at all; nothing is written then, and the message must name the
        // folder that was searched instead.
        var file = content == null ? Path.Combine(ContentDir, "InformationCollection") : Config("facebook", content);
        var console = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back even when the
        // assert fails.
        var old = Console.Error;
        Console.SetError(console);
        try { Assert.Empty(ICMgr.Creat().ICBases); }
        finally { Console.SetError(old); }
        // Exactly one line is allowed per problem; dropping empty entries only removes the piece
        // after the final line break.
        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line);
        Assert.Contains(problem, line);
        Assert.Contains(Errors, e => e.Contains(file) && e.Contains(problem));
    }

    [Fact]
    public void One_failing_back_end_does_not_keep_the_call_from_the_others()
    {
        var (mgr, z, _) = ThreeBackEnds();
        // Placed first so that it throws before the probe's turn comes. Init is not called on it,
        // which is why its flags are a constant.
        mgr.ICBases.Insert(0, new ThrowingBackEnd());
        mgr.SendEvent("E", IcSdkEnum.All);
        Assert.Equal(new[] { "key E" }, z.Calls);
        Assert.Single(Errors, e => e.Contains("ThrowingBackEnd"));
    }

    private sealed class ThrowingBackEnd : ICMgrBase
    {
        public override IcSdkEnum GetIcSdkEnum() => IcSdkEnum.Zentor;
        public override void Init(ICConfigBase iCConfigBase) { }
        public override void SendEvent(string key) => throw new InvalidOperationException("service down");
        public override void SendEvent(string key, string value) => throw new InvalidOperationException("service down");
        public override void SendEvent(string eventName, Dictionary<string, string> dict) => throw new InvalidOperationException("service down");
    }
}
