/*
 * Checks a pool of reusable objects and a manager that keeps such pools by key, with strings as
 * the objects. Creators answer through a callback, at once or later, and destroyers append to a
 * list, so the assertions can follow an object from creation through reuse to destruction.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class PoolTests
{
    [Fact]
    public void Objects_come_back_oldest_first_and_the_surplus_beyond_the_limit_is_destroyed()
    {
        var destroyed = new List<string>();
        var pool = new ObjectPool<string>(cb => cb("new"), o => destroyed.Add(o));
        pool.SetMaxLimit(2);
        pool.Add("a");
        pool.Add("b");
        pool.Add("c");
        // With a limit of 2, "a" and "b" fill the pool, so the newcomer "c" is destroyed and the
        // older objects stay.
        Assert.Equal(new[] { "c" }, destroyed);
        Assert.Equal(2, pool.Count);
        Assert.Equal("a", pool.Get());
        string? got = null;
        pool.GetAsync(o => got = o);
        Assert.Equal("b", got);
        Assert.Equal("new", pool.Get());
        pool.Add("d");
        pool.Add("e");
        pool.Clear();
        Assert.Equal(new[] { "c", "d", "e" }, destroyed);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_creation_that_answers_later_leaves_Get_empty_handed_but_reaches_an_asynchronous_caller()
    {
        // Holding the callbacks back simulates slow loading: pending[0] comes from Get and
        // pending[1] from GetAsync.
        var pending = new List<Action<string?>>();
        var pool = new ObjectPool<string>(cb => pending.Add(cb), null);
        Assert.Null(pool.Get());
        string? got = null;
        pool.GetAsync(o => got = o);
        Assert.Null(got);
        pending[1]("loaded");
        Assert.Equal("loaded", got);
        // Get has already returned null, and its late answer does not enter the pool either.
        pending[0]("late");
        Assert.Equal(0, pool.Count);

        var bare = new ObjectPool<string>(null, null);
        Assert.Null(bare.Get());
        bool called = false;
        bare.GetAsync(o => called = o == null);
        Assert.True(called);
        bare.Add("x");
        bare.Clear();
        Assert.Equal(0, bare.Count);
    }

    [Fact]
    public void A_pool_manager_keeps_one_pool_per_key_with_the_limit_of_its_creation()
    {
        var made = new List<string>();
        var destroyed = new List<string>();
        var mgr = new PoolManager<string, string>((k, cb) => { made.Add(k); cb(k + "#" + made.Count); }, (k, o) => destroyed.Add(k + ":" + o));
        Assert.Equal("gun#1", mgr.Get("gun"));
        // The limit reaches pools made from now on. "gun" exists since the Get above and still
        // takes two objects, while "dust" starts with limit 1 and destroys d2.
        mgr.SetMaxLimit(1);
        mgr.Add("gun", "g1");
        mgr.Add("gun", "g2");
        Assert.Empty(destroyed);
        mgr.Add("dust", "d1");
        mgr.Add("dust", "d2");
        Assert.Equal(new[] { "dust:d2" }, destroyed);
        string? got = null;
        mgr.GetAsync("smoke", o => got = o);
        Assert.Equal("smoke#2", got);
        mgr.Clear("gun");
        Assert.Equal(new[] { "dust:d2", "gun:g1", "gun:g2" }, destroyed);
        Assert.False(mgr.Pools.ContainsKey("gun"));
        mgr.ClearAll();
        Assert.Empty(mgr.Pools);
        Assert.Contains("dust:d1", destroyed);

        var bare = new PoolManager<string, string>(null, null);
        Assert.Null(bare.Get("x"));
        bare.GetAsync("x", o => got = o);
        // got held "smoke#2" before, so null shows that the callback did run.
        Assert.Null(got);
        Assert.Empty(bare.Pools);
        bare.Add("x", "kept");
        Assert.Equal("kept", bare.Get("x"));
        Assert.Null(bare.Get("x"));
    }
}
