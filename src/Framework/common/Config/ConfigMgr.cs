using System.Reflection;
using System.Text.Json;
using Demolition.Engine.Assets;
using Demolition.Engine.Logging;

namespace KestrelBasic.Common;

/// <summary>
/// Loads configuration tables from packaged content and keeps one parsed instance per table type. A table type
/// declares its file with <see cref="CfgAttribute"/>; the key's ending picks the reader: ".xml" (the XML serializer),
/// ".json" (the JSON serializer, public fields and properties by name), ".asset" (an engine data asset of the
/// table's own class, copied so that edits never touch the packaged one); any other key gives a default instance.
/// A parameterless instance method <c>Init</c> (public or not) runs once on each new table before it is stored.
/// File handles are released after every load, or, for the tables preloaded by the constructor, all together at the
/// end of it.
/// </summary>
public sealed class ConfigMgr
{
    public const string TYPE_XML = ".xml";
    public const string TYPE_JSON = ".json";
    public const string TYPE_ASSET = ".asset";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private readonly AssetLoader m_assets;
    private readonly Dictionary<Type, object> cfgDic = new();
    private readonly Queue<AssetHandle> resQeuue = new();
    private bool __openrelease = true;

    public ConfigMgr(AssetLoader a, List<Type> preloads)
    {
        m_assets = a;
        __openrelease = false;
        foreach (var t in preloads) LoadCfg(t);
        ClearCacheRes();
        __openrelease = true;
    }

    /// <summary>Handles of parsed files not yet released (between a preload and the end of construction).</summary>
    public int QueuedHandles => resQeuue.Count;

    /// <summary>
    /// The cached table of type <paramref name="t"/>, loaded first when absent or when <paramref name="reload"/> is set.
    /// None for a type without <see cref="CfgAttribute"/>, or when its file is missing or does not read (both logged).
    /// </summary>
    public object? Get(Type t, bool reload = false)
    {
        if (reload || !cfgDic.ContainsKey(t)) LoadCfg(t);
        return cfgDic.TryGetValue(t, out var cfg) ? cfg : null;
    }

    public T? Get<T>(bool reload = false) where T : class => Get(typeof(T), reload) as T;

    public void Remove(Type t) => cfgDic.Remove(t);

    public void Remove<T>() => Remove(typeof(T));

    public void LoadCfg(Type t)
    {
        var attr = t.GetCustomAttribute<CfgAttribute>(inherit: false);
        if (attr == null)
        {
            EngineLog.Error(t.Name + " no CfgAttribute");
            return;
        }
        var cfg = LoadRes(attr.path, t);
        if (cfg != null) cfgDic[t] = cfg;
        else cfgDic.Remove(t);
    }

    /// <summary>
    /// Reads one file as <paramref name="t"/>. A file the loader cannot find gives none (logged by the loader);
    /// a text the serializer rejects throws as the serializer reports it.
    /// </summary>
    public object? LoadRes(string path, Type t)
    {
        try
        {
            var cfg = Read(path, t);
            if (cfg != null) CallInit(cfg, t);
            return cfg;
        }
        finally
        {
            // Also when the serializer throws: the handle goes back either way.
            if (__openrelease) ClearCacheRes();
        }
    }

    private object? Read(string path, Type t)
    {
        if (path.EndsWith(TYPE_XML, StringComparison.Ordinal))
        {
            var text = LoadText(path);
            if (text == null) return null;
            using var reader = new StringReader(text);
            return XmlTool.Deserialize(reader, t);
        }
        if (path.EndsWith(TYPE_JSON, StringComparison.Ordinal))
        {
            var text = LoadText(path);
            return text == null ? null : JsonSerializer.Deserialize(text, t, s_json);
        }
        if (path.EndsWith(TYPE_ASSET, StringComparison.Ordinal))
        {
            var h = m_assets.Load(path, t);
            resQeuue.Enqueue(h);
            return h.Asset is DataAsset packaged ? DataAsset.Instantiate(packaged) : null;
        }
        return Activator.CreateInstance(t, nonPublic: true);
    }

    private string? LoadText(string path)
    {
        var h = m_assets.Load<string>(path);
        resQeuue.Enqueue(h);
        return h.As<string>();
    }

    private static void CallInit(object cfg, Type t)
    {
        var init = t.GetMethod("Init", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        init?.Invoke(cfg, null);
    }

    public void ClearCacheRes()
    {
        while (resQeuue.Count > 0) resQeuue.Dequeue().Release();
    }
}
