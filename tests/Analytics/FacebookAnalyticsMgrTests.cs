/*
 * Drives the Facebook back end through the public manager: a test writes a configuration, lets
 * ICMgr build the back end, sends calls and compares what the app events SDK recorded. The SDK is
 * not ready at first, so early events wait in delayActions. Tests therefore either step the world
 * by hand or call StepUntilSdkReady, which returns before the waiting events have gone out.
 * Logged() gives the recorded events as text, with activations only on request.
 */
using Demolition.Engine.Platform;
using Demolition.Sdk.AppEvents;
using IC.Analytics;
using InformationCollection;

namespace Demolition.Analytics.Tests;

public sealed class FacebookAnalyticsMgrTests : AnalyticsFixture
{
    /// <summary>
    /// The configuration must exist before Creat, which builds the back ends from it. The asserts
    /// end a test early unless exactly one back end, the Facebook one, was made.
    /// </summary>
    private ICMgr Manager()
    {
        Config("facebook", Facebook);
        var mgr = ICMgr.Creat();
        Assert.IsType<FacebookAnalyticsMgr>(Assert.Single(mgr.ICBases));
        return mgr;
    }

    [Fact]
    public void Events_before_readiness_go_out_in_order_on_the_first_frame_tick_after_it()
    {
        var mgr = Manager();
        mgr.SendEvent("one", IcSdkEnum.All);
        var dict = new Dictionary<string, string> { ["Level"] = "1" };
        mgr.SendEvent("two", dict, IcSdkEnum.FacebookAnalytics);
        dict["Level"] = "2"; // the map is copied when the event goes out, not when it is sent
        mgr.BuyEvent("gems", 1.5f, IcSdkEnum.All, CurrencyEnum.USD);
        // The queue is fetched once and read live, so its count can be checked while the world
        // steps.
        var queue = ((FacebookAnalyticsMgr)mgr.ICBases[0]).delayActions;
        while (!AppEventsSdk.IsInitialized)
        {
            // All three calls must still be waiting in every frame before readiness, none sent
            // early and none dropped.
            Assert.Equal(3, queue.Count);
            World.Step(Frame);
        }
        // This single extra tick has to drain the whole queue. In the expected text, "event one "
        // ends in a space because it has no parameters, and "two" shows Level=2, the value set
        // after the call.
        World.Step(Frame);
        // Waiting for a later event would keep them in memory only, where a kill loses them.
        Assert.Equal(new[] { "event one ", "event two Level=2", "purchase 1.5 USD mygame_packagename=gems" }, Logged());
        Assert.Empty(queue);

        // No step follows, so the event must go out inside the call. A lone value travels as a
        // parameter named after the event, hence four=x.
        mgr.SendEvent("four", "x", IcSdkEnum.All);
        Assert.Equal("event four four=x", Logged()[^1]);
    }

    [Fact]
    public void Events_after_readiness_go_out_at_once_with_their_shapes()
    {
        var mgr = Manager();
        StepUntilSdkReady();
        mgr.SendEvent("LoginTime", "19:00", IcSdkEnum.All);
        mgr.BuyEvent("com.kestrel.gems", 2.5f, IcSdkEnum.FacebookAnalytics, CurrencyEnum.EUR);
        // The SDK's own start-up and activation records share this list, so they are filtered out
        // before counting.
        var events = AppEventsSdk.Events.Where(e => e.Kind != AppEventKind.Init && e.Kind != AppEventKind.ActivateApp).ToList();
        Assert.Equal(2, events.Count);
        // The value "19:00" is carried as a parameter, which leaves the event's numeric value
        // null.
        Assert.Equal(("LoginTime", (float?)null), (events[0].Name, events[0].Value));
        Assert.Equal("19:00", Assert.Single(events[0].Parameters, p => p.Key == "LoginTime").Value);
        Assert.Single(events[0].Parameters);
        Assert.Equal((AppEventKind.LogPurchase, (float?)2.5f, "EUR"), (events[1].Kind, events[1].Value, events[1].Currency));
        Assert.Equal("com.kestrel.gems", Assert.Single(events[1].Parameters, p => p.Key == "mygame_packagename").Value);
    }

    [Fact]
    public void Resume_activates_once_and_pause_does_nothing()
    {
        Manager();
        StepUntilSdkReady();
        Assert.Equal(new[] { "activate" }, Logged(withActivations: true));
        // The raw record count is the baseline: pausing must leave it alone, and resuming must add
        // exactly one.
        int before = AppEventsSdk.Events.Count;
        AppEvents.Pause(true);
        Assert.Equal(before, AppEventsSdk.Events.Count);
        AppEvents.Pause(false);
        Assert.Equal(new[] { "activate", "activate" }, Logged(withActivations: true));
        Assert.Equal(before + 1, AppEventsSdk.Events.Count);
    }

    [Fact]
    public void An_event_the_sdk_refuses_is_logged_and_neither_blocks_nor_repeats_the_queue()
    {
        var mgr = Manager();
        mgr.SendEvent("A", IcSdkEnum.All);
        mgr.SendEvent("", IcSdkEnum.All); // the SDK rejects an empty event name
        mgr.SendEvent("B", IcSdkEnum.All);
        StepUntilSdkReady();
        // No frame runs after readiness, so A and B can only appear ahead of C if sending C first
        // pushes out what is waiting. D then shows that nothing is sent twice.
        mgr.SendEvent("C", IcSdkEnum.All);
        mgr.SendEvent("D", IcSdkEnum.All);
        Assert.Equal(new[] { "event A ", "event B ", "event C ", "event D " }, Logged());
        Assert.Single(Errors);
    }

    [Fact]
    public void Quit_sends_what_still_waits_once_the_sdk_is_ready()
    {
        var mgr = Manager();
        mgr.SendEvent("GameFinish", IcSdkEnum.All);
        StepUntilSdkReady();
        // Readiness alone sends nothing, so the event recorded below can only have been sent by
        // Quit.
        Assert.Empty(Logged());
        AppEvents.Quit();
        Assert.Equal(new[] { "event GameFinish " }, Logged());
    }
}
