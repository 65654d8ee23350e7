using Demolition.Engine.Logging;

namespace Demolition.Engine.Tests.Logging;

/// <summary>The log file is process-wide: other tests' messages would land in it, so this runs on its own.</summary>
[CollectionDefinition(nameof(EngineLogFileTests), DisableParallelization = true)]
public sealed class EngineLogFileCollection;

[Collection(nameof(EngineLogFileTests))]
public sealed class EngineLogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"));

    public EngineLogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        EngineLog.CloseFile();
        EngineLog.MaxFileBytes = 4 * 1024 * 1024;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_log_file_rotates_at_its_cap_keeping_one_old_file()
    {
        var path = Path.Combine(_dir, "engine.log");
        // An old log already over the cap is rotated when it is opened.
        File.WriteAllText(path, new string('x', 5000) + "\n");
        EngineLog.MaxFileBytes = 4000;
        bool console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        try
        {
            Assert.True(EngineLog.OpenFile(path));
            Assert.StartsWith("xxxx", File.ReadAllText(EngineLog.OldFilePath(path)));
            for (int i = 0; i < 1000; i++) EngineLog.Info($"line {i:0000} of a long run");
        }
        finally { EngineLog.ConsoleEnabled = console; }
        EngineLog.CloseFile();

        Assert.Equal(new[] { "engine.log", "engine.log.1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 4000);
        Assert.InRange(new FileInfo(EngineLog.OldFilePath(path)).Length, 4000, 4100);
        // Nothing between the two files is lost: the old one ends where the current one starts.
        var old = File.ReadAllLines(EngineLog.OldFilePath(path));
        var current = File.ReadAllLines(path);
        Assert.EndsWith("line 0999 of a long run", current[^1]);
        int last = int.Parse(old[^1].Split("line ")[1][..4]);
        Assert.EndsWith($"line {last + 1:0000} of a long run", current[0]);
    }
}
