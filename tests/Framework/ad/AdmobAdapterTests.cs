/*
 * Takes ad placements 1 to 4 through load, play and close against AdsSdk, and checks what the
 * player would see and what the SDK was asked to do. Each test builds a Game, loads a placement
 * through its ADCenter, steps frames until an outcome or a page turns up, then plays it. Game
 * writes the center's two result events down as "id:error", so "1:" with nothing after the colon
 * means placement 1 ended without an error. Tests wait with Until for work that crosses a thread,
 * and use Frames where elapsed game time matters. The SDK's log is the evidence for the order,
 * thread and number of calls.
 */
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using Demolition.Sdk.Ads;
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>
/// The AdMob adapters over the ads SDK stand-in, with the packaged configurations and no latency: SDK events come on
/// worker threads and reach the units through the main-thread dispatcher. Waiting is bounded generously and only
/// for the worker thread to run; nothing depends on how fast it does.
/// </summary>
public sealed class AdmobAdapterTests
{
    /// <summary>
    /// Has to equal the ad unit id in the configuration: it filters one unit's records out of the
    /// shared SDK log, and UnitOf relies on its lookup finding an entry.
    /// </summary>
    private const string Interstitial = "demolition-interstitial-finish";
    private const string Rewarded = "demolition-rewarded-double";
    private const string Banner = "demolition-banner-bottom";
    private const string Native = "demolition-native-window";

    /// <summary>
    /// Owns one world, SDK and center, so each test starts with empty outcome lists. Field
    /// initialisers run before the constructor body, so the center is built before the SDK is
    /// placed in the world's services.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly AdWorld W = new();
        public readonly AdsSdk Sdk;
        public readonly ADCenter Center = new(null, null);
        public readonly List<string> Loads = new();
        public readonly List<string> Plays = new();

        public Game(AdsSdkSettings? settings = null)
        {
            W.World.Screen.Width = 1920;
            W.World.Screen.Height = 1080;
            // The latencies are overridden on top of the caller's settings, so a test that passes
            // a fill or failure rate still gets its answers without delay.
            Sdk = new AdsSdk(W.World, (settings ?? AdsSdkSettings.Default) with { LatencyMinMs = 0, LatencyMaxMs = 0, ShowLatencyMs = 0 });
            W.World.Services.Set(Sdk);
            Center.OnLoadResult += (id, e) => Loads.Add($"{id}:{e}");
            Center.OnResult += (id, e) => Plays.Add($"{id}:{e}");
        }

        /// <summary>
        /// Steps the world before the center, so the center's update works with this frame's clock
        /// and input.
        /// </summary>
        public void Frame()
        {
            W.World.Step(AdWorld.Dt);
            Center.OnUpdate();
        }

