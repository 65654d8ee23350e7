using R3;

namespace Demolition.Engine.Reactive;

/// <summary>
/// One world's typed message broker. Publishing calls every current receiver of that record type at once,
/// on the publishing thread, in subscription order.
/// </summary>
public sealed class Broker
{
    private readonly object _channelsGate = new();
    private readonly Dictionary<Type, object> _channels = new();

    public void Publish<T>(T message) => ChannelOf<T>().OnNext(message);

    public Observable<T> Receive<T>() => ChannelOf<T>();

    /// <summary>Receivers currently subscribed to records of type T.</summary>
    public int ReceiverCount<T>()
    {
        lock (_channelsGate)
            return _channels.TryGetValue(typeof(T), out var c) ? ((Channel<T>)c).Count : 0;
    }

    /// <summary>Total receivers over all record types (a leak check for tests).</summary>
    public int TotalReceiverCount
    {
        get
        {
            lock (_channelsGate) return _channels.Values.Sum(c => ((IChannel)c).Count);
        }
    }

    private Channel<T> ChannelOf<T>()
    {
        lock (_channelsGate)
        {
            if (!_channels.TryGetValue(typeof(T), out var c))
            {
                c = new Channel<T>();
                _channels[typeof(T)] = c;
            }
            return (Channel<T>)c;
        }
    }

    private interface IChannel
    {
        int Count { get; }
    }

    /// <summary>A subject that keeps receivers in order and lets them unsubscribe while a record is delivered.</summary>
    private sealed class Channel<T> : Observable<T>, IChannel
    {
        private readonly object _gate = new();
        private Observer<T>[] _observers = Array.Empty<Observer<T>>();

        public int Count
        {
            get { lock (_gate) return _observers.Length; }
        }

        public void OnNext(T value)
        {
            Observer<T>[] snapshot;
            lock (_gate) snapshot = _observers;
            foreach (var o in snapshot)
            {
                if (!Contains(o)) continue; // removed during this delivery
                try { o.OnNext(value); }
                catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler()(e); }
            }
        }

        private bool Contains(Observer<T> o)
        {
            lock (_gate) return Array.IndexOf(_observers, o) >= 0;
        }

        protected override IDisposable SubscribeCore(Observer<T> observer)
        {
            lock (_gate) _observers = [.. _observers, observer];
            return Disposable.Create(() =>
            {
                lock (_gate)
                {
                    int i = Array.IndexOf(_observers, observer);
                    if (i < 0) return;
                    var list = _observers.ToList();
                    list.RemoveAt(i);
                    _observers = list.ToArray();
                }
            });
        }
    }
}
