using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Demolition.Engine.Logging;

namespace Demolition.Engine.Storage;

/// <summary>
/// Typed key-value settings (int, float, string) kept in one JSON file. Changes are collected in memory and
/// reach the disk when <see cref="FlushIfDirty"/> runs at the end of the frame: the new content is written to a
/// temporary file, flushed to the device and renamed over the old one, so a crash leaves either the old or the
/// new file, never a torn one. A file that cannot be read is moved aside, logged with its path, and the store
/// starts empty. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _dirty;

    private SettingsStore(string? path) => FilePath = path;

    /// <summary>The settings file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the damaged file was moved when loading failed, or null.</summary>
    public string? QuarantinedPath { get; private set; }

    public int WriteCount { get; private set; }

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store of a data folder, recovering from a damaged file.</summary>
    public static SettingsStore Open(string dataFolder)
    {
        var store = new SettingsStore(Path.Combine(dataFolder, FileName));
        store.Load();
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

    /// <summary>Writes the file if anything changed since the last write; called by the loop at the end of every frame.</summary>
    public void FlushIfDirty()
    {
        if (_dirty) Flush();
    }

    public void Flush()
    {
        if (FilePath == null) { _dirty = false; return; }
        if (!_dirty && File.Exists(FilePath)) return;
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
            _dirty = false;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and try again at the end of the next frame.
            EngineLog.Error($"Cannot write the settings file {FilePath}: {e.Message}");
        }
    }

    internal byte[] Serialize()
    {
        var root = new JsonObject { ["version"] = 1 };
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[k] = e.I; break;
                case Kind.Float: floats[k] = float.IsFinite(e.F) ? JsonValue.Create(e.F) : JsonValue.Create(e.F.ToString("R", CultureInfo.InvariantCulture)); break;
                default: strings[k] = e.S; break;
            }
        }
        root["int"] = ints;
        root["float"] = floats;
        root["string"] = strings;
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Load()
    {
        var path = FilePath!;
        // A leftover temporary file means a write was cut short; the main file is still the last good one.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new FormatException("the top level is not an object");
            foreach (var (k, v) in Section(root, "int")) _entries[k] = new Entry(Kind.Int, v!.GetValue<int>(), 0, null);
            foreach (var (k, v) in Section(root, "float"))
            {
                float f = v!.GetValueKind() == JsonValueKind.String
                    ? float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture)
                    : v.GetValue<float>();
                _entries[k] = new Entry(Kind.Float, 0, f, null);
            }
            foreach (var (k, v) in Section(root, "string")) _entries[k] = new Entry(Kind.String, 0, 0, v!.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or OverflowException or ArgumentException or NullReferenceException)
        {
            _entries.Clear();
            QuarantinedPath = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            try { File.Move(path, QuarantinedPath, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { QuarantinedPath = null; }
            EngineLog.Error($"The settings file {path} is damaged ({e.Message}); it was kept as {QuarantinedPath ?? "(could not be moved)"} and the game starts from defaults.");
        }
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] is JsonObject o ? o : Enumerable.Empty<KeyValuePair<string, JsonNode?>>();
}
