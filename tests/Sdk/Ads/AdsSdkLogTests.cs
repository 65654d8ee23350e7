/*
 * Checks the ad log in its two modes: writing JSON lines to a file from several threads at once,
 * and keeping records in memory when no folder is given.
 */
using System.Text.Json;
using Demolition.Sdk.Ads;

namespace Demolition.Sdk.Tests.Ads;

public sealed class AdsSdkLogTests
{
    [Fact]
    public void Lines_written_from_many_threads_are_whole_JSON_objects_with_the_documented_fields()
    {
        var dir = Directory.CreateTempSubdirectory("ads-log-").FullName;
        try
        {
            const int threads = 8, perThread = 300;
            // The log is disposed at the end of this block, before the file is read, so its lines
            // are written out and the file is released.
            using (var log = new AdsSdkLog(dir))
            {
                Parallel.For(0, threads, t =>
                {
                    // Even turns write quotes and a line break, which must be escaped to stay on
                    // one line; odd turns write 5000 characters, long enough for unguarded writes
                    // to mix.
                    for (int i = 0; i < perThread; i++)
                        if (i % 2 == 0) log.Call("Load", AdFormatName.Banner, $"unit-{t}", "a \"quoted\"\nline");
                        else log.Event("OnAdFailedToLoad", AdFormatName.Banner, $"unit-{t}", new string('x', 5000));
                });
            }
            var lines = File.ReadAllLines(Path.Combine(dir, AdsSdkLog.FileName));
            // 8 threads times 300 records is 2400 lines. A raw line break would raise the count
            // and a lost record would lower it.
            Assert.Equal(threads * perThread, lines.Length);
            foreach (var line in lines)
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                // The time has to be present and readable as a date, whatever its exact value.
                Assert.True(o.TryGetProperty("time", out var time) && DateTimeOffset.TryParse(time.GetString(), out _));
                Assert.Contains(o.GetProperty("kind").GetString(), new[] { "call", "event" });
                Assert.Equal("banner", o.GetProperty("format").GetString());
                Assert.StartsWith("unit-", o.GetProperty("adUnitId").GetString());
                Assert.True(o.GetProperty("thread").GetInt32() > 0);
                Assert.True(o.GetProperty("message").GetString()!.Length > 0);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_data_folder_records_stay_in_memory_and_absent_fields_are_left_out()
    {
        using var log = new AdsSdkLog(null);
        log.Call("Initialize", null, null, "app");
        Assert.Null(log.Path);
        var r = Assert.Single(log.Records);
        // With no file to read, the record is encoded directly to see the JSON it would give; null
        // fields must be missing, not written as null.
        using var doc = JsonDocument.Parse(AdsSdkLog.Encode(r));
        Assert.False(doc.RootElement.TryGetProperty("format", out _));
        Assert.False(doc.RootElement.TryGetProperty("adUnitId", out _));
        Assert.Equal("app", doc.RootElement.GetProperty("message").GetString());
    }
}
