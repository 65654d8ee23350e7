using KestrelBasic.Diagnostics;

namespace KestrelBasic.Common;

/// <summary>
/// Loads a list of cache entries one after another across frames (its owner calls <see cref="OnUpdate"/> once per
/// frame), files each finished entry under its key, announces each entry and the end of the list, and unloads them
/// all at once (<see cref="Clear"/>) or one per frame in reverse order (set <see cref="OnClearOver"/>). Main thread only.
/// </summary>
public class CacheCenter
{
    private const uint LogKey = 0x40000;

    private Action? _onDownOver;
    private Action<CacheBase>? _onCacheDownOver;
    private readonly Dictionary<string, CacheBase> _cacheDic = new();
    private readonly List<CacheBase> _readCache = new(30);
    private int readIndex;
    private CacheBase? curcache;
    /// <summary>While set, <see cref="OnUpdate"/> runs a gradual clear and calls it at the end.</summary>
    public Action? OnClearOver;
    private bool haveData;
    private int dur;

    /// <summary>The whole list has loaded.</summary>
    public event Action OnDownOver
    {
        add => _onDownOver += value;
        remove => _onDownOver -= value;
    }

    /// <summary>One entry has loaded (with or without an error).</summary>
    public event Action<CacheBase> OnCacheDownOver
    {
        add => _onCacheDownOver += value;
        remove => _onCacheDownOver -= value;
    }

    public bool HaveData => haveData;

    public void AddReadyCache(CacheBase cb) => _readCache.Add(cb);

    public CacheBase? Get(string key) => _cacheDic.TryGetValue(key, out var cb) ? cb : null;

    public void StartDown()
    {
        if (haveData)
        {
            XDebug.LogError("CacheCenter Have Data", LogKey);
            return;
        }
        GoNext();
        haveData = true;
    }

    public void GoNext()
    {
        if (readIndex == _readCache.Count)
        {
            _onDownOver?.Invoke();
            curcache = null;
            return;
        }
        curcache = _readCache[readIndex];
        curcache.OnLoad();
        readIndex++;
    }

    public void OnUpdate()
    {
        if (curcache != null && curcache.IsDone)
        {
            var cb = curcache;
            if (_cacheDic.ContainsKey(cb.Key)) XDebug.LogError("CacheCenter Have Data:" + cb.Key, LogKey);
            if (cb.Error != null) XDebug.LogError(cb.Error + ":" + cb.Key, LogKey);
            _cacheDic[cb.Key] = cb;
            _onCacheDownOver?.Invoke(cb);
            GoNext();
        }
        if (OnClearOver != null)
        {
            dur++;
            if (dur >= 1)
            {
                if (readIndex != 0)
                {
                    readIndex--;
                    var cb = _readCache[readIndex];
                    cb.OnUnload();
                    dur -= cb.UnloadWait();
                }
                else
                {
                    _readCache.Clear();
                    _cacheDic.Clear();
                    haveData = false;
                    var over = OnClearOver;
                    OnClearOver = null;
                    over();
                }
            }
        }
    }

    /// <summary>Unloads every entry that loaded without an error, forgets them all and calls <paramref name="over"/>.</summary>
    public void Clear(Action? over = null)
    {
        foreach (var cb in _readCache)
            if (cb.Error == null) cb.OnUnload();
        _readCache.Clear();
        _cacheDic.Clear();
        readIndex = 0;
        haveData = false;
        over?.Invoke();
    }
}
