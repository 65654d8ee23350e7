/*
 * Covers what a manager does below the center: being created for a network type, telling an
 * identifier's format, and handing out units. Creating a unit takes a free entry and starts its
 * load; Unload only marks the unit, and the next OnUpdate unloads it, removes it from adItems and
 * frees the entry.
 */
using KestrelBasic.AD;

namespace Demolition.Framework.Tests.AD;

public sealed class ADMgrTests
{
    [Fact]
    public void Managers_are_made_by_network_name_only_where_a_class_exists()
    {
        using var w = new AdWorld();
        var admob = ADMgr.Creat(ADMgrType.ADMOB);
        Assert.IsType<ADMgr_ADMOB>(admob);
        Assert.Equal(ADMgrType.ADMOB, admob!.m_type);
        Assert.Equal("demolition-ads-app-0001", ((ADMgr_ADMOB)admob).m_config!.AppID);
        Assert.Null(ADMgr.Creat(ADMgrType.IronSource));
        // A number outside the enum gives null rather than an exception.
        Assert.Null(ADMgr.Creat((ADMgrType)99));
    }

    [Theory]
    [InlineData("both", ADType.Banner)]
    [InlineData("i1", ADType.Interstitial)]
    [InlineData("n1", ADType.Native)]
    [InlineData("nowhere", ADType.None)]
    public void An_identifier_has_the_format_of_its_list_the_later_one_when_listed_twice(string id, ADType type)
    {
        using var w = new AdWorld();
        Assert.Equal(type, AdWorld.Mgr().GetADType(id));
    }

    [Fact]
    public void A_manager_without_configuration_knows_no_identifier_and_makes_no_unit()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        mgr.adconfig = null;
        mgr.TypeDic = null;
        Assert.Equal(ADType.None, mgr.GetADType("i1"));
        Assert.Null(mgr.CreatAD(ADType.Interstitial, "i1"));
    }

    [Fact]
    public void Units_come_only_from_free_entries_of_their_own_format_and_free_them_when_unloaded()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        // The entry b1 exists but belongs to the banner list, and asking for i1 in the wrong
        // format fails in the same way.
        Assert.Null(mgr.CreatAD(ADType.Interstitial, "b1"));
        Assert.Null(mgr.CreatAD(ADType.InterstitialVideo, "i1"));
        var first = mgr.CreatAD(ADType.Interstitial, "i1");
        Assert.IsType<FakeInterstitial>(first);
        Assert.Equal(1, ((FakeInterstitial)first!).Loads);
        Assert.Null(mgr.CreatAD(ADType.Interstitial, "i1"));
        // i1 is taken by now, so a request without an identifier gets the next free interstitial
        // entry.
        Assert.Equal("i2", mgr.CreatAD(ADType.Interstitial)!.Id);

        first.Unload();
        mgr.OnUpdate();
        Assert.Equal(1, ((FakeInterstitial)first).Unloads);
        Assert.DoesNotContain(first, mgr.adItems);
        // The unit has left adItems, so a second pass does not unload it again.
        mgr.OnUpdate();
        Assert.Equal(1, ((FakeInterstitial)first).Unloads);
        Assert.NotNull(mgr.CreatAD(ADType.Interstitial, "i1"));
    }

    [Fact]
    public void A_marked_unit_is_unloaded_without_being_updated_in_that_pass()
    {
        using var w = new AdWorld();
        var mgr = AdWorld.Mgr();
        var unit = (FakeInterstitial)mgr.CreatAD(ADType.Interstitial, "i1")!;
        unit.Answer();
        unit.Play();
        unit.Closed();                 // a reload is due 0.5 s later
        // Stops 0.1 s short of the reload. The world then moves on to 0.9 s without a pump, so the
        // single OnUpdate below meets a due reload and an unload mark together, and the mark wins.
        w.Run(0.4f, mgr.OnUpdate);
        unit.Unload();
        w.World.Step(0.5f);
        mgr.OnUpdate();
        Assert.Equal(1, unit.Loads);
        Assert.Equal(1, unit.Unloads);
    }
}
