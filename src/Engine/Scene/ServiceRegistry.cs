namespace Demolition.Engine.Scene;

/// <summary>
/// The services one world owns, one instance per type. The framework's static entry points resolve their state
/// here through the current world instead of keeping it in statics, so two worlds never see each other's services.
/// Services that are <see cref="IDisposable"/> are disposed with the world, last added first.
/// Main thread only, like the rest of the world.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();
    private bool _disposed;

    /// <summary>The service of type <typeparamref name="T"/>; made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var made = create();
        Set(made);
        return made;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or an error naming it when none was registered.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"No {typeof(T).Name} is registered on this world.");

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    /// <summary>Registers or replaces the service of type <typeparamref name="T"/> (a replaced one is not disposed).</summary>
    public void Set<T>(T service) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(service);
        if (_services.TryGetValue(typeof(T), out var old)) _order.Remove(old);
        _services[typeof(T)] = service;
        _order.Add(service);
    }

    public bool Remove<T>() where T : class
    {
        if (!_services.Remove(typeof(T), out var old)) return false;
        _order.Remove(old);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _order.Count - 1; i >= 0; i--)
            if (_order[i] is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Logging.EngineLog.Exception(e, $"disposing {d.GetType().Name}"); }
            }
        _order.Clear();
        _services.Clear();
    }
}
