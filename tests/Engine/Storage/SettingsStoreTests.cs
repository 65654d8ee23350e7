/*
 * Exercises the settings store against real files in a temporary folder: when changes are written,
 * what is read back, and what happens to files that are torn, damaged, partly readable or
 * unreadable. Most tests write a file by hand, open the store on it, then check the values, the
 * log and the files left behind. Opening a second store on the same folder stands for a restart,
 * since it can know only what reached the disk. Content the store cannot use must survive, either
 * in a copy at QuarantinedPath or in the file itself.
 */
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using Demolition.TestSupport;

namespace Demolition.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case works in a
    /// folder of its own, removed by Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Runs a given action inside Update, so that a setting changes in the middle of a frame.
    /// </summary>
    private sealed class Writer : Component
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void A_change_reaches_the_disk_at_the_end_of_its_frame_and_survives_a_restart()
    {
        var store = SettingsStore.Open(_dir);
        // Handing the store to the world is what gets it written at the end of a frame; the test
        // itself never calls Flush.
        using (var world = new World(store))
        {
            var w = world.CreateNode("w").AddComponent<Writer>();
            w.OnUpdate = () =>
            {
                store.SetInt("gold", 120);
                store.SetFloat("volume", 0.25f);
                store.SetString("name", "名字 \"quoted\"");
                // Clears itself so that the second frame changes nothing. The three sets before it
                // must still cost a single write.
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
        // The key exists but holds an int, and 5 is not converted to a float: the caller gets its
        // own default.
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

        // Opening ignores the torn temporary file and deletes it. As the real file is intact,
        // nothing is set aside.
        var reopened = SettingsStore.Open(_dir);
        Assert.Equal(4, reopened.GetInt("currentLevel"));
        Assert.Null(reopened.QuarantinedPath);
        Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_logged_with_its_path_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        // Created before the store is opened, so that its log catches the message about the
        // damaged file.
        using var host = new HeadlessWorld();
        var store = SettingsStore.Open(_dir);
        var messages = host.Log.Messages.Select(m => m.Text).ToList();

        Assert.Empty(store.Keys);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.False(File.Exists(path));
        Assert.Contains(messages, m => m.Contains(path));

        // After the damaged file has been moved away the store works as a new one, and the next
        // open finds a good file.
        store.SetInt("gold", 1);
        store.Flush();
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("gold"));
    }

    /// <summary>
    /// Opens the store while collecting log messages, and stops listening in the finally even when
    /// opening throws, so the returned list covers the opening alone. A given read function takes
    /// the place of reading the file from disk.
    /// </summary>
    private (SettingsStore store, List<string> log) OpenLogged(Func<string, byte[]>? read = null)
    {
        var messages = new List<string>();
        void OnLog(string m, string s, LogLevel l) { lock (messages) messages.Add(m); }
        EngineLog.MessageReceivedThreaded += OnLog;
        try { return (read == null ? SettingsStore.Open(_dir) : SettingsStore.Open(_dir, read), messages); }
        finally { EngineLog.MessageReceivedThreaded -= OnLog; }
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>file content; expected currentLevel and gold (-1: dropped); the keys named as dropped.</summary>
    public static TheoryData<string, int, int, string[]> Entries => new()
    {
        { """{"int":{"currentLevel":3,"gold":"490"}}""", 3, 490, [] },
        { """{"int":{"currentLevel":3,"gold":4.9e2}}""", 3, 490, [] },
        { "\uFEFF// saved by the game\n{\"int\":{\"currentLevel\":3, /* gold */ \"gold\":490,},}", 3, 490, [] },
        { """{"int":{"currentLevel":3.5,"gold":490}}""", -1, 490, ["currentLevel"] },
        { """{"int":{"currentLevel":null,"gold":true}}""", -1, -1, ["currentLevel", "gold"] },
        { """{"int":{"currentLevel":2147483648,"gold":" 490 "}}""", -1, 490, ["currentLevel"] },
    };

    /// <summary>
    /// Numbers are taken when they are whole and fit an int, in whatever form: "490", 4.9e2 and "
    /// 490 " all read as 490. 3.5, null, true and 2147483648, one past the largest int, are
    /// dropped. A byte order mark, comments and trailing commas do no harm. One bad entry must not
    /// cost its neighbour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void The_file_is_read_entry_by_entry_keeping_what_can_be_read_and_naming_what_is_dropped(string content, int level, int gold, string[] dropped)
    {
        File.WriteAllText(FilePath, content);
        var (store, log) = OpenLogged();

        // The default of -1 appears in no row as a stored value, so getting it back means that the
        // key was dropped.
        Assert.Equal((level, gold), (store.GetInt("currentLevel", -1), store.GetInt("gold", -1)));
        foreach (var key in dropped) Assert.Contains(log, m => m.Contains($"\"{key}\" = ") && m.Contains("dropped"));
        if (dropped.Length == 0)
        {
            Assert.Null(store.QuarantinedPath);
            Assert.DoesNotContain(log, m => m.Contains("dropped"));
            return;
        }
        // The file as it was is kept aside before anything replaces it, and the readable entries are written back.
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        // Writing the readable entries back removes the bad ones from the file, so the next open
        // has nothing to drop and sets no copy aside.
        Assert.True(store.Flush());
        var reread = SettingsStore.Open(_dir);
        Assert.Equal(gold, reread.GetInt("gold", -1));
        Assert.Null(reread.QuarantinedPath);
    }

    [Fact]
    public void A_section_that_is_no_object_and_a_flat_file_are_kept_in_a_copy_and_reported()
    {
        // The section is an array where an object is expected, so none of it can be read, although
        // the JSON itself is valid.
        File.WriteAllText(FilePath, """{"int":[3,490]}""");
        var (store, log) = OpenLogged();
        Assert.Equal("""{"int":[3,490]}""", File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains(log, m => m.Contains("the section \"int\"") && m.Contains(store.QuarantinedPath!));

        File.Delete(store.QuarantinedPath!);
        // The same names at the top level are not taken as ints. They count as unknown entries and
        // are listed in the log.
        File.WriteAllText(FilePath, """{"currentLevel":3,"gold":490}""");
        (store, log) = OpenLogged();
        Assert.NotNull(store.QuarantinedPath);
        Assert.Contains(log, m => m.Contains("does not know (currentLevel, gold)"));
        store.SetInt("gold", 5);
        store.Flush();
        // Entries it does not know stay in the file.
        var written = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!;
        // The file now holds gold twice: the unknown top-level 490, carried over unchanged, and
        // the 5 just set in the int section.
        Assert.Equal(490, (int)written["gold"]!);
        Assert.Equal(5, (int)written["int"]!["gold"]!);
    }

    [Fact]
    public void A_newer_file_keeps_its_version_and_the_sections_this_build_does_not_know()
    {
        File.WriteAllText(FilePath, """{"version":2,"int":{"gold":7},"achievements":{"firstWin":true,"list":[1,2]}}""");
        var (store, _) = OpenLogged();
        // Unlike the flat file, an unknown section beside a readable int section causes no copy to
        // be set aside.
        Assert.Null(store.QuarantinedPath);
        store.SetInt("gold", 8);
        store.Flush();
        var written = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!;
        // Saving keeps the version number found in the file, along with the whole content of the
        // unknown section.
        Assert.Equal(2, (int)written["version"]!);
        Assert.Equal(8, (int)written["int"]!["gold"]!);
        Assert.True((bool)written["achievements"]!["firstWin"]!);
        Assert.Equal(2, written["achievements"]!["list"]!.AsArray().Count);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_damaged_it_is_reported_and_left_alone()
    {
        File.WriteAllText(FilePath, """{"int":{"gold":490}}""");
        // The reader given here throws in place of the disk read, so the test needs no real change
        // of permissions.
        var e = Assert.Throws<SettingsUnreadableException>(() => OpenLogged(_ => throw new UnauthorizedAccessException("Access to the path is denied.")));
        Assert.Contains(FilePath, e.Message);
        Assert.Contains("cannot be read", e.Message);
        Assert.Equal("""{"int":{"gold":490}}""", File.ReadAllText(FilePath));
        // A single file in the folder means that neither a copy nor a temporary file was made.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_logged_once_per_cause_retried_quietly_and_reported_clear()
    {
        // A folder sitting at the file's own path makes every write fail, while the data folder
        // around it stays writable and the store can still be opened.
        Directory.CreateDirectory(FilePath);
        var messages = new List<string>();
        void OnLog(string m, string s, LogLevel l) { lock (messages) messages.Add(m); }
        EngineLog.MessageReceivedThreaded += OnLog;
        try
        {
            var store = SettingsStore.Open(_dir);
            // A new value each round keeps the store dirty, so each of the 600 flushes has
            // something to write. None may throw, and together they log the problem once.
            for (int frame = 0; frame < 600; frame++)
            {
                store.SetInt("gold", frame);
                store.FlushIfDirty();
            }
            Assert.NotNull(store.SaveProblem);
            lock (messages) Assert.Single(messages, m => m.Contains("Cannot write the settings file"));
            Assert.False(File.Exists(FilePath + ".tmp"));

            Directory.Delete(FilePath);
            // With the obstacle gone, a plain Flush writes the last value, 599, without it being
            // set again. It also clears SaveProblem and logs the recovery.
            Assert.True(store.Flush());
            Assert.Null(store.SaveProblem);
            lock (messages) Assert.Contains(messages, m => m.Contains("is written again"));
            Assert.Equal(599, SettingsStore.Open(_dir).GetInt("gold"));
        }
        finally { EngineLog.MessageReceivedThreaded -= OnLog; }
    }

    [Fact]
    public void A_data_folder_is_held_by_one_copy_at_a_time()
    {
        using (var first = DataFolderLock.TryAcquire(_dir, out var problem))
        {
            Assert.NotNull(first);
            Assert.Null(problem);
            // The second attempt is refused even within the same process. It returns null and
            // explains why through the out parameter instead of throwing.
            Assert.Null(DataFolderLock.TryAcquire(_dir, out problem));
            Assert.Equal($"the data folder {_dir} is in use by another copy of the game", problem);
        }
        // Leaving the using block has released the folder, so it can be acquired again.
        using var again = DataFolderLock.TryAcquire(_dir, out _);
        Assert.NotNull(again);
    }
}
