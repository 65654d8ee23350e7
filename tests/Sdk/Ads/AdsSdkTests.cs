/*
 * Runs the ad objects against a bare world and checks which events they raise, in what order and
 * on which threads. Events arrive on worker threads while the test thread steps the world, so
 * handlers write under a lock and the tests poll with StepUntil. A full-screen ad goes through
 * load, show, countdown and close, and each step waits for the one before it.
 */
using Demolition.Engine.Scene;
using Demolition.Sdk.Ads;

namespace Demolition.Sdk.Tests.Ads;

/// <summary>The stand-in's ad objects on their own: events on worker threads, in order, fill and show settings.</summary>
public sealed class AdsSdkTests
{
    /// <summary>
    /// Zero delays keep the tests quick, and the fixed seed makes random choices repeat from run to
    /// run. Tests that need a delay or a failure override just that value.
    /// </summary>
    private static readonly AdsSdkSettings Instant = AdsSdkSettings.Default with { LatencyMinMs = 0, LatencyMaxMs = 0, ShowLatencyMs = 0, Seed = 7 };

    /// <summary>
    /// Collects event names with the thread that raised them. The list is locked because handlers
    /// run on workers while the test reads.
    /// </summary>
    private sealed class Recorder
    {
        private readonly List<(string name, int thread)> _events = new();

        /// <summary>
        /// The thread id is read when the event fires, not when the handler is attached.
        /// </summary>
        public Action On(string name) => () => { lock (_events) _events.Add((name, Environment.CurrentManagedThreadId)); };
        public Action<T> On<T>(string name) => _ => On(name)();

        public List<(string name, int thread)> Events
        {
            // Returns a copy, so the caller can enumerate it while workers still add.
            get { lock (_events) return _events.ToList(); }
        }
    }

    /// <summary>
    /// Steps the world until the condition holds, testing it first, so a condition already met
    /// costs no frame. The limit is 20 s of real time; the short sleep gives workers a chance to
    /// run.
    /// </summary>
    private static void StepUntil(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the SDK's worker thread");
            world.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_rewarded_ad_raises_its_events_on_workers_in_order_reward_before_close()
    {
        using var world = new World();
        using var sdk = new AdsSdk(world, Instant);
        var ad = new RewardedAd(sdk, "r");
        var rec = new Recorder();
        ad.OnAdLoaded += rec.On("loaded");
        ad.OnAdOpening += rec.On("opening");
        ad.OnUserEarnedReward += rec.On<AdReward>("reward");
        ad.OnAdClosed += rec.On("closed");
        ad.Load(AdRequest.Build());
        StepUntil(world, () => ad.IsLoaded);
        ad.Show();
        // Showing uses the ad up at once, before its page has closed.
        Assert.False(ad.IsLoaded);
        // The page's countdown must run out before it is closed here, so that the reward is
        // earned.
        StepUntil(world, () => AdPage.Top(world) is { CountdownOver: true });
        AdPage.Top(world)!.Close();
        StepUntil(world, () => rec.Events.Count == 4);
        Assert.Equal(["loaded", "opening", "reward", "closed"], rec.Events.Select(e => e.name));
        // No event may come from the test's own thread, the one that steps the world.
        Assert.DoesNotContain(rec.Events, e => e.thread == Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void Showing_without_a_loaded_ad_or_with_every_show_failing_raises_failed_to_show_with_a_message()
    {
        using var world = new World();
        // A rate of 1 makes each show fail, so the loaded ad below fails for a different reason
        // than the one never loaded.
        using var sdk = new AdsSdk(world, Instant with { ShowFailRate = 1 });
        var messages = new List<string>();
        var notLoaded = new InterstitialAd(sdk, "i");
        notLoaded.OnAdFailedToShow += m => { lock (messages) messages.Add(m); };
        notLoaded.Show();
        var failing = new RewardedAd(sdk, "r");
        failing.OnAdFailedToShow += m => { lock (messages) messages.Add(m); };
        failing.Load(AdRequest.Build());
        StepUntil(world, () => failing.IsLoaded);
        failing.Show();
        // The two messages come from separate ads, so the test waits for both and then looks for
        // each without relying on their order.
        StepUntil(world, () => { lock (messages) return messages.Count == 2; });
        Assert.Contains(FullScreenAd.NotReadyMessage, messages);
        Assert.Contains(FullScreenAd.ShowFailedMessage, messages);
        Assert.Null(AdPage.Top(world));
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more()
    {
        using var world = new World();
        // The load answers a second after it started; destroying comes long before, however busy the machine is.
        using var sdk = new AdsSdk(world, Instant with { LatencyMinMs = 1000, LatencyMaxMs = 1000 });
        var ad = new InterstitialAd(sdk, "i");
        var rec = new Recorder();
        ad.OnAdLoaded += rec.On("loaded");
        ad.Load(AdRequest.Build());
        ad.Destroy();
        // The wait outlasts the 1000 ms load delay by half a second, so a late answer would have
        // shown up by now.
        Thread.Sleep(1500);
        Assert.Empty(rec.Events);
        // The log is checked as well, since an event could be recorded there without reaching a
        // handler.
        Assert.DoesNotContain(sdk.Log.Records, r => r.Name == "OnAdLoaded");
    }

    [Fact]
    public void The_initialisation_is_recorded_with_its_application_id()
    {
        using var world = new World();
        using var sdk = new AdsSdk(world, Instant);
        using var done = new ManualResetEventSlim();
        sdk.Initialize("app-1", done.Set);
        // The world is not stepped while this blocks, so the callback has to come from another
        // thread.
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal("app-1", sdk.AppId);
        Assert.Contains(sdk.Log.Records, r => r is { Kind: "call", Name: "Initialize", Message: "app-1" });
    }
}
