/*
 * Checks stored values and the structures built from them. Init binds a value to a store and a
 * key; for a structure it also creates the member objects, gives them the defaults from SDef, and
 * derives their keys from its own. Most tests use MemoryStorage to see exact writes, and the last
 * two go through PrefsStorage to a real settings store, in memory and on disk.
 */
using Demolition.Engine.Storage;
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Storage;

public class StoredValueTests
{
    public sealed class Stats : SStruct
    {
        /// <summary>
        /// Left null here because the structure's Init creates the object.
        /// </summary>
        [SDef(2.5f)] public SFloat speed = null!;
    }

    public sealed class Hero : SStruct
    {
        [SDef(100)] public SInt hp = null!;
        [SDef("nobody")] public SString name = null!;
        public Stats stats = null!;
        public SLinkList<SInt> bag = null!;
        /// <summary>
        /// A plain field can't be stored: Init logs an error for it and carries on with the others.
        /// </summary>
        public int plain;
    }

    public sealed class Loop : SStruct
    {
        public SInt a = null!;
        public Loop inner = null!;
    }

    [Fact]
    public void Typed_values_read_their_default_write_through_and_skip_equal_values()
    {
        var s = new MemoryStorage();
        s.SetInt("n", 7);
        var n = new SInt(3);
        n.Init(s, "n");
        // The stored 7 wins over the default 3.
        Assert.Equal(7, n.Value);
        var f = new SFloat(1.5f);
        f.Init(s, "f");
        var t = new SString("x");
        t.Init(s, "t");
        Assert.Equal((1.5f, "x"), (f.Value, t.Value));
        s.TakeWrites();

        n.Value = 7;
        // Neither "f" nor "t" has an entry yet, and setting the value they already show, their
        // default, still writes nothing.
        f.Value = 1.5f;
        t.Value = "x";
        Assert.Empty(s.Writes);

        n.Value = 8;
        f.Value = 2f;
        t.Value = "y";
        Assert.Equal(["n=8", "f=2", "t=y"], s.TakeWrites());

        n.Delete();
        t.Delete();
        // After a delete the value returns to its own default, 3, not to the 0 of its type.
        Assert.Equal((3, "x"), (n.Value, t.Value));
        Assert.False(s.Entries.ContainsKey("n"));
        Assert.False(s.Entries.ContainsKey("t"));
    }

    [Fact]
    public void An_unbound_value_lives_in_memory()
    {
        // Without Init there is no store and no key: the value is kept in the object, Delete
        // returns it to 0, and Save does no harm.
        var n = new SInt { Value = 5 };
        n.Value++;
        Assert.Equal(6, n.Value);
        n.Delete();
        Assert.Equal(0, n.Value);
        n.Save();
        Assert.Null(n.Key);
    }

    [Fact]
    public void A_structure_nests_member_keys_applies_defaults_and_skips_plain_fields()
    {
        var s = new MemoryStorage();
        s.SetInt("K_hp", 40);
        using var log = new LogErrors();
        var h = new Hero();
        h.Init(s, "K");

        Assert.Equal(40, h.hp.Value);
        Assert.Equal(100, h.hp.Def);
        Assert.Equal("nobody", h.name.Value);
        Assert.Equal(2.5f, h.stats.speed.Value);
        // Keys grow by one underscore and field name per level: K, then K_stats, then
        // K_stats_speed.
        Assert.Equal("K_stats_speed", h.stats.speed.Key);
        Assert.Equal("K_bag", h.bag.Key);
        Assert.Equal(["plain no suppot!"], log.Lines);

        h.stats.speed.Value = 4f;
        h.bag.AddLast().Value = 9;
        Assert.Equal(4f, s.GetFloat("K_stats_speed", 0));
        Assert.Equal(9, s.GetInt("K_bag_0", 0));

        var again = new Hero();
        again.Init(s, "K");
        Assert.Equal((40, 4f, 1), (again.hp.Value, again.stats.speed.Value, again.bag.Count));

        // Deleting the structure reaches into nested structures and lists, including the list's
        // links and counter, until the store is empty.
        again.Delete();
        Assert.Empty(s.Entries);
        Assert.Equal((100, 2.5f, 0), (again.hp.Value, again.stats.speed.Value, again.bag.Count));
    }

    [Fact]
    public void A_structure_that_contains_its_own_type_leaves_that_member_empty_and_logs()
    {
        var s = new MemoryStorage();
        using var log = new LogErrors();
        var l = new Loop();
        l.Init(s, "L");
        // Creating the member would need another Loop inside it without end, so it stays null
        // while its sibling is bound as usual.
        Assert.Null(l.inner);
        Assert.Equal("L_a", l.a.Key);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_settings_entry_of_another_kind_reads_as_the_default_with_an_error_and_is_mended_by_the_next_write()
    {
        var store = SettingsStore.InMemory();
        // Each entry has the wrong type for its member: text for an int, an int for text, and an
        // int for a float.
        store.SetString("hero_hp", "lots");
        store.SetInt("hero_name", 5);
        store.SetInt("hero_stats_speed", 0);
        using var log = new LogErrors();
        var h = new Hero();
        h.Init(new PrefsStorage(store), "hero");
        Assert.Equal((100, "nobody", 2.5f), (h.hp.Value, h.name.Value, h.stats.speed.Value));
        Assert.Equal(3, log.Lines.Count(l => l.Contains("is not a")));
        // Writing replaces the misfitting entry, so the store then holds a proper int.
        h.hp.Value = 90;
        Assert.Equal(90, store.GetInt("hero_hp", 0));
    }

    [Fact]
    public void PrefsStorage_writes_the_settings_store_and_survives_reopening()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-storage-").FullName;
        try
        {
            var store = SettingsStore.Open(dir);
            var prefs = new PrefsStorage(store);
            var h = new Hero();
            h.Init(prefs, "hero");
            h.hp.Value = 12;
            h.name.Value = "Ann";
            // Deleting a key that does not exist must not throw.
            prefs.Delete("absent");
            h.Save();

            var reopened = new Hero();
            // Opens the folder a second time, so the values have to come from disk and not from
            // the first store's memory.
            reopened.Init(new PrefsStorage(SettingsStore.Open(dir)), "hero");
            Assert.Equal((12, "Ann"), (reopened.hp.Value, reopened.name.Value));
            Assert.True(store.HasKey("hero_hp"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
