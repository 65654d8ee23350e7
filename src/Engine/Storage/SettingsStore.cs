using Demolition.Engine.Logging;

namespace Demolition.Engine.Storage;

/// <summary>
/// Typed key-value settings (int, float, string) kept in one JSON file. Changes are collected in memory and
/// reach the disk when <see cref="FlushIfDirty"/> runs at the end of the frame: the new content is written to a
/// temporary file, flushed to the device and renamed over the old one, so a crash leaves either the old or the
/// new file, never a torn one. The file is read entry by entry (see <see cref="Load"/>): what cannot be read is
/// dropped with a logged line and the file is kept aside first; top-level sections this build does not know are
/// written back as they were. A write that fails is logged once per distinct cause and retried quietly while
/// <see cref="SaveProblem"/> tells the player's view about it. Main thread only.
/// </summary>
public sealed partial class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>The file format this build writes.</summary>
    public const int FormatVersion = 1;
    /// <summary>After a failed write, calls of <see cref="FlushIfDirty"/> (frames) until the next attempt.</summary>
    public const int RetryInterval = 60;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private int _retryCountdown;

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The settings file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a copy of a file that could not be read in full was kept, or null.</summary>
    public string? QuarantinedPath { get; private set; }

    public int WriteCount { get; private set; }

    /// <summary>Why the last write failed (the cause as the system gave it), or null when the file is up to date or was written last time.</summary>
    public string? SaveProblem { get; private set; }

    public static SettingsStore InMemory() => new(null);

    /// <summary>
    /// Opens the store of a data folder, recovering what it can of a damaged file. A file that exists but cannot be
    /// read at all (no permission, an I/O error) is not damaged: <see cref="SettingsUnreadableException"/> is thrown
    /// and the file is left alone.
    /// </summary>
    public static SettingsStore Open(string dataFolder) => Open(dataFolder, File.ReadAllBytes);

    internal static SettingsStore Open(string dataFolder, Func<string, byte[]> readFile)
    {
        var store = new SettingsStore(Path.Combine(dataFolder, FileName));
        store.Load(readFile);
        return store;
    }

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool IsDirty => _dirty;

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == e) return;
        _entries[key] = e;
        _dirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed since the last write; called by the loop at the end of every frame. After a
    /// failed write the next attempt waits <see cref="RetryInterval"/> calls.
    /// </summary>
    public void FlushIfDirty()
    {
        if (!_dirty) return;
        if (SaveProblem != null && --_retryCountdown > 0) return;
        Flush();
    }

    /// <summary>Writes now if anything changed (or the file is missing); false when the write failed.</summary>
    public bool Flush()
    {
        if (FilePath == null) { _dirty = false; return true; }
        if (!_dirty && File.Exists(FilePath)) return true;
        var tmp = FilePath + ".tmp";
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* gone with the folder */ }
            // The changes stay in memory; the cause is logged when it first appears and again only when it changes.
            if (e.Message != SaveProblem)
                EngineLog.Error($"Cannot write the settings file {FilePath}: {e.Message} Progress is kept in memory and saving is retried.");
            SaveProblem = e.Message;
            _retryCountdown = RetryInterval;
            return false;
        }
        _dirty = false;
        WriteCount++;
        if (SaveProblem != null)
        {
            EngineLog.Info($"The settings file {FilePath} is written again.");
            SaveProblem = null;
        }
        return true;
    }
}
