using System.Collections.Concurrent;
using Demolition.Engine.Logging;

namespace Demolition.Engine.Reactive;

/// <summary>Actions posted from any thread, run on the main thread during the next frame, in posting order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    public void Drain()
    {
        int n = _queue.Count; // actions posted while draining wait for the next frame
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread action"); }
        }
    }
}
