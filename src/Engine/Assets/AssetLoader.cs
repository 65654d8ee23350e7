using Demolition.Engine.Audio;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Assets;

/// <summary>
/// Loads packaged assets by key (see <see cref="Resources"/>). Synchronous loads give a finished handle at once;
/// asynchronous loads finish on the main thread during a later frame. It lives on its own node, which survives
/// level changes, and counts the handles it has out per key.
/// Sound clips (<see cref="AudioClip"/>, keys of ".wav" and ".ogg" files) and data assets (<see cref="DataAsset"/>,
/// keys of ".asset" files) are loaded once per key and shared by every handle of that key; the last handle released
/// drops them (a clip is then released from the audio device).
/// </summary>
public sealed class AssetLoader : Component
{
    private readonly List<AssetHandle> _pending = new();
    private readonly Dictionary<string, int> _live = new(StringComparer.Ordinal);
    private readonly Dictionary<int, List<AssetHandle>> _owned = new();
    private readonly Dictionary<string, object> _shared = new(StringComparer.Ordinal);
    [RunTimeState] private bool _subscribed;

    /// <summary>Prefix put in front of every key ("" for none).</summary>
    public string RootPath = "";

    /// <summary>Creates a loader on a new node named "AssetLoader" that survives level changes.</summary>
    public static AssetLoader Create(World world, string rootPath = "")
    {
        var node = world.CreateNode("AssetLoader");
        node.SurvivesLevelChange = true;
        var loader = node.AddComponent<AssetLoader>();
        loader.RootPath = rootPath;
        return loader;
    }

    private string FullKey(string key) => string.IsNullOrEmpty(RootPath) ? key : RootPath.TrimEnd('/') + "/" + key;

    public AssetHandle Load<T>(string key) where T : class => Load(key, typeof(T));

    public AssetHandle Load(string key, Type type)
    {
        var h = new AssetHandle(this, key, type);
        Count(key, +1);
        h.Complete(LoadAsset(key, type));
        return h;
    }

    public AssetHandle LoadAsync<T>(string key) where T : class => LoadAsync(key, typeof(T));

    public AssetHandle LoadAsync(string key, Type type)
    {
        var h = new AssetHandle(this, key, type);
        Count(key, +1);
        _pending.Add(h);
        return h;
    }

    /// <summary>Handles out and not yet released, per key.</summary>
    public int LiveCount(string key) => _live.TryGetValue(key, out var n) ? n : 0;

    public int PendingCount => _pending.Count;

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        // Everything asked for before this frame finishes now; requests made during completion wait a frame.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var h in batch)
        {
            if (h.IsReleased) continue;
            h.Complete(LoadAsset(h.Key, h.AssetType));
        }
    }

    private object? LoadAsset(string key, Type type)
    {
        bool clip = type == typeof(AudioClip);
        bool data = typeof(DataAsset).IsAssignableFrom(type);
        if (!clip && !data) return Resources.LoadObject(FullKey(key), type);
        if (_shared.TryGetValue(key, out var cached) && type.IsInstanceOfType(cached)) return cached;
        object? made = clip ? LoadClip(key) : LoadData(key, type);
        if (made != null) _shared[key] = made;
        return made;
    }

    private AudioClip? LoadClip(string key)
    {
        var full = FullKey(key);
        var bytes = Resources.LoadBytes(full);
        if (bytes == null) return null;
        var made = World.Audio.CreateClip(key, bytes, out var error);
        if (made == null) EngineLog.Error($"The sound {Resources.FilePathOf(full) ?? full} cannot be played: {error}");
        return made;
    }

    private DataAsset? LoadData(string key, Type type)
    {
        var full = FullKey(key);
        var text = Resources.LoadText(full);
        return text == null ? null : DataAsset.Parse(full, text, type);
    }

    internal void ReleaseWith(AssetHandle h, Node owner)
    {
        var world = owner.World ?? Node.World;
        if (owner.IsDestroyed) { h.Release(); return; }
        if (!_owned.TryGetValue(owner.InstanceId, out var list)) _owned[owner.InstanceId] = list = new List<AssetHandle>();
        list.Add(h);
        if (!_subscribed && world != null)
        {
            world.NodeDestroyed += OnNodeDestroyed;
            _subscribed = true;
        }
    }

    private void OnNodeDestroyed(Node n)
    {
        if (!_owned.Remove(n.InstanceId, out var list)) return;
        foreach (var h in list) h.Release();
    }

    internal void OnReleased(AssetHandle h)
    {
        Count(h.Key, -1);
        if (LiveCount(h.Key) > 0 || !_shared.Remove(h.Key, out var shared)) return;
        if (shared is AudioClip c && Node?.World != null) Node.World.Audio.ReleaseClip(c);
    }

    private void Count(string key, int d)
    {
        int n = LiveCount(key) + d;
        if (n <= 0) _live.Remove(key);
        else _live[key] = n;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && Node.World != null) Node.World.NodeDestroyed -= OnNodeDestroyed;
        _subscribed = false;
    }
}
