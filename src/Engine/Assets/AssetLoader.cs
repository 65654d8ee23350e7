using Demolition.Engine.Scene;

namespace Demolition.Engine.Assets;

/// <summary>
/// Loads packaged assets by key (see <see cref="Resources"/>). Synchronous loads give a finished handle at once;
/// asynchronous loads finish on the main thread during a later frame. It lives on its own node, which survives
/// level changes, and counts the handles it has out per key.
/// </summary>
public sealed class AssetLoader : Component
{
    private readonly List<AssetHandle> _pending = new();
    private readonly Dictionary<string, int> _live = new(StringComparer.Ordinal);
    private readonly Dictionary<int, List<AssetHandle>> _owned = new();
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
        h.Complete(Resources.LoadObject(FullKey(key), type));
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
            h.Complete(Resources.LoadObject(FullKey(h.Key), h.AssetType));
        }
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

    internal void OnReleased(AssetHandle h) => Count(h.Key, -1);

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
