/*
 * Follows the gold through a won level and the offer to double it. Won brings every test to the
 * same point, with the level finished and any interstitial closed, and the tests then tap the
 * offer, leave the video early or find no offer at all. Until steps the world while waiting, and
 * amounts are read from PrefsManager, the panel text and the settings store.
 */
using Demolition.Engine.Assets;
using Demolition.Engine.Scene;
using Demolition.Game.Tests.UI;
using Demolition.Sdk.Ads;
using KestrelGame.Base;
using KestrelGame.Prefs;
using KestrelGame.UI;

namespace Demolition.Game.Tests.Ads;

/// <summary>
/// The finish panel's "x2" rewarded offer, played through the real panels, the packaged ad configuration and the
/// ads SDK stand-in without latency: the interstitial of the finish comes first and is closed, then the offer.
/// </summary>
public sealed class GoldDoublerTests
{
    private static PanelFixture Won(AdsSdkSettings ads)
    {
        // Gold, configuration and SDK go in through beforeStart because the game reads them while
        // starting.
        var f = new PanelFixture(beforeStart: world =>
        {
            PrefsManager.gold.value = 120;
            foreach (var name in new[] { "ADRuleCfg_Android.json", "ADMOBConfig_Android.json" })
                File.Copy(Path.Combine(AppContext.BaseDirectory, "content", name), Path.Combine(Resources.ContentRoot, name));
            // The interstitial can be closed at once, while the rewarded video keeps a one second
            // countdown, which leaves time to close it too early.
            world.Services.Set(new AdsSdk(world, ads with { LatencyMinMs = 0, LatencyMaxMs = 0, ShowLatencyMs = 0, InterstitialSeconds = 0, RewardedSeconds = 1 }));
        });
        // With a fill rate of zero no ad ever becomes playable, so this wait and the one after the
        // win would only run into the timeout.
        if (ads.FillRate > 0)
            Until(f, () => GameMain.Ins.ADCenter.GetADOByADId("demolition-rewarded-double") is { CanPlay: true }, "the rewarded video");
        f.StartPlaying();
        // The 120 gold set at the start becomes 150 here, the figure the tests begin from.
        f.Win(playTime: 60f);                       // two stars: 30 gold
        if (ads.FillRate > 0)
        {
            Until(f, () => AdPage.Top(f.World) is { CountdownOver: true }, "the finish interstitial");
            f.Tap(AdPage.Top(f.World)!.CloseButton);
            Until(f, () => AdPage.Top(f.World) == null, "the interstitial to close");
        }
        return f;
    }

    private static void Until(PanelFixture f, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            f.World.Step(PanelFixture.FrameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Valid only once the finish panel exists, hence after Won.
    /// </summary>
    private static Node DoubleButton(PanelFixture f) => f.Finish!.Node.GetComponent<GoldDoubler>()!.doubleBtn!.Node;

    [Fact]
    public void An_earned_reward_pays_the_gold_again_and_the_offer_is_gone()
    {
        using var f = Won(AdsSdkSettings.Default);
        Until(f, () => DoubleButton(f).ActiveInHierarchy, "the x2 button");
        Assert.Equal(150, PrefsManager.gold.value);
        f.Tap(DoubleButton(f).GetComponent<Demolition.Engine.UI.Button>()!);
        // The button disappears with the tap itself, before any reward, so the offer can't be
        // taken twice.
        Assert.False(DoubleButton(f).ActiveSelf);
        Until(f, () => AdPage.Top(f.World) is { CountdownOver: true }, "the reward");
        f.Tap(AdPage.Top(f.World)!.CloseButton);
        // Waits for any change rather than for 180, so a wrong payment fails on the next line
        // instead of timing out. The right sum is 150 + 30.
        Until(f, () => PrefsManager.gold.value != 150, "the payment");
        Assert.Equal(180, PrefsManager.gold.value);
        // The text counts up over GoldRollSeconds, so it is read just after that. It shows the
        // level's earnings, 30 + 30, not the total.
        f.Step(UIGameFinishPanel.GoldRollSeconds + 0.1f);
        Assert.Equal("60", f.Finish!.goldText!.text);
        Assert.Equal(180, f.World.Settings.GetInt("gold", -1));
        Assert.False(DoubleButton(f).ActiveSelf);
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_reward_pays_nothing()
    {
        using var f = Won(AdsSdkSettings.Default);
        Until(f, () => DoubleButton(f).ActiveInHierarchy, "the x2 button");
        f.Tap(DoubleButton(f).GetComponent<Demolition.Engine.UI.Button>()!);
        Until(f, () => AdPage.Top(f.World) != null, "the rewarded page");
        // Closes the page directly, without waiting for CountdownOver.
        AdPage.Top(f.World)!.Close();
        Until(f, () => GameMain.Ins.ADCenter.GetADOByADId("demolition-rewarded-double") is { IsPlaying: false }, "the close");
        // A few more frames give a mistaken late payment the chance to show up.
        f.Step(0.2f);
        Assert.Equal(150, PrefsManager.gold.value);
        Assert.False(DoubleButton(f).ActiveSelf);
    }

    [Fact]
    public void Without_a_loaded_rewarded_video_there_is_no_offer()
    {
        using var f = Won(AdsSdkSettings.Default with { FillRate = 0 });
        f.Step(1);
        Assert.False(DoubleButton(f).ActiveSelf);
        Assert.Equal(150, PrefsManager.gold.value);
    }
}
