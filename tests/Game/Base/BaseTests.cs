/*
 * Pins down rules of the game's shared base services: the cached ad rule address, the lifetime of
 * singletons and the stored progress values. Each test creates its own world first, because the
 * singletons and PrefsManager work against the current one. Static state outlives a world, so
 * counters are reset before use.
 */
using Demolition.Engine.Scene;
using Demolition.TestSupport;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;
using R3;

namespace Demolition.Game.Tests.Base;

public class BaseTests
{
    private sealed class Counted : SingletonComponent<Counted>
    {
        public static int inits;
        protected override void Init() => inits++;
    }

    [Fact]
    public void The_ad_rule_address_is_formatted_once()
    {
        using var host = new HeadlessWorld();
        var first = GameConst.ADCfgUrl;
        // Comes after the first read on purpose: the address is already cached, so the new host
        // must not appear in it.
        GameConst.Configure(null, "http://elsewhere:1");
        var second = GameConst.ADCfgUrl;

        Assert.Same(first, second);
        Assert.Single(second);
        Assert.EndsWith("/Config/1/1/ADRuleCfg_Android.json", second[0], StringComparison.Ordinal);
        Assert.DoesNotContain("elsewhere", second[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_singleton_makes_one_node_named_after_its_type_and_inits_once_per_life()
    {
        using var f = new GameFixture(levels: 1);
        var a = GameManager.instance;
        var b = GameManager.instance;
        Assert.Same(a, b);
        Assert.Single(f.World.Roots, r => r.Name == "GameManager");
        Assert.Single(f.World.AllNodes(), n => n.Name == "Smoke");

        // The counter is static and would otherwise keep the count of an earlier run.
        Counted.inits = 0;
        var c = Counted.instance;
        _ = Counted.instance;
        Assert.Equal(1, Counted.inits);

        // Destroying the node ends this life; the next access builds another instance and raises
        // the count to 2.
        f.World.DestroyImmediate(c.Node);
        Assert.NotSame(c, Counted.instance);
        Assert.Equal(2, Counted.inits);
    }

    [Fact]
    public void Progress_on_a_fresh_store_writes_its_defaults()
    {
        using var world = new World();

        Assert.Equal(1, PrefsManager.currentLevel.value);

        // The fallback of -1 tells a stored default from a missing key, which matters where the
        // default is 0.
        Assert.Equal(1, world.Settings.GetInt("currentLevel", -1));
        Assert.Equal(0, world.Settings.GetInt("gold", -1));
        Assert.Equal(0, world.Settings.GetInt("increaseGold", -1));
        Assert.True(world.Settings.HasKey("increaseGold"));
    }

    [Fact]
    public void Stored_gold_is_read_and_a_new_value_is_written_before_bound_subscribers_see_it()
    {
        var store = Demolition.Engine.Storage.SettingsStore.InMemory();
        store.SetInt("gold", 250);
        using var world = new World(store);
        Assert.Equal(250, PrefsManager.gold.value);
        var storedWhenNotified = new List<int>();
        // Subscribing delivers the current value at once, hence the leading 250. The callback
        // reads the store, not its argument, to prove that the write came first.
        PrefsManager.gold.observable.Subscribe(_ => storedWhenNotified.Add(store.GetInt("gold", -1)));

        PrefsManager.gold.value = 300;
        // Assigning the same value again must not notify, so 300 appears once.
        PrefsManager.gold.value = 300;

        Assert.Equal(new[] { 250, 300 }, storedWhenNotified);
    }
}
