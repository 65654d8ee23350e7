using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using Demolition.TestSupport;

namespace Demolition.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed class Writer : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void A_change_reaches_the_disk_at_the_end_of_its_frame_and_survives_a_restart()
    {
        var store = SettingsStore.Open(_dir);
        using (var world = new World(store))
        {
            var w = world.CreateNode("w").AddComponent<Writer>();
            w.OnUpdate = () =>
            {
                store.SetInt("gold", 120);
                store.SetFloat("volume", 0.25f);
                store.SetString("name", "名字 \"quoted\"");
                w.OnUpdate = null;
            };
            world.Step(1 / 60f);
            // The frame is over: the file holds the change without any explicit save.
            var reopened = SettingsStore.Open(_dir);
            Assert.Equal(120, reopened.GetInt("gold"));
            Assert.Equal(0.25f, reopened.GetFloat("volume"));
            Assert.Equal("名字 \"quoted\"", reopened.GetString("name"));
            Assert.Equal(1, store.WriteCount);
            world.Step(1 / 60f);
            Assert.Equal(1, store.WriteCount); // nothing changed, nothing written
        }
    }

    [Fact]
    public void Typed_reads_fall_back_to_the_default_for_a_missing_key_or_another_type()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a", 9));
        Assert.Equal(1.5f, store.GetFloat("a", 1.5f));
        Assert.Equal("d", store.GetString("missing", "d"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_last_good_file()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("currentLevel", 4);
        store.Flush();
        // A crash in the middle of the next write leaves a torn temporary file beside the good one.
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName + ".tmp"), "{\"int\":{\"currentLev");

        var reopened = SettingsStore.Open(_dir);
        Assert.Equal(4, reopened.GetInt("currentLevel"));
        Assert.Null(reopened.QuarantinedPath);
        Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"gold\":\"many\"}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_logged_with_its_path_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        using var host = new HeadlessWorld();
        var store = SettingsStore.Open(_dir);
        var messages = host.Log.Messages.Select(m => m.Text).ToList();

        Assert.Empty(store.Keys);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.False(File.Exists(path));
        Assert.Contains(messages, m => m.Contains(path));

        store.SetInt("gold", 1);
        store.Flush();
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("gold"));
    }
}
