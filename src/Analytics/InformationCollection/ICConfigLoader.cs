using System.Text.Json;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;

namespace InformationCollection;

/// <summary>Reads the packaged back-end configurations: one JSON file per configuration object, naming its class in "type".</summary>
internal static class ICConfigLoader
{
    public const string Folder = "InformationCollection";
    public const string TypeProperty = "type";

    /// <summary>
    /// Every configuration that parses, with its resource key, in the loader's order. Bad files are skipped and, as a
    /// missing folder, reported on the console and in the log by file: the game plays on without those back ends.
    /// </summary>
    public static List<(string Key, ICConfigBase Config)> LoadAll(string folder = Folder)
    {
        var list = new List<(string, ICConfigBase)>();
        var keys = Resources.ListKeys(folder);
        foreach (var key in keys)
        {
            var config = Load(key);
            if (config != null) list.Add((key, config));
        }
        if (keys.Count == 0)
            EngineLog.Alert($"No analytics configuration was found in {Resources.FilePathOf(folder) ?? folder}; no analytics events are sent.");
        return list;
    }

    private static ICConfigBase? Load(string key)
    {
        var file = Resources.FilePathOf(key) ?? key;
        var text = Resources.LoadText(key);
        if (text == null) return null; // already logged
        try
        {
            string? typeName;
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    EngineLog.Alert($"The analytics configuration {file} is not a JSON object; it is skipped.");
                    return null;
                }
                typeName = doc.RootElement.TryGetProperty(TypeProperty, out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            }
            if (string.IsNullOrEmpty(typeName))
            {
                EngineLog.Alert($"The analytics configuration {file} names no configuration class in \"{TypeProperty}\"; it is skipped.");
                return null;
            }
            if (!ICRegistry.HasConfig(typeName))
            {
                EngineLog.Alert($"The analytics configuration {file} names the unknown configuration class {typeName}; it is skipped.");
                return null;
            }
            var config = ICRegistry.ParseConfig(typeName, text);
            if (config == null) EngineLog.Alert($"The analytics configuration {file} holds null; it is skipped.");
            return config;
        }
        catch (JsonException e)
        {
            EngineLog.Alert($"The analytics configuration {file} does not parse: {e.Message}; it is skipped.");
            return null;
        }
    }
}
