using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.TestSupport;

namespace Demolition.Game.Tests;

/// <summary>
/// What the game's test fixtures share: a headless world of their own (its host's content catalogue, broker and
/// log private to it), the log captured, and a temporary folder removed on dispose.
/// </summary>
public abstract class TestSession : HeadlessWorld
{
    /// <summary>The packaged content beside the test binaries.</summary>
    protected static readonly string ShippedContent = ContentCatalog.DefaultContentRoot;

    protected TestSession(bool settingsOnDisk = false, int width = 1280, int height = 720)
        : base(settingsOnDisk, width, height) { }

    /// <summary>The fixture's temporary folder.</summary>
    protected string TempDir => Temp.Path;

    public IEnumerable<(string text, LogLevel level)> Logs => Log.Messages.Select(m => (m.Text, m.Level));

    public void ClearLogs() => Log.Clear();

    public bool HasError(string fragment) => Log.HasError(fragment);
}
