using System.Text.Json;
using System.Text.Json.Serialization;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Assets;

/// <summary>
/// Packaged resources by name, in the content catalogue of the current host (<see cref="HostContext.Content"/>).
/// A key such as "Data/GameData" names either a builder registered in code (panels, level templates, effects: it
/// returns a template node or any other object, built once and cached) or a JSON file under <see cref="ContentRoot"/>
/// ("content/Data/GameData.json" next to the binaries). Keys are exact, case-sensitive, with '/' separators; a key
/// never reaches outside the content folder.
/// </summary>
public static class Resources
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The current host's catalogue.</summary>
    public static ContentCatalog Catalog => HostContext.Current.Content;

    /// <summary>The folder of packaged content files; by default "content" beside the binaries.</summary>
    public static string ContentRoot
    {
        get => Catalog.ContentRoot;
        set => Catalog.ContentRoot = value;
    }

    /// <summary>Registers (or replaces) a builder for a key. The builder runs on the main thread, once, on first load.</summary>
    public static void RegisterBuilder(string key, Func<object?> builder) => Catalog.RegisterBuilder(key, builder);

    public static bool HasBuilder(string key) => Catalog.HasBuilder(key);

    /// <summary>Forgets built objects so that the next load builds again (content reload).</summary>
    public static void ClearCache() => Catalog.ClearCache();

    /// <summary>Why the last build of <paramref name="key"/> failed (the builder's exception message), or none.</summary>
    public static string? BuildError(string key) => Catalog.BuildError(key);

    /// <summary>The object for a key: a built object, or for files the parsed JSON as T. None (and a logged error) on failure.</summary>
    public static T? Load<T>(string key) where T : class => Catalog.Load<T>(key);

    /// <summary>Loads a built object or deserialises the key's JSON file into <paramref name="type"/>.</summary>
    public static object? LoadObject(string key, Type type) => Catalog.LoadObject(key, type);

    /// <summary>The text of a content file, or none (logged) when the key names no file.</summary>
    public static string? LoadText(string key, bool logMissing = true) => Catalog.LoadText(key, logMissing);

    /// <summary>The bytes of a content file (a key with its extension), or none (logged) when it cannot be read.</summary>
    public static byte[]? LoadBytes(string key) => Catalog.LoadBytes(key);

    /// <summary>The file a key maps to, or none for a key that leaves the folder (see <see cref="ContentCatalog.FilePathOf"/>).</summary>
    public static string? FilePathOf(string key) => Catalog.FilePathOf(key);

    /// <summary>The keys of the JSON files directly in a content folder, sorted by name; builders whose key starts with the folder come too.</summary>
    public static IReadOnlyList<string> ListKeys(string folder) => Catalog.ListKeys(folder);
}
