using Demolition.Engine.Scene;
using Demolition.Engine.Storage;
using R3;

namespace KestrelGame.Prefs;

/// <summary>
/// A settings-store entry seen as an observable value. Construction reads the entry (or the default) and subscribes
/// a writer first, which writes the current value at once and every later value before any other subscriber runs.
/// </summary>
public abstract class PrefBase<T>
{
    public ReactiveProperty<T> observable;

    protected PrefBase() => observable = null!;

    protected PrefBase(string key, T defaultValue, Func<SettingsStore, string, T, T> read, Action<SettingsStore, string, T> write)
    {
        var store = World.Current.Settings;
        observable = new ReactiveProperty<T>(read(store, key, defaultValue));
        // The writer lives as long as the wrapper; it is never disposed.
        observable.Subscribe(v => write(store, key, v));
    }

    public T value
    {
        get => observable.Value;
        set => observable.Value = value;
    }
}

public sealed class IntPref : PrefBase<int>
{
    private IntPref() { }

    public IntPref(string key, int valueInt) : base(key, valueInt, static (s, k, d) => s.GetInt(k, d), static (s, k, v) => s.SetInt(k, v)) { }
}

public sealed class FloatPref : PrefBase<float>
{
    private FloatPref() { }

    public FloatPref(string key, float valueFloat) : base(key, valueFloat, static (s, k, d) => s.GetFloat(k, d), static (s, k, v) => s.SetFloat(k, v)) { }
}

public sealed class StringPref : PrefBase<string>
{
    private StringPref() { }

    public StringPref(string key, string valueDefault) : base(key, valueDefault, static (s, k, d) => s.GetString(k, d), static (s, k, v) => s.SetString(k, v)) { }
}
