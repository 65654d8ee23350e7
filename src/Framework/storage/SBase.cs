namespace KestrelBasic.Common;

/// <summary>
/// One stored object bound to a store and a key (for composite objects, the prefix of their members' keys).
/// Unbound after construction; <see cref="Init"/> binds and reads it.
/// </summary>
public abstract class SBase
{
    protected StorageBase? sb;
    protected string? key;

    public string? Key => key;

    /// <summary>Runs when the object is bound; reads it from the store.</summary>
    public virtual void OnInit() => Read();

    protected abstract void Write();
    protected abstract void Read();

    /// <summary>Removes the object's entries from the store and resets it to its default.</summary>
    public abstract void Delete();

    public void Init(StorageBase sb, string key)
    {
        this.sb = sb;
        this.key = key;
        OnInit();
    }

    /// <summary>Flushes the store (nothing for an unbound object).</summary>
    public void Save() => sb?.Save();

    /// <summary>True when bound to a store and a key.</summary>
    protected bool Bound => sb != null && !string.IsNullOrEmpty(key);
}
