/*
 * Checks EventMgr, which files actions under a string id and runs them when that id is called.
 * Regist returns a pooled handle, OnDo gives it its action, and Release or the end of the owning
 * node stops it. The registrations and the argument stacks belong to the current world, so Init
 * has to run for a world before the first Regist there.
 */
using Demolition.Engine.Scene;
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class EventMgrTests
{
    [Fact]
    public void Actions_run_in_registration_order_and_one_registered_during_the_call_runs_in_it()
    {
        using var f = new CommonFixture();
        EventMgr.Init();
        var log = new List<string>();
        EventMgr.Regist("go").OnDo(() => log.Add("a"));
        EventMgr.Regist("go").OnDo(() =>
        {
            log.Add("b");
            // The log holds two entries here, so "c" is registered while the call is still going
            // through its list. The count check keeps a further call from adding more.
            if (log.Count < 3) EventMgr.Regist("go").OnDo(() => log.Add("c"));
        });
        EventMgr.Call("go");
        Assert.Equal(new[] { "a", "b", "c" }, log);
        EventMgr.Call("never registered");
    }

    [Fact]
    public void A_released_handle_does_not_run_and_is_pooled_at_the_next_call_of_its_id()
    {
        using var f = new CommonFixture();
        EventMgr.Init();
        int runs = 0;
        var h = EventMgr.Regist("tick").OnDo(() => runs++);
        Assert.Equal(1, h.State);
        h.Release();
        // Release only marks the handle. The call of "tick" takes it out of the list and pools it,
        // so the first Regist gets another object and the one after the call gets this one.
        Assert.NotSame(h, EventMgr.Regist("other"));
        EventMgr.Call("tick");
        Assert.Equal(0, runs);
        var again = EventMgr.Regist("other");
        Assert.Same(h, again);
        Assert.Equal(1, again.State);
        EventMgr.Call("other");
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Destroying_the_registering_node_stops_its_actions()
    {
        using var f = new CommonFixture();
        EventMgr.Init();
        int runs = 0;
        var node = f.World.CreateNode("owner");
        node.EventRegist("hit").OnDo(() => runs++);
        node.EventRegist("hit").OnDo(() => runs++);
        Assert.Single(node.GetComponents<EventMgrComponent>());
        EventMgr.Call("hit");
        f.World.Destroy(node);
        // The frame lets the destruction take effect before the second call.
        f.Frame();
        EventMgr.Call("hit");
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Two_worlds_keep_their_own_registrations_and_use_before_Init_is_a_clear_error()
    {
        using var f = new CommonFixture();
        using var other = new World();
        // The new World has become the current one and has had no Init yet.
        Assert.Throws<InvalidOperationException>(() => EventMgr.Regist("x"));
        EventMgr.Init();
        int runs = 0;
        EventMgr.Regist("x").OnDo(() => runs++);
        World.Current = f.World;
        EventMgr.Init();
        EventMgr.Call("x");
        Assert.Equal(0, runs);
        EventMgr.IntS[0].Push(3);
        World.Current = other;
        Assert.Empty(EventMgr.IntS[0]);
        EventMgr.Call("x");
        Assert.Equal(1, runs);
        Assert.Equal((8, 8, 4), (EventMgr.IntS.Length, EventMgr.FloatS.Length, EventMgr.ObjS.Length));
    }
}
