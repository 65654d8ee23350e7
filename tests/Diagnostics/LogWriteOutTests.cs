/*
 * Checks the log file writer from the engine log's event to the lines on disk. A LogWriteOut
 * collects messages logged on any thread and a writer thread puts them into the file, so a test
 * must release it and wait for that thread before reading. Most tests own their writer and use
 * Stop; one goes through the static XDebug.writeout instead. Each test has its own folder, while
 * the engine log, XDebug and the current culture outlive it and are put back.
 */
using System.Globalization;
using Demolition.Engine.Logging;
using Demolition.TestSupport;
using KestrelBasic.Diagnostics;

namespace Demolition.Diagnostics.Tests;

public sealed class LogWriteOutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "logwriteout-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessWorld _host = new();
    private LogCapture _quiet => _host.Log;

    public void Dispose()
    {
        // Comes first so that a writer left open by a failed assertion lets go of its file before
        // the folder is deleted. It must also accept that no writer is running, as in the tests
        // that never start one.
        XDebug.SafeReleaseWriteOut();
        _host.Dispose();
        // The culture test never creates the folder; the resulting DirectoryNotFoundException is
        // an IOException and is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Nobody creates "sub" beforehand in the first two tests, so they also require the writer to
    /// make missing folders.
    /// </summary>
    private string LogPath => Path.Combine(_dir, "sub", "game.log");

    private static void Stop(LogWriteOut w)
    {
        // Release only ends collecting; the queue may still be draining, so the file is complete
        // only after the wait.
        w.Release();
        Assert.True(w.WaitForWriter(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Messages_from_many_threads_reach_the_file_exactly_once()
    {
        const int threads = 8, perThread = 500;
        var w = new LogWriteOut(LogPath);
        Assert.True(w.IsOpen);
        // Holds all eight threads until the last has started, so that their messages really
        // compete.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // Every fiftieth message has a line break and goes out as an error. It must still
                // fill one line, or the count of 8 x 500 = 4000 lines below would be exceeded.
                if (i % 50 == 0) EngineLog.Error($"m-{t}-{i}\nsecond line");
                else EngineLog.Info($"m-{t}-{i}");
            }
        })).ToList();
        workers.ForEach(x => x.Start());
        workers.ForEach(x => x.Join());
        Stop(w);

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.Equal(threads * perThread, w.LinesWritten);
        // Splitting "date time LEVEL m-3-7" at spaces leaves the id at index 3. With 4000 lines,
        // 4000 distinct ids and each expected id present, none is lost or doubled.
        var ids = lines.Select(l => l.Split(' ')[3]).ToList();
        Assert.Equal(threads * perThread, ids.Distinct().Count());
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Contains($"m-{t}-{i}", ids);
    }

    [Fact]
    public void Release_writes_what_was_queued_and_stops_collecting()
    {
        var w = XDebug.StartWriteOut(LogPath);
        EngineLog.Warning("before");
        EngineLog.Error("broken");
        XDebug.SafeReleaseWriteOut();
        Assert.Null(XDebug.writeout);
        Assert.False(w.IsOpen);
        // Logged after the release, so it must not become a third line.
        EngineLog.Info("after");
        Assert.True(w.WaitForWriter(TimeSpan.FromSeconds(10)));

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} WARNING before$", lines[0]);
        // Errors carry their stack trace on the same line.
        Assert.Matches(@"^\S+ \S+ ERROR broken \|\| .*Release_writes_what_was_queued", lines[1]);
    }

    [Fact]
    public void Appends_to_an_existing_file_and_stamps_local_arrival_time()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.WriteAllText(LogPath, "old\n");
        // The fixed clock reports UTC as its local zone, so the expected stamp is 2031-05-06
        // 07:08:09.010 on any machine.
        var clock = new FixedClock(new DateTimeOffset(2031, 5, 6, 7, 8, 9, 10, TimeSpan.Zero));
        var w = new LogWriteOut(LogPath, clock);
        EngineLog.Info("new");
        Stop(w);
        Assert.Equal(new[] { "old", clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " INFO new" }, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Time_stamps_are_the_same_whatever_the_culture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // In a custom date format ':' stands for the culture's time separator, so formatting
        // without the invariant culture would give "07.08.09" here.
        culture.DateTimeFormat.TimeSeparator = ".";
        culture.DateTimeFormat.DateSeparator = ".";
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            var time = new DateTime(2031, 5, 6, 7, 8, 9, 10);
            Assert.Equal("2031-05-06 07:08:09.010 INFO new\n", LogWriteOut.FormatLine(new LogItem("new", "", LogLevel.Info, time)));
            Assert.Equal("2031-05-06 07:08:09.010 INFO new\n", EngineLog.FormatLine(time, LogLevel.Info, "new", ""));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_and_nothing_is_collected()
    {
        Directory.CreateDirectory(LogPath); // a folder where the file should be
        var w = new LogWriteOut(LogPath);
        Assert.False(w.IsOpen);
        Assert.Contains(_quiet.Messages, m => m.Level == LogLevel.Warning && m.Text.Contains(LogPath));
        EngineLog.Info("ignored");
        // A zero timeout succeeds only if there is no writer thread left to wait for.
        Assert.True(w.WaitForWriter(TimeSpan.Zero));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
