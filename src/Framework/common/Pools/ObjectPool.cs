namespace KestrelBasic.Common;

/// <summary>
/// Recycles objects that are expensive to make: returned objects wait in a first-in, first-out queue of at most
/// <c>maxLimit</c>; an empty pool asks <see cref="creatFun"/>, which may deliver at once or later. Main thread only.
/// </summary>
public class ObjectPool<T>
{
    /// <summary>Makes an object and passes it to the callback, now or later.</summary>
    public delegate void CreatObjectFun(Action<T?> callback);
    public delegate void DestroyObjectFun(T obj);

    private int maxLimit = int.MaxValue;
    private readonly Queue<T> pool = new();
    public CreatObjectFun? creatFun;
    public DestroyObjectFun? destroyFun;

    public ObjectPool(CreatObjectFun? c, DestroyObjectFun? d)
    {
        creatFun = c;
        destroyFun = d;
    }

    public int MaxLimit => maxLimit;
    public int Count => pool.Count;

    /// <summary>Sets the limit; objects already queued stay.</summary>
    public void SetMaxLimit(int v) => maxLimit = v;

    /// <summary>The oldest idle object, or a new one; none when the creation function delivers later (that object is then lost to this call).</summary>
    public T? Get()
    {
        if (pool.Count > 0) return pool.Dequeue();
        if (creatFun == null) return default;
        T? got = default;
        creatFun(o => got = o);
        return got;
    }

    public void GetAsync(Action<T?> callback)
    {
        if (pool.Count > 0) callback(pool.Dequeue());
        else if (creatFun != null) creatFun(callback);
        else callback(default);
    }

    /// <summary>Returns an object; beyond the limit it goes to <see cref="destroyFun"/> (or is dropped without one).</summary>
    public void Add(T value)
    {
        if (pool.Count < maxLimit) pool.Enqueue(value);
        else destroyFun?.Invoke(value);
    }

    /// <summary>Disposes of every idle object, oldest first, and empties the queue.</summary>
    public void Clear()
    {
        if (destroyFun != null)
            foreach (var o in pool) destroyFun(o);
        pool.Clear();
    }
}
