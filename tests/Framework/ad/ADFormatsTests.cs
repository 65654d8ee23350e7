/*
 * Makes units straight on a fake manager, without a center or rules, and plays the network's part
 * by hand: Answer ends a load, and Shown, Reward, Closed and ShowFailed report on a play. Results
 * are collected through OnResult, where an empty text means success. A unit has to be answered
 * before it is played, and timed work such as reloads and refreshes runs only while mgr.OnUpdate
 * is pumped.
 */
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>What a play's result is per format, and the refresh cycle of the formats that stay on screen.</summary>
public sealed class ADFormatsTests
{
    [Fact]
    public void A_rewarded_video_succeeds_only_with_the_reward_and_each_play_starts_without_it()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeRewarded>(mgr, ADType.RewardedVideo, "r1");
        var results = new List<string>();
        unit.OnResult = results.Add;
        unit.Answer();
        unit.Play();
        unit.Reward();
        unit.Closed();
        // The close schedules a reload half a second later; 0.6 s is enough for it to start, so
        // the next Answer has a load to complete.
        w.Run(0.6f, mgr.OnUpdate);
        unit.Answer();
        unit.Play();
        unit.Closed();
        // Had the reward of the first play carried over, the second result would be empty too.
        Assert.Equal(["", ADRewardedVideo.NoPlayComplete], results);
    }

    [Fact]
    public void A_rewarded_close_while_not_playing_changes_nothing_and_schedules_no_reload()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeRewarded>(mgr, ADType.RewardedVideo, "r1");
        var results = new List<string>();
        unit.OnResult = results.Add;
        unit.Answer();
        unit.Play();
        // The failed show ends the play, so the Closed that follows finds nothing playing. It adds
        // no result, and Loads is still 1 after a full second, twice the usual reload delay.
        unit.ShowFailed();
        unit.Closed();
        w.Run(1, mgr.OnUpdate);
        Assert.Equal([ADBase.ShowFail], results);
        Assert.Equal(1, unit.Loads);
    }

    [Theory]
    [InlineData(ADType.Interstitial)]
    [InlineData(ADType.Banner)]
    [InlineData(ADType.Native)]
    public void Every_close_of_these_formats_is_a_success(ADType type)
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        ADBase unit = type switch
        {
            ADType.Interstitial => AdWorld.Unit<FakeInterstitial>(mgr, type, "i1"),
            ADType.Banner => AdWorld.Unit<FakeBanner>(mgr, type, "b1"),
            _ => AdWorld.Unit<FakeNative>(mgr, type, "n1"),
        };
        // The three fakes share no more specific base than ADBase, so the network side is reached
        // through this interface.
        var fake = (IFakeUnit)unit;
        var results = new List<string>();
        unit.OnResult = results.Add;
        fake.Answer();
        unit.Play();
        fake.Closed();
        Assert.Equal([""], results);
        Assert.False(unit.IsPlaying);
    }

    [Fact]
    public void A_banner_reports_its_opening_while_it_stays_on_screen_and_its_close_ends_the_play()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var banner = AdWorld.Unit<FakeBanner>(mgr, ADType.Banner, "b1");
        var results = new List<string>();
        banner.OnResult = results.Add;
        banner.Answer();
        banner.Play();
        banner.Shown();
        // The empty text is reported at opening, with the play still running; the close then adds
        // a second one.
        Assert.Equal([""], results);
        Assert.True(banner.IsPlaying);
        banner.Close();
        Assert.Equal(["", ""], results);
        Assert.False(banner.IsPlaying);
    }

    [Fact]
    public void A_banner_on_screen_refreshes_a_period_after_each_refresh_loaded_and_stops_after_a_failure()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var banner = AdWorld.Unit<FakeBanner>(mgr, ADType.Banner, "b1");
        banner.Answer();
        banner.Play();
        // The first frame on screen starts a refresh load (the timer starts in the past).
        w.Run(AdWorld.Dt, mgr.OnUpdate);
        Assert.Equal(2, banner.Loads);
        w.Run(3, mgr.OnUpdate);
        banner.Answer();                           // loaded 3 s after it started: shown at once
        Assert.Equal(2, banner.Plays);
        // Counted from the start of the refresh this would be 12.9 s and a load would already have
        // begun. Counted from its success it is 9.9 s, and the 0.2 s below crosses the ten-second
        // mark.
        w.Run(9.9f, mgr.OnUpdate);
        Assert.Equal(2, banner.Loads);             // 10 s counted from the load's success, not its start
        w.Run(0.2f, mgr.OnUpdate);
        Assert.Equal(3, banner.Loads);
        banner.Answer("no fill");                  // the current ad stays; no further refresh
        // Entries ending in 0 are counted as well as Loads, so a refresh attempt would show up in
        // the statistics too. The 30 s that follow would have room for about three periods.
        int stats0 = mgr.Stats.Count(s => s.EndsWith(" 0"));
        w.Run(30, mgr.OnUpdate);
        Assert.Equal(3, banner.Loads);
        Assert.Equal(stats0, mgr.Stats.Count(s => s.EndsWith(" 0")));
        Assert.True(banner.IsPlaying);
    }
}
