namespace KestrelBasic.Common;

/// <summary>
/// One typed entry with a default. Setting a different value writes it to the store at once; an equal value writes
/// nothing. An unbound value lives in memory only.
/// </summary>
public abstract class SValue<T> : SBase
{
    private T value = default!;
    private T def = default!;

    public T Value
    {
        get => value;
        set
        {
            if (Same(this.value, value)) return;
            this.value = value;
            Write();
        }
    }

    public T Def
    {
        get => def;
        set => def = value;
    }

    protected abstract bool Same(T a, T b);
    protected abstract T Load(StorageBase store, string key, T def);
    protected abstract void Store(StorageBase store, string key, T v);

    protected override void Read()
    {
        if (Bound) value = Load(sb!, key!, def);
    }

    protected override void Write()
    {
        if (Bound) Store(sb!, key!, value);
    }

    public override void Delete()
    {
        if (Bound) sb!.Delete(key!);
        value = def;
    }

    public override string ToString() => $"{key}={value}";
}
