/*
 * Keeps R3's registered frame work and runs it once for each Advance call, on the calling thread.
 * Advance stores the frame number first, then calls a snapshot of the items outside the lock, so a
 * callback can register more work, which waits for the next Advance.
 */
using R3;

namespace Demolition.Engine.Reactive;

/// <summary>R3 frame provider advanced by the world's loop once per frame, after updates.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly object _gate = new();
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private long _frame;

    public override long GetFrameCount() => Interlocked.Read(ref _frame);

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _items.Add(callback);
    }

    public int RegisteredCount
    {
        get { lock (_gate) return _items.Count; }
    }

    public void Advance(long frameCount)
    {
        Interlocked.Exchange(ref _frame, frameCount);
        IFrameRunnerWorkItem[] items;
        lock (_gate) items = _items.ToArray();
        var done = new List<IFrameRunnerWorkItem>();
        foreach (var item in items)
        {
            bool keep;
            try { keep = item.MoveNext(frameCount); }
            catch (Exception e)
            {
                Logging.EngineLog.Exception(e, "frame callback");
                keep = false;
            }
            // An item leaves by returning false or by throwing; removal waits until the loop ends
            // and takes the lock again.
            if (!keep) done.Add(item);
        }
        if (done.Count > 0)
            lock (_gate) foreach (var d in done) _items.Remove(d);
    }
}
