namespace KestrelBasic.Common;

/// <summary>One entry of a <see cref="CacheCenter"/>: loaded by <see cref="OnLoad"/>, done when <see cref="IsDone"/> says so.</summary>
public class CacheBase
{
    private string? _error;

    public CacheBase(string key) : this(key, typeof(object)) { }

    public CacheBase(string key, Type type)
    {
        Key = key;
        Type = type;
    }

    /// <summary>Set when loading failed.</summary>
    public virtual string? Error
    {
        get => _error;
        set => _error = value;
    }

    public virtual bool IsDone => true;

    public virtual void OnLoad() { }

    public virtual void OnUnload() { }

    /// <summary>Frames a gradual clear waits after unloading this entry.</summary>
    public virtual int UnloadWait() => 0;

    public string Key { get; protected set; }

    /// <summary>The loaded asset, or none.</summary>
    public object? asset { get; protected set; }

    /// <summary>The asset class asked of the loader.</summary>
    public Type Type { get; protected set; }
}
