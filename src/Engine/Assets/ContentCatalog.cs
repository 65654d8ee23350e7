using System.Collections.Concurrent;
using System.Text.Json;
using Demolition.Engine.Logging;

namespace Demolition.Engine.Assets;

/// <summary>
/// One host's packaged resources by name. A key such as "Data/GameData" names either a builder registered in code
/// (panels, level templates, effects: it returns a template node or any other object, built once and cached)
/// or a JSON file under <see cref="ContentRoot"/> ("content/Data/GameData.json" next to the binaries).
/// Keys are exact, case-sensitive, with '/' separators; a key never reaches outside the content folder.
/// </summary>
public sealed class ContentCatalog
{
    private readonly ConcurrentDictionary<string, Func<object?>> _builders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object> _built = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _buildErrors = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _marks = new(StringComparer.Ordinal);

    /// <summary>The content folder beside the binaries, where a catalogue looks unless told otherwise.</summary>
    public static readonly string DefaultContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The folder of packaged content files; by default "content" beside the binaries.</summary>
    public string ContentRoot { get; set; } = DefaultContentRoot;

    /// <summary>
    /// True the first time it is asked for <paramref name="name"/> in this catalogue, false after: a registration
    /// that must happen once per catalogue (a game's builders) checks it.
    /// </summary>
    public bool MarkOnce(string name) => _marks.TryAdd(name, true);

    /// <summary>Registers (or replaces) a builder for a key. The builder runs on the main thread, once, on first load.</summary>
    public void RegisterBuilder(string key, Func<object?> builder)
    {
        _builders[key] = builder;
        _built.TryRemove(key, out _);
        _buildErrors.TryRemove(key, out _);
    }

    public bool HasBuilder(string key) => _builders.ContainsKey(key);

    /// <summary>Forgets built objects so that the next load builds again (tests, content reload).</summary>
    public void ClearCache()
    {
        _built.Clear();
        _buildErrors.Clear();
    }

    /// <summary>Why the last build of <paramref name="key"/> failed (the builder's exception message), or none.</summary>
    public string? BuildError(string key) => _buildErrors.TryGetValue(key, out var e) ? e : null;

    /// <summary>The object for a key: a built object, or for files the parsed JSON as T. None (and a logged error) on failure.</summary>
    public T? Load<T>(string key) where T : class
    {
        var o = LoadObject(key, typeof(T));
        if (o is T t) return t;
        if (o != null) EngineLog.Error($"The resource {key} is a {o.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>Loads a built object or deserialises the key's JSON file into <paramref name="type"/>.</summary>
    public object? LoadObject(string key, Type type)
    {
        if (_builders.TryGetValue(key, out var builder))
        {
            if (_built.TryGetValue(key, out var cached)) return cached;
            object? built;
            try { built = builder(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"building the resource {key}");
                _buildErrors[key] = e.Message;
                return null;
            }
            if (built != null) _built[key] = built;
            return built;
        }
        var text = LoadText(key);
        if (text == null) return null;
        if (type == typeof(string)) return text;
        try
        {
            var o = JsonSerializer.Deserialize(text, type, Resources.JsonOptions);
            if (o == null) EngineLog.Error($"The content file {FilePathOf(key)} holds null.");
            return o;
        }
        catch (JsonException e)
        {
            EngineLog.Error($"The content file {FilePathOf(key)} does not parse as {type.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of a content file, or none (logged) when the key names no file.</summary>
    public string? LoadText(string key, bool logMissing = true) => ReadFile(key, File.ReadAllText, logMissing);

    /// <summary>The bytes of a content file (a key with its extension), or none (logged) when it cannot be read.</summary>
    public byte[]? LoadBytes(string key) => ReadFile(key, File.ReadAllBytes, logMissing: true);

    private T? ReadFile<T>(string key, Func<string, T> read, bool logMissing) where T : class
    {
        var path = FilePathOf(key);
        if (path == null)
        {
            EngineLog.Error($"The resource key \"{key}\" is not a valid content key.");
            return null;
        }
        try { return read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (logMissing) EngineLog.Error($"The content file {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file a key maps to ("A/B" → ContentRoot/A/B.json, or the exact file when the key has an extension), or none for a key that leaves the folder.</summary>
    public string? FilePathOf(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Contains('\\') || key.Contains('\0') || Path.IsPathRooted(key)) return null;
        foreach (var part in key.Split('/'))
            if (part is "" or "." or "..") return null;
        var root = Path.GetFullPath(ContentRoot);
        var rel = key.Replace('/', Path.DirectorySeparatorChar);
        var path = Path.GetFullPath(Path.Combine(root, Path.HasExtension(rel) ? rel : rel + ".json"));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return path;
    }

    /// <summary>The keys of the JSON files directly in a content folder, sorted by name; builders whose key starts with the folder come too.</summary>
    public IReadOnlyList<string> ListKeys(string folder)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        var dir = FilePathOf(folder + "/x");
        if (dir != null)
        {
            dir = Path.GetDirectoryName(dir)!;
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.json"))
                    keys.Add(folder + "/" + Path.GetFileNameWithoutExtension(f));
        }
        foreach (var k in _builders.Keys)
            if (k.StartsWith(folder + "/", StringComparison.Ordinal) && k.IndexOf('/', folder.Length + 1) < 0) keys.Add(k);
        return keys.ToList();
    }
}
