using Demolition.Engine.Scene;

namespace Demolition.Engine.Assets;

/// <summary>
/// One load of an asset key. <see cref="Asset"/> is the loaded object or none; a handle of an asynchronous load
/// becomes done on the main thread on a later frame and then calls its completion callback once.
/// </summary>
public sealed class AssetHandle
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(AssetLoader loader, string key, Type type)
    {
        Loader = loader;
        Key = key;
        AssetType = type;
    }

    public AssetLoader Loader { get; }
    public string Key { get; }
    public Type AssetType { get; }
    public object? Asset { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsReleased { get; private set; }

    public T? As<T>() where T : class => Asset as T;

    /// <summary>
    /// Sets the completion callback (single slot: assigning replaces). When the handle is already done the
    /// callback runs at once.
    /// </summary>
    public Action<AssetHandle>? Completed
    {
        get => _completed;
        set
        {
            _completed = value;
            if (IsDone && value != null)
            {
                _completed = null;
                value(this);
            }
        }
    }

    internal void Complete(object? asset)
    {
        if (IsDone) return;
        Asset = asset;
        IsDone = true;
        var cb = _completed;
        _completed = null;
        cb?.Invoke(this);
    }

    /// <summary>Gives the handle back; the loader drops its count for the key.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Loader.OnReleased(this);
    }

    /// <summary>Releases the handle when <paramref name="owner"/> is destroyed.</summary>
    public void ReleaseWith(Node owner) => Loader.ReleaseWith(this, owner);
}
