/*
 * Follows a rule through its states by way of the center. Load opens a cycle, the first usable
 * candidate becomes cur and closes it, and Play shows cur and starts the cool-down. Once that ad
 * has closed, the rule needs another Load even if the unit has refilled itself. Units load from
 * the moment they are made, so a test chooses between the two paths by calling Answer before or
 * after Load.
 */
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>A placement rule's load cycle, cool-down and play outcomes, through the center that builds it.</summary>
public sealed class ADRuleTests
{
    private static readonly (int, string)[] TwoInterstitials = [(1, "i1"), (2, "i2")];

    [Fact]
    public void A_rule_whose_candidates_are_loaded_reports_success_inside_Load_and_chooses_the_first()
    {
        using var w = new AdWorld();
        var (center, loads, _) = Placement.Center(Placement.Of(TwoInterstitials, (1, [1, 2], 0)));
        // Answered in reverse on purpose: when both are ready before Load, the order in the rule
        // decides and not the order of arrival.
        center.Fake(2).Answer();
        center.Fake(1).Answer();
        center.Load(1);
        Assert.Equal(["1:"], loads);
        Assert.Equal(1, center.rules[0].cur!.Id);
    }

    [Fact]
    public void The_first_candidate_to_load_wins_and_later_reports_are_ignored()
    {
        using var w = new AdWorld();
        var (center, loads, _) = Placement.Center(Placement.Of(TwoInterstitials, (1, [1, 2], 0)));
        // Here the cycle opens before any answer, so arrival decides: ad 2 is chosen, and the
        // later answer of ad 1 neither reports nor replaces it.
        center.Load(1);
        center.Fake(2).Answer();
        center.Fake(1).Answer();
        Assert.Equal(["1:"], loads);
        Assert.Equal(2, center.rules[0].cur!.Id);
    }

    [Fact]
    public void A_cycle_fails_only_when_every_candidate_failed_with_the_last_text()
    {
        using var w = new AdWorld();
        var (center, loads, plays) = Placement.Center(Placement.Of(TwoInterstitials, (1, [1, 2], 0)));
        center.Load(1);
        // One candidate is still loading, so the first failure stays silent; the report carries
        // the text of the failure that completed the set.
        center.Fake(1).Answer("no fill A");
        Assert.Empty(loads);
        center.Fake(2).Answer("no fill B");
        Assert.Equal(["1:no fill B"], loads);
        Assert.Null(center.rules[0].cur);
        center.Play(1);
        Assert.Equal(["1:" + ADRule.NoLoad], plays);
    }

    [Fact]
    public void A_rule_cools_down_after_each_play_and_needs_a_new_load_after_its_ad_closed()
    {
        using var w = new AdWorld();
        var (center, _, plays) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 30)));
        center.Load(1);
        center.Fake(1).Answer();
        center.Play(1);
        // No time has passed since the first play, so the 30 s cool-down refuses this one while
        // the ad is still on screen. Its close is reported afterwards as usual.
        center.Play(1);
        Assert.Equal(["1:" + ADRule.InCD], plays);
        center.Fake(1).Closed();
        Assert.Equal(["1:" + ADRule.InCD, "1:"], plays);
        w.Run(31, center.OnUpdate);                // the unit reloads itself meanwhile; the rule is not told
        center.Fake(1).Answer();
        // 31 s have passed, so the cool-down is over and NoLoad is the real reason for the
        // refusal.
        center.Play(1);
        Assert.Equal("1:" + ADRule.NoLoad, plays[^1]);
        center.Load(1);
        // Succeeds with no time passing since the refused play, so a refusal for NoLoad does not
        // start a cool-down.
        center.Play(1);
        Assert.Equal(2, center.Fake(1).Plays);
    }

    [Fact]
    public void Playing_while_the_chosen_unit_is_empty_reports_nothing_and_restarts_the_cool_down()
    {
        using var w = new AdWorld();
        var (center, _, plays) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 5)));
        center.Load(1);
        center.Fake(1).Answer();
        center.Play(1);
        w.Run(6, center.OnUpdate);
        center.Play(1);                            // still on screen: the unit has nothing loaded
        Assert.Empty(plays);
        Assert.Equal(1, center.Fake(1).Plays);
        // 8 s after the first play but only 2 s after the second. With a period of 5 s, InCD can
        // only come from the restart made by the silent play.
        w.Run(2, center.OnUpdate);
        center.Play(1);
        Assert.Equal(["1:" + ADRule.InCD], plays);
    }

    [Fact]
    public void Closing_a_full_screen_play_forgets_it_and_its_result_is_not_reported()
    {
        using var w = new AdWorld();
        var (center, _, plays) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 0)));
        center.Load(1);
        center.Fake(1).Answer();
        center.Play(1);
        // Close makes the rule forget the play but does not take the ad off the screen; when the
        // unit closes later, its result reaches nobody.
        center.Close(1);
        Assert.True(center.Fake(1) is FakeInterstitial { IsPlaying: true });
        center.Fake(1).Closed();
        Assert.Empty(plays);
    }

    [Fact]
    public void Closing_a_banner_reports_its_close_before_Close_returns()
    {
        using var w = new AdWorld();
        var (center, _, plays) = Placement.Center(Placement.Of([(3, "b1")], (3, [3], 0)));
        center.Load(3);
        center.Fake(3).Answer();
        center.Play(3);
        center.Fake(3).Shown();
        Assert.Equal(["3:"], plays);
        center.Close(3);
        Assert.Equal(["3:", "3:"], plays);
        Assert.Null(center.rules[0].cur);
        // cur is already null, so the second Close finds nothing to end and the count stays at
        // two.
        center.Close(3);
        Assert.Equal(2, plays.Count);
    }

    [Fact]
    public void A_new_rule_ignores_reports_until_its_first_load_and_a_shared_ad_reports_to_the_later_rule()
    {
        using var w = new AdWorld();
        var (center, loads, _) = Placement.Center(Placement.Of([(1, "i1")], (1, [1], 0), (2, [1], 0)));
        // Rules begin with loaded true, meaning no cycle is open, so this answer is neither
        // reported nor stored as cur.
        center.Fake(1).Answer();
        Assert.Empty(loads);
        Assert.True(center.rules.All(r => r.loaded && r.cur == null));
        center.Load(1);
        Assert.Empty(loads);                       // the unit reports to rule 2 only
        // The unit already holds its ad, so rule 2 reports inside Load.
        center.Load(2);
        Assert.Equal(["2:"], loads);
    }

    [Fact]
    public void A_rule_listing_one_ad_twice_never_ends_a_failed_cycle()
    {
        using var w = new AdWorld();
        // The same unit fills both places in Ads. Its single failure accounts for one of the two,
        // so the cycle stays open and nothing is reported.
        var (center, loads, _) = Placement.Center(Placement.Of([(1, "i1")], (1, [1, 1], 0)));
        Assert.Equal(2, center.rules[0].Ads.Count);
        center.Load(1);
        center.Fake(1).Answer("no fill");
        Assert.Empty(loads);
        Assert.False(center.rules[0].loaded);
    }
}
