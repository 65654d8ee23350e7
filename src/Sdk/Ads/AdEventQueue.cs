using Demolition.Engine.Logging;

namespace Demolition.Sdk.Ads;

/// <summary>
/// The events of one ad object, raised one after another on thread-pool threads, never on the thread that queued
/// them, in the order they were queued (a reward always arrives before its close). A delayed event joins the queue
/// when its delay has passed. Nothing runs once the SDK is shut down.
/// </summary>
internal sealed class AdEventQueue
{
    private readonly object _gate = new();
    private readonly CancellationToken _stop;
    private Task _tail = Task.CompletedTask;

    public AdEventQueue(CancellationToken stop) => _stop = stop;

    public void Raise(Action raise)
    {
        lock (_gate)
            _tail = _tail.ContinueWith(_ => Run(raise), _stop, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void RaiseAfter(int milliseconds, Action raise)
    {
        if (milliseconds <= 0) { Raise(raise); return; }
        Task.Delay(milliseconds, _stop).ContinueWith(t => { if (!t.IsCanceled) Raise(raise); }, TaskScheduler.Default);
    }

    private void Run(Action raise)
    {
        if (_stop.IsCancellationRequested) return;
        // An app's handler that throws must not stop the SDK's later events.
        try { raise(); }
        catch (Exception e) { EngineLog.Exception(e, "ads SDK event handler"); }
    }
}
