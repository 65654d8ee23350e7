using System.Text.Json;
using System.Text.Json.Nodes;
using Demolition.Engine.Logging;

namespace Demolition.Engine.Assets;

/// <summary>
/// Base of data assets: plain classes of authored values kept in packaged files whose key ends in ".asset".
/// The file is a JSON object naming its class in "$class" (the full or the short name) beside the public fields
/// and properties. An asset loader hands out one shared instance per key; <see cref="Instantiate{T}"/> gives a
/// copy that can be edited without touching it.
/// </summary>
public abstract class DataAsset
{
    public const string Suffix = ".asset";
    public const string ClassMember = "$class";

    /// <summary>The key this instance was loaded from; empty for one made in code.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string AssetKey { get; internal set; } = "";

    /// <summary>A deep copy of <paramref name="original"/> (its serialised public state), of the same class.</summary>
    public static T Instantiate<T>(T original) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(original);
        var type = original.GetType();
        var json = JsonSerializer.SerializeToUtf8Bytes(original, type, Resources.JsonOptions);
        var copy = (T)JsonSerializer.Deserialize(json, type, Resources.JsonOptions)!;
        copy.AssetKey = original.AssetKey;
        return copy;
    }

    /// <summary>
    /// Parses a data asset file as <paramref name="expected"/>. None, with the error logged, when the text does not
    /// parse, names no class or another class than the one expected.
    /// </summary>
    public static DataAsset? Parse(string key, string text, Type expected)
    {
        if (!typeof(DataAsset).IsAssignableFrom(expected))
        {
            EngineLog.Error($"The data asset {key} was asked for as {expected.Name}, which is not a data asset class.");
            return null;
        }
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject obj)
            {
                EngineLog.Error($"The data asset {key} is not a JSON object.");
                return null;
            }
            string? cls = obj[ClassMember]?.GetValue<string>();
            if (string.IsNullOrEmpty(cls))
            {
                EngineLog.Error($"The data asset {key} names no class (\"{ClassMember}\").");
                return null;
            }
            if (cls != expected.FullName && cls != expected.Name)
            {
                EngineLog.Error($"The data asset {key} is a {cls}, not a {expected.Name}.");
                return null;
            }
            obj.Remove(ClassMember);
            var asset = (DataAsset?)obj.Deserialize(expected, Resources.JsonOptions);
            if (asset == null) { EngineLog.Error($"The data asset {key} holds null."); return null; }
            asset.AssetKey = key;
            return asset;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            EngineLog.Error($"The data asset {key} does not parse as {expected.Name}: {e.Message}");
            return null;
        }
    }
}
