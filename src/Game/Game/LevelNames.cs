using System.Text.Json;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelGame.Game;

/// <summary>
/// Display names of levels: the "name" of the blueprint file behind a level's template, or the template's last
/// part when there is no readable file. Read once per template and world.
/// </summary>
public sealed class LevelNames
{
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public static LevelNames Current => World.Current.Services.GetOrAdd(() => new LevelNames());

    public string Of(LevelInfo? info)
    {
        var key = info?.template ?? "";
        if (_names.TryGetValue(key, out var name)) return name;
        name = Read(key);
        _names[key] = name;
        return name;
    }

    private static string Read(string key)
    {
        string fallback = key.Contains('/') ? key[(key.LastIndexOf('/') + 1)..] : key;
        var path = key.Length == 0 ? null : Resources.FilePathOf(key);
        if (path == null || !File.Exists(path)) return fallback;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n)
                && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : fallback;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The level file {path} gives no name ({e.Message}); it is shown as {fallback}.");
            return fallback;
        }
    }
}
