/*
 * Keeps idle objects apart by key, each key with its own queue and its own count against the
 * limit. Taking and returning both go through AddPool, whose pools call back into the functions
 * held here.
 */
namespace KestrelBasic.Common;

/// <summary>One <see cref="ObjectPool{T}"/> per key, created on demand; the key is passed to the shared creation and destruction functions.</summary>
public class PoolManager<K, T> where K : notnull
{
    public delegate void CreatObjectFun(K key, Action<T?> callback);
    public delegate void DestroyObjectFun(K key, T obj);

    private int maxLimit = int.MaxValue;
    private readonly Dictionary<K, ObjectPool<T>> pools = new();
    public CreatObjectFun? creatFun;
    public DestroyObjectFun? destroyFun;

    public PoolManager(CreatObjectFun? c, DestroyObjectFun? d)
    {
        creatFun = c;
        destroyFun = d;
    }

    public IReadOnlyDictionary<K, ObjectPool<T>> Pools => pools;

    /// <summary>The limit given to pools created from now on; existing pools keep theirs.</summary>
    public void SetMaxLimit(int v) => maxLimit = v;

    private ObjectPool<T> AddPool(K key)
    {
        if (pools.TryGetValue(key, out var p)) return p;
        p = new ObjectPool<T>(null, null);
        p.SetMaxLimit(maxLimit);
        pools[key] = p;
        // The lambda reads the manager's field at each call, so replacing creatFun later also
        // affects pools that already exist.
        p.creatFun = cb =>
        {
            if (creatFun != null) creatFun(key, cb);
            else cb(default);
        };
        p.destroyFun = o => destroyFun?.Invoke(key, o);
        return p;
    }

    public T? Get(K key)
    {
        // Without a creation function a new pool could only yield default, so none is registered
        // for an unknown key.
        if (!pools.ContainsKey(key) && creatFun == null) return default;
        return AddPool(key).Get();
    }

    public void GetAsync(K key, Action<T?> callback)
    {
        if (!pools.ContainsKey(key) && creatFun == null) callback(default);
        else AddPool(key).GetAsync(callback);
    }

    /// <summary>
    /// With a limit of 2, a third idle object under one key goes to destroyFun.
    /// </summary>
    public void Add(K key, T value) => AddPool(key).Add(value);

    public void Clear(K key)
    {
        // Unregistered before its objects are destroyed, so a destroyFun that returns something
        // under this key fills a fresh pool, not the queue being walked.
        if (!pools.Remove(key, out var p)) return;
        p.Clear();
    }

    public void ClearAll()
    {
        foreach (var p in pools.Values) p.Clear();
        pools.Clear();
    }
}
