/*
 * Plays several rules as one moment through ADPlayHelper, with a Moment holding a center of three
 * single-ad rules and a helper for some of them. The first rule id is the primary and the others
 * are follow-ups, started one after another as the ad before them ends. Loaded has to run before
 * Play, and the tests then end each ad by hand through Close or ShowFailed. OnLoad and OnPlay
 * collect what the helper reports.
 */
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

/// <summary>Chains of placement rules played as one ad moment; rules 1, 2, 3 each serve one interstitial.</summary>
public sealed class ADPlayHelperTests
{
    private sealed class Moment
    {
        public readonly ADCenter Center;
        public readonly ADPlayHelper Helper;
        public readonly List<string> Loads = new();
        public readonly List<string> Plays = new();

        /// <summary>
        /// The check receives a position in ruleIds counted from zero, not a rule id: with [1, 2,
        /// 3], refusing 1 leaves out rule 2.
        /// </summary>
        public Moment(int[] ruleIds, Func<int, bool>? check = null)
        {
            (Center, _, _) = Placement.Center(Placement.Of([(1, "i1"), (2, "i2"), (3, "both")], (1, [1], 0), (2, [2], 0), (3, [3], 0)));
            Helper = new ADPlayHelper(Center, ruleIds) { OnLoad = Loads.Add, OnPlay = Plays.Add, OnCheck = check };
        }

        /// <summary>Every ad loaded, then the helper's load.</summary>
        public Moment Loaded()
        {
            // The ads are filled before the helper loads, so the rule reports success inside
            // Helper.Load and the Loads list is already complete on return.
            for (int id = 1; id <= 3; id++) Center.Fake(id).Answer();
            Helper.Load();
            return this;
        }

        public int Played(int ad) => Center.Fake(ad).Plays;
        public void Close(int ad) => Center.Fake(ad).Closed();
    }

    [Fact]
    public void One_rule_reports_its_load_and_its_play_then_the_helper_lets_go()
    {
        using var w = new AdWorld();
        var m = new Moment([1]).Loaded();
        Assert.Equal([""], m.Loads);
        m.Helper.Play();
        m.Close(1);
        Assert.Equal([""], m.Plays);
        Assert.False(m.Helper.InUse);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ShowFail")]
    public void The_follow_up_plays_after_the_primary_and_the_moment_succeeds_whatever_it_did(string followUp)
    {
        using var w = new AdWorld();
        var m = new Moment([1, 2]).Loaded();
        m.Helper.Play();
        // Closing the primary is what starts the follow-up; the test does not call Play again.
        // Plays stays empty until the follow-up has ended too.
        m.Close(1);
        Assert.Equal(1, m.Played(2));
        Assert.Empty(m.Plays);
        if (followUp.Length == 0) m.Close(2);
        else m.Center.Fake(2).ShowFailed(followUp);
        Assert.Equal([""], m.Plays);
    }

    [Fact]
    public void A_primary_in_cool_down_ends_the_moment_with_its_error_and_plays_no_follow_up()
    {
        using var w = new AdWorld();
        var m = new Moment([1, 2]).Loaded();
        // No clock value reaches this time, so the primary is refused with InCD however far the
        // world has run.
        m.Center.rules[0].nextPlayTime = double.MaxValue;
        m.Helper.Play();
        Assert.Equal([ADRule.InCD], m.Plays);
        Assert.Equal(0, m.Played(2));
    }

    [Fact]
    public void Refused_positions_are_skipped_and_refusing_all_ends_the_moment_at_once()
    {
        using var w = new AdWorld();
        var m = new Moment([1, 2, 3], k => k != 1).Loaded();
        m.Helper.Play();
        m.Close(1);
        Assert.Equal(0, m.Played(2));
        Assert.Equal(1, m.Played(3));
        m.Close(3);
        Assert.Equal([""], m.Plays);

        // With no follow-up allowed, closing ad 1 is enough for the result to arrive.
        var none = new Moment([1, 2], _ => false).Loaded();
        none.Helper.Play();
        none.Close(1);
        Assert.Equal([""], none.Plays);
        Assert.Equal(0, none.Played(2));
    }

    [Fact]
    public void A_failed_primary_load_is_reported_and_later_plays_are_not()
    {
        using var w = new AdWorld();
        var m = new Moment([1, 2]);
        m.Helper.Load();
        m.Center.Fake(1).Answer("no fill");
        Assert.Equal(["no fill"], m.Loads);
        Assert.False(m.Helper.InUse);
        // Gives the rule a good load again, so the empty Plays comes from the helper having let go
        // after the failure and not from a missing ad.
        m.Center.Fake(1).Answer();
        m.Center.Load(1);
        m.Helper.Play();
        m.Close(1);
        Assert.Empty(m.Plays);
    }

    [Fact]
    public void Load_while_in_use_and_Release_while_idle_do_nothing()
    {
        using var w = new AdWorld();
        var m = new Moment([1]).Loaded();
        // The helper is still in use from Loaded, so this call adds no second report. Of the two
        // releases below, the first frees the helper and the second meets an idle one.
        m.Helper.Load();
        Assert.Equal([""], m.Loads);
        m.Helper.Release();
        m.Helper.Release();
        Assert.False(m.Helper.InUse);
    }
}