        /// <summary>Steps frames until <paramref name="done"/> holds; fails after 20 s of waiting for the SDK's threads.</summary>
        public void Until(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The condition is tested before the first frame, so one that already holds costs no
            // game time. Each further pass moves the game on by one Dt, however much real time
            // went by, and the short sleep lets the worker threads run.
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                Frame();
                Thread.Sleep(1);
            }
        }

        public void Frames(float seconds)
        {
            // The cast drops any part of a frame, so the time stepped can fall short of the
            // seconds asked for by up to one frame; callers need a margin around any limit they
            // test.
            for (int i = 0; i < (int)(seconds / AdWorld.Dt); i++) Frame();
        }

        public ADBase UnitOf(string adUnitId) => Center.GetADOByADId(adUnitId)!.ADPlayer;

        /// <summary>
        /// Holds the pointer down for one frame and releases it in the next. A click needs both
        /// states to be seen, and setting both before a single frame would leave just the release.
        /// </summary>
        public void Press(Node node)
        {
            var p = RectTransformUtility.ScreenCenter(node);
            W.World.Input.SetPointer(p, true);
            Frame();
            W.World.Input.SetPointer(p, false);
            Frame();
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void An_interstitial_shows_a_page_whose_close_button_appears_after_its_countdown_and_reloads_after_closing()
    {
        using var g = new Game();
        g.Center.Load(1);
        g.Until(() => g.Loads.Count > 0, "the load");
        Assert.Equal(["1:"], g.Loads);
        g.Center.Play(1);
        g.Until(() => AdPage.Top(g.W.World) != null, "the page");
        var page = AdPage.Top(g.W.World)!;
        Assert.False(page.CloseButton.Node.ActiveInHierarchy);
        // The countdown has to end between about 2.8 and 3.2 seconds after the page appears: it is
        // still running here, and 0.4 seconds later the close button is active.
        g.Frames(2.8f);
        Assert.False(page.CountdownOver);
        g.Frames(0.4f);
        Assert.True(page.CloseButton.Node.ActiveInHierarchy);
        g.Press(page.CloseButton.Node);
        g.Until(() => g.Plays.Count > 0, "the close");
        Assert.Equal(["1:"], g.Plays);
        Assert.Null(AdPage.Top(g.W.World));
        g.Until(() => g.UnitOf(Interstitial).CanPlay, "the reload");

        var records = g.Sdk.Log.Records.Where(r => r.AdUnitId == Interstitial).ToList();
        // The test thread steps the frames, so it is the main thread: calls into the SDK must come
        // from it, and events must come from some other thread.
        int main = Environment.CurrentManagedThreadId;
        Assert.All(records.Where(r => r.Kind == "event"), r => Assert.NotEqual(main, r.Thread));
        Assert.All(records.Where(r => r.Kind == "call"), r => Assert.Equal(main, r.Thread));
        var names = records.Select(r => r.Name).ToList();
        // The closed ad is destroyed and a fresh one is created and loaded in its place. The
        // comparison is exact, so a doubled event or an extra load fails it too.
        Assert.Equal(["Create", "Load", "OnAdLoaded", "Show", "OnAdOpening", "OnAdClosed", "Destroy", "Create", "Load", "OnAdLoaded"], names);
    }

    [Fact]
    public void The_page_takes_the_pointer_from_the_game_below()
    {
        using var g = new Game();
        var clicked = 0;
        var canvas = g.W.World.CreateNode("GameCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.AddComponent<GraphicRaycaster>();
        var buttonNode = new Node("Below");
        buttonNode.SetParent(canvas, false);
        // Stretched over the whole canvas, so the centre that Press aims at lies beneath the page.
        buttonNode.AddComponent<RectTransform>().Stretch();
        buttonNode.AddComponent<Image>();
        buttonNode.AddComponent<Button>().onClick.AddListener(() => clicked++);
        g.Center.Load(1);
        g.Until(() => g.Loads.Count > 0, "the load");
        g.Center.Play(1);
        g.Until(() => AdPage.Top(g.W.World) != null, "the page");
        g.Press(buttonNode);
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_rewarded_ad_pays_when_its_countdown_ends_and_a_failed_show_ends_with_ShowFail()
    {
        using (var g = new Game())
        {
            g.Center.Load(2);
            g.Until(() => g.Loads.Count > 0, "the load");
            g.Center.Play(2);
            // While there is no page the expression is null, which is not equal to true, so this
            // waits for the page and its countdown together.
            g.Until(() => AdPage.Top(g.W.World)?.CountdownOver == true, "the countdown");
            // The reward must have been raised before the page is closed, as an earlier close
            // would end with NoPlayComplete.
            g.Until(() => g.Sdk.Log.Records.Any(r => r.Name == "OnUserEarnedReward"), "the reward");
            g.W.World.Input.TapKey(Demolition.Engine.Input.Key.Escape);
            g.Until(() => g.Plays.Count > 0, "the close");
            Assert.Equal(["2:"], g.Plays);
        }
        // The rate of 1 concerns showing, so the load is still answered first and the failure
        // arrives in Plays, with no page left behind.
        using (var g = new Game(AdsSdkSettings.Default with { ShowFailRate = 1 }))
        {
            g.Center.Load(2);
            g.Until(() => g.Loads.Count > 0, "the load");
            g.Center.Play(2);
            g.Until(() => g.Plays.Count > 0, "the failure");
            Assert.Equal(["2:ShowFail"], g.Plays);
            Assert.Null(AdPage.Top(g.W.World));
        }
    }

    [Fact]
    public void A_rewarded_page_closed_before_its_countdown_pays_nothing()
    {
        using var g = new Game();
        g.Center.Load(2);
        g.Until(() => g.Loads.Count > 0, "the load");
        g.Center.Play(2);
        g.Until(() => AdPage.Top(g.W.World) != null, "the page");
        // Closing as soon as the page exists leaves the countdown unfinished, so no reward has
        // been earned and the result carries NoPlayComplete in place of the empty error.
        AdPage.Top(g.W.World)!.Close();
        g.Until(() => g.Plays.Count > 0, "the close");
        Assert.Equal(["2:" + ADRewardedVideo.NoPlayComplete], g.Plays);
    }

    [Fact]
    public void A_failed_load_carries_the_SDK_message_and_an_unanswered_load_reports_nothing()
    {
        using (var g = new Game(AdsSdkSettings.Default with { FillRate = 0 }))
        {
            g.Center.Load(1);
            g.Until(() => g.Loads.Count > 0, "the failure");
            Assert.Equal(["1:" + AdObject.NoFillMessage], g.Loads);
        }
        using (var g = new Game(AdsSdkSettings.Default with { NoAnswerRate = 1 }))
        {
            g.Center.Load(1);
            // Silence gives nothing to wait for, so a fixed two seconds of game time pass before
            // the list is checked.
            g.Frames(2);
            Assert.Empty(g.Loads);
            g.Center.Play(1);
            // Checked without stepping a frame: Play refuses an unloaded placement before it
            // returns.
            Assert.Equal(["1:" + ADRule.NoLoad], g.Plays);
        }
    }

    [Fact]
    public void A_banner_stays_hidden_until_played_and_hides_again_when_closed()
    {
        using var g = new Game();
        g.Center.Load(3);
        g.Until(() => g.Loads.Count > 0, "the load");
        g.Frames(0.1f);
        Assert.DoesNotContain(g.W.World.FindObjectsOfType<BannerStrip>(), s => s.Node.ActiveInHierarchy);
        g.Center.Play(3);
        // The pattern fails on null as well as on an inactive strip, so it covers the time before
        // the strip is found.
        g.Until(() => g.W.World.FindObjectOfType<BannerStrip>() is { Node.ActiveInHierarchy: true }, "the strip");
        var strip = g.W.World.FindObjectOfType<BannerStrip>()!;
        Assert.Equal(AdPosition.Bottom, strip.Position);
        // Its first frame on screen started a refresh; let it be shown before closing.
        g.Until(() => g.UnitOf(Banner).loadstate == ADBase.LoadStateTypt.NoFile
                      && g.Sdk.Log.Records.Count(r => r.Name == "OnAdLoaded" && r.AdUnitId == Banner) == 2, "the refresh");
        g.Center.Close(3);
        // The outcome is reported inside Close, while the strip itself may need further frames to
        // hide.
        Assert.Equal(["3:"], g.Plays);
        g.Until(() => !strip.Node.ActiveInHierarchy, "the strip to hide");
        // Counted once the strip is hidden, so the next load is the one that follows the close;
        // loads + 1 also rules out a second one within 0.6 seconds.
        int loads = g.Sdk.Log.Records.Count(r => r.Name == "Load" && r.AdUnitId == Banner);
        g.Frames(0.6f);
        Assert.Equal(loads + 1, g.Sdk.Log.Records.Count(r => r.Name == "Load" && r.AdUnitId == Banner));
    }

    [Fact]
    public void A_native_ad_fills_its_window_records_an_impression_and_breaks_its_text_at_hyphens()
    {
        using var g = new Game();
        g.Center.Load(4);
        g.Until(() => g.Loads.Count > 0, "the load");
        // Loading already creates the window but leaves it inactive, so the search has to include
        // inactive nodes.
        var window = g.W.World.FindObjectOfType<ADMOBlNativeWindow>(includeInactive: true)!;
        Assert.False(window.Node.ActiveSelf);
        g.Center.Play(4);
        Assert.True(window.Node.ActiveInHierarchy);
        Assert.Null(window.Node.Parent);
        Assert.Contains('\n', window.txt_des!.text);
        Assert.DoesNotContain('-', window.txt_des.text);
        Assert.NotNull(window.img_main!.texture);
        // No frame has been stepped since Play, so this impression comes from the showing itself
        // and not from the refresh awaited below.
        Assert.Single(g.Sdk.Log.Records, r => r.Name == "RecordImpression");
        window.OnClick();
        Assert.Single(g.Sdk.Log.Records, r => r is { Name: "PerformClick", Message: "Image1" });
        // The first frame on screen starts a refresh; its ad is shown with a new impression.
        g.Until(() => g.Sdk.Log.Records.Count(r => r.Name == "RecordImpression") == 2, "the refresh");
        g.Center.Close(4);
        Assert.False(window.Node.ActiveSelf);
    }
}
