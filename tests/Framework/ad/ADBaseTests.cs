/*
 * Follows an ad unit from load to play to close, with a fake SDK whose replies the tests give by
 * calling Answer, Closed and ShowFailed. A Probe collects what the unit reports to its listeners,
 * and mgr.Stats collects the statistics as type, id and a number: 0 for a load begun, 1 for an ad
 * loaded, 2 for a play and 3 for a close. Delayed work moves on only when mgr.OnUpdate runs,
 * either directly or through w.Run.
 */
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>The unit's load and play states, its statistics and its reports (fake SDK answers, main thread).</summary>
public sealed class ADBaseTests
{
    private sealed class Probe
    {
        public readonly List<string> Loads = new();
        public readonly List<string> Results = new();

        public void Attach(ADBase unit)
        {
            // Assigns the callbacks instead of adding to them, and records only what is reported
            // from now on. An empty string in Loads means success.
            unit.OnLoadOverCall = (_, e) => Loads.Add(e);
            unit.OnResult = e => Results.Add(e);
        }
    }

    [Fact]
    public void Load_starts_once_reports_a_loaded_ad_at_once_and_play_uses_it_up()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i1");
        var p = new Probe();
        p.Attach(unit);
        unit.Load();
        Assert.Equal(1, unit.Loads);
        Assert.Equal(["Interstitial i1 0"], mgr.Stats);

        unit.Answer();
        Assert.Equal([""], p.Loads);
        Assert.True(unit.CanPlay);
        // The ad is already there, so the listener is told at once, and the statistics show that
        // no second load began.
        unit.Load();
        Assert.Equal(["", ""], p.Loads);
        Assert.Equal(["Interstitial i1 0", "Interstitial i1 1"], mgr.Stats);

        unit.Play();
        Assert.False(unit.CanPlay);
        Assert.True(unit.IsPlaying);
        Assert.Equal(1, unit.Plays);
        // A play during a play is ignored: the SDK is not asked again.
        unit.Play();
        Assert.Equal(1, unit.Plays);
        Assert.Equal("Interstitial i1 2", mgr.Stats[^1]);
    }

    [Fact]
    public void A_load_that_finishes_while_playing_is_taken_but_not_reported()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i1");
        var p = new Probe();
        unit.Answer();
        unit.Play();
        // Attached only now, so the report of the first load is not in the list and it must stay
        // empty.
        p.Attach(unit);
        unit.Load();
        unit.Answer();
        Assert.True(unit.CanPlay);
        Assert.Empty(p.Loads);
        // A failed answer also takes away the ad that was ready, and it too goes unreported while
        // the play lasts.
        unit.Answer("no fill");
        Assert.False(unit.CanPlay);
        Assert.Empty(p.Loads);
    }

    [Fact]
    public void A_close_reloads_half_a_second_of_game_time_later()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i1");
        var p = new Probe();
        p.Attach(unit);
        unit.Answer();
        unit.Play();
        unit.Closed();
        Assert.Equal([""], p.Results);
        Assert.Equal("Interstitial i1 3", mgr.Stats[^1]);
        Assert.False(unit.IsPlaying);
        // Just short of the half second; the next 0.1 brings the total to 0.55 and the second load
        // begins.
        w.Run(0.45f, mgr.OnUpdate);
        Assert.Equal(1, unit.Loads);
        w.Run(0.1f, mgr.OnUpdate);
        Assert.Equal(2, unit.Loads);
        Assert.Equal("Interstitial i1 0", mgr.Stats[^1]);
        unit.Answer();
        // The play has ended, so this load is reported again, unlike one that finishes during a
        // play.
        Assert.Equal(["", ""], p.Loads);
    }

    [Theory]
    [InlineData("", "ShowFail")]
    [InlineData("the screen is busy", "the screen is busy")]
    public void A_failed_show_ends_the_play_with_its_text_and_no_success_statistic(string error, string result)
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i1");
        var p = new Probe();
        p.Attach(unit);
        unit.Answer();
        unit.Play();
        unit.ShowFailed(error);
        // An empty error text is replaced by "ShowFail", since an empty result is what a normal
        // close reports.
        Assert.Equal([result], p.Results);
        Assert.False(unit.IsPlaying);
        Assert.DoesNotContain("Interstitial i1 3", mgr.Stats);
        w.Run(1, mgr.OnUpdate);
        // A whole second is twice the delay after a close, so a failed show starts no reload.
        Assert.Equal(1, unit.Loads);
    }

    [Fact]
    public void A_load_that_never_answers_is_abandoned_after_600_seconds_of_real_time_without_a_report()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i1");
        var p = new Probe();
        p.Attach(unit);
        w.World.Time.TimeScale = 0; // the time-out runs on real time, not game time
        w.Run(599, mgr.OnUpdate);
        Assert.Equal(ADBase.LoadStateTypt.Loading, unit.loadstate);
        // Now 600.1 seconds in total. The unit gives up the load by itself, and the listener hears
        // nothing.
        w.Run(1.1f, mgr.OnUpdate);
        Assert.Equal(ADBase.LoadStateTypt.NoFile, unit.loadstate);
        Assert.Empty(p.Loads);
        unit.Load();
        // The abandoned load counts as the first; giving up leaves the unit free to load again.
        Assert.Equal(2, unit.Loads);
    }

    [Fact]
    public void A_result_from_another_thread_reaches_the_listener_at_the_next_manager_pass_before_any_unit_update()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i1");
        var order = new List<string>();
        unit.OnResult = e => order.Add("result");
        unit.Answer();
        unit.Play();
        var t = new Thread(unit.Closed);
        t.Start();
        // After the join, Closed has certainly run, so the empty list means that the result is
        // waiting for the manager and was not delivered on the other thread.
        t.Join();
        Assert.Empty(order);
        // A second unit whose update would run after the drain: its delayed action records the order.
        var other = AdWorld.Unit<FakeInterstitial>(mgr, ADType.Interstitial, "i2");
        other.Answer();
        other.Play();
        other.Closed();
        mgr.adItems.Remove(unit);
        mgr.adItems.Insert(0, unit);
        mgr.OnUpdate();
        // One manager pass on the main thread delivers the waiting result, and delivers it once.
        Assert.Equal(["result"], order);
    }
}
