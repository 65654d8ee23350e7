using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;

namespace Demolition.Game.Tests;

/// <summary>
/// What the game's test fixtures share: the engine log captured while the fixture lives, and on dispose the world
/// ended, the process-wide broker and content state put back, and the fixture's temporary folder removed.
/// </summary>
public abstract class TestSession : IDisposable
{
    /// <summary>The packaged content beside the test binaries, as it was before any fixture moved the root.</summary>
    protected static readonly string ShippedContent = Resources.ContentRoot;

    // An explicit static constructor makes the root above be read before the first fixture is built (not lazily,
    // after a fixture has moved it).
    static TestSession() { }

    /// <summary>The fixture's temporary folder, removed on dispose.</summary>
    protected string TempDir = "";

    protected TestSession() => EngineLog.MessageReceivedThreaded += OnLog;

    public World World { get; protected set; } = null!;
    public List<(string text, LogLevel level)> Logs { get; } = new();

    public bool HasError(string fragment)
    {
        lock (Logs) return Logs.Any(l => l.level == LogLevel.Error && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    private void OnLog(string text, string stack, LogLevel level)
    {
        lock (Logs) Logs.Add((text, level));
    }

    public void Dispose()
    {
        World?.Dispose();
        EngineLog.MessageReceivedThreaded -= OnLog;
        MessageBroker.Reset();
        Resources.ContentRoot = ShippedContent;
        Resources.ClearCache();
        if (TempDir.Length > 0)
            try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
