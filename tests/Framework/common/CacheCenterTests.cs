/*
 * Checks CacheCenter, which loads queued entries one after another and can unload them again.
 * AddReadyCache fills the queue, StartDown begins the first entry, and each OnUpdate files an
 * entry that has finished and moves on to the next. Clear empties the center at once; in the
 * gradual tests OnClearOver is assigned instead, and the following updates do the unloading. The
 * tests call OnUpdate by hand, so a world frame is stepped as well where the loader or the frame
 * count matters.
 */
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class CacheCenterTests
{
    /// <summary>
    /// Writes its loads and unloads to a list shared between entries, so their order can be
    /// compared across entries.
    /// </summary>
    private sealed class Probe : CacheBase
    {
        public readonly List<string> log;
        private readonly int _wait;
        public Probe(string key, List<string> log, int wait = 0) : base(key) { this.log = log; _wait = wait; }
        public override void OnLoad() => log.Add("load " + Key);
        public override void OnUnload() => log.Add("unload " + Key);
        public override int UnloadWait() => _wait;
    }

    /// <summary>
    /// The field name matches the key in the JSON the tests write.
    /// </summary>
    public class Tuning
    {
        public float speed;
    }

    [Fact]
    public void Synchronous_entries_load_one_per_frame_and_the_list_ends_in_the_last()
    {
        using var f = new CommonFixture();
        f.Write("Data/A.json", "{\"speed\": 1}");
        f.Write("Data/B.json", "{\"speed\": 2}");
        var cc = new CacheCenter();
        foreach (var k in new[] { "A", "B", "Missing" }) cc.AddReadyCache(new CacheAsset(k, "Data/" + k, typeof(Tuning), f.Loader));
        var events = new List<string>();
        cc.OnCacheDownOver += c => events.Add("entry " + c.Key + " " + f.World.Time.FrameCount);
        cc.OnDownOver += () => events.Add("all " + f.World.Time.FrameCount);

        cc.StartDown();
        // StartDown has already begun the first entry before any update, and the second has to
        // wait its turn.
        Assert.Equal(1, f.Loader.LiveCount("Data/A"));
        Assert.Equal(0, f.Loader.LiveCount("Data/B"));
        for (int i = 0; i < 3; i++) { f.Frame(); cc.OnUpdate(); }
        // A missing asset is filed with its error like any other entry, so it neither stops the
        // list nor holds back the final event.
        Assert.Equal(new[] { "entry A 1", "entry B 2", "entry Missing 3", "all 3" }, events);
        Assert.Equal(2f, ((Tuning)cc.Get("B")!.asset!).speed);
        Assert.Equal("no asset", cc.Get("Missing")!.Error);
        Assert.Contains("[sys]no asset:Missing", f.Errors);

        // Starting again while data is held is refused with a logged error.
        cc.StartDown();
        Assert.Contains("[sys]CacheCenter Have Data", f.Errors);

        bool over = false;
        cc.Clear(() => over = true);
        // Clear calls back before it returns, so no update is needed here.
        Assert.True(over);
        Assert.False(cc.HaveData);
        Assert.Null(cc.Get("A"));
        Assert.Equal(0, f.Loader.LiveCount("Data/A"));
    }

    [Fact]
    public void An_empty_list_is_over_at_once_and_a_wait_entry_takes_its_frames()
    {
        using var f = new CommonFixture();
        var empty = new CacheCenter();
        int overs = 0;
        empty.OnDownOver += () => overs++;
        empty.StartDown();
        Assert.Equal(1, overs);
        Assert.True(empty.HaveData);

        var cc = new CacheCenter();
        cc.AddReadyCache(new CacheWait("w", 3));
        int at = 0, updates = 0;
        cc.OnCacheDownOver += _ => at = updates;
        cc.StartDown();
        // at stays 0 until the entry is filed, and the limit of 10 ends the loop if that does not
        // happen.
        while (at == 0 && updates < 10) { updates++; cc.OnUpdate(); }
        Assert.Equal(3, at);
    }

    [Fact]
    public void An_asynchronous_entry_is_filed_once_its_load_finishes_on_a_later_frame()
    {
        using var f = new CommonFixture();
        f.Write("Data/A.json", "{\"speed\": 5}");
        var cc = new CacheCenter();
        cc.AddReadyCache(new CacheAssetAsync("A", "Data/A", typeof(Tuning), f.Loader));
        cc.StartDown();
        // The load has been started but needs a world frame to finish, so this update files
        // nothing.
        cc.OnUpdate();
        Assert.Null(cc.Get("A"));
        f.Frame();
        cc.OnUpdate();
        Assert.Equal(5f, ((Tuning)cc.Get("A")!.asset!).speed);
    }

    [Fact]
    public void A_gradual_clear_unloads_in_reverse_one_per_frame_and_waits_where_an_entry_asks()
    {
        var log = new List<string>();
        var cc = new CacheCenter();
        cc.AddReadyCache(new Probe("a", log));
        cc.AddReadyCache(new Probe("b", log));
        cc.StartDown();
        cc.OnUpdate();
        cc.OnUpdate();
        log.Clear();
        int frame = 0;
        // The lambda captures the variable, not its value, so it reports the update in which it is
        // called: two updates unload the entries and the third finds none left.
        cc.OnClearOver = () => log.Add("over " + frame);
        for (frame = 1; frame <= 3; frame++) cc.OnUpdate();
        Assert.Equal(new[] { "unload b", "unload a", "over 3" }, log);
        Assert.False(cc.HaveData);

        log.Clear();
        var slow = new CacheCenter();
        slow.AddReadyCache(new Probe("x", log));
        slow.AddReadyCache(new Probe("y", log, wait: 2));
        slow.StartDown();
        slow.OnUpdate();
        slow.OnUpdate();
        log.Clear();
        slow.OnClearOver = () => log.Add("over " + frame);
        // The marker is logged before each update, which ties every unload to its frame; frames 5
        // and 6 show that the callback does not come a second time.
        for (frame = 1; frame <= 6; frame++) { log.Add("f" + frame); slow.OnUpdate(); }
        // y's wait of 2 leaves the credit at −1: x follows two frames later, the emptying one frame after that.
        Assert.Equal(new[] { "f1", "unload y", "f2", "f3", "unload x", "f4", "over 4", "f5", "f6" }, log);
    }

    [Fact]
    public void Two_entries_with_one_key_log_and_the_later_replaces_the_earlier()
    {
        using var f = new CommonFixture();
        var log = new List<string>();
        var cc = new CacheCenter();
        var first = new Probe("k", log);
        var second = new Probe("k", log);
        cc.AddReadyCache(first);
        cc.AddReadyCache(second);
        cc.StartDown();
        cc.OnUpdate();
        cc.OnUpdate();
        // Both entries load, one per update, and the one filed last is the one Get returns.
        Assert.Same(second, cc.Get("k"));
        Assert.Contains("[sys]CacheCenter Have Data:k", f.Errors);
    }
}
