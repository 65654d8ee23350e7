using System.Collections.Concurrent;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace KestrelBasic.AD;

/// <summary>
/// Carries callbacks from other threads onto the main thread: a callback posted on the main thread runs at once,
/// one posted elsewhere waits in a queue until the main thread calls <see cref="Drain"/> (every ad network manager
/// does, at the start of its frame pass). Callbacks of one posting thread run in the order posted.
/// There is one dispatcher per world; the main thread is the thread that first asked the world for it.
/// </summary>
public sealed class MSyncContext
{
    private readonly int mainThreadId;
    private readonly ConcurrentQueue<Action> queue = new();
    private Action? a;

    public MSyncContext() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The dispatcher of the current world, made on first use (on the main thread).</summary>
    public static MSyncContext Instance
    {
        get
        {
            var world = World.Current;
            return world.Services.GetOrAdd(() => new MSyncContext());
        }
    }

    public int MainThreadId => mainThreadId;

    /// <summary>Callbacks waiting for the main thread.</summary>
    public int Pending => queue.Count;

    /// <summary>Runs <c>callback(state)</c> now on the main thread, else queues it for the next <see cref="Drain"/>. Never blocks.</summary>
    public void Post(Action<object?> callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            callback(state);
            return;
        }
        queue.Enqueue(() => callback(state));
    }

    /// <summary>
    /// Main thread: runs every queued callback, oldest first, including those queued while draining. A callback that
    /// throws is logged and the rest still run.
    /// </summary>
    public void Drain()
    {
        while (queue.TryDequeue(out a))
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e, "main-thread callback of the ad layer"); }
        }
        a = null;
    }
}
