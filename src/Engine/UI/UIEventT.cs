/*
 * Keeps callbacks in a list and hands each the same value; an exception from one is logged and the
 * rest still run.
 */
using Demolition.Engine.Logging;

namespace Demolition.Engine.UI;

/// <summary>A list of listeners taking a value, called in the order added.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Loops over a copy, so listeners may add or remove listeners meanwhile; such changes
        // count from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e, "UI event listener"); }
        }
    }
}
