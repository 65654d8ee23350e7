using System.Runtime.ExceptionServices;

namespace Demolition.Engine.Physics;

/// <summary>
/// One background thread that runs a piece of work handed over by the stepping thread (the physics library's part
/// of a step) while that thread does something else, and hands back its end (<see cref="Wait"/>), exception included.
/// The thread parks between pieces; disposing ends it.
/// </summary>
internal sealed class StepThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(true);
    private Action? _work;
    private ExceptionDispatchInfo? _error;
    private volatile bool _stop;
    private bool _disposed;

    public StepThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Whether handed-over work is still running.</summary>
    public bool Busy => !_done.IsSet;

    /// <summary>Starts <paramref name="work"/> on the thread; the previous piece must have been waited for.</summary>
    public void Start(Action work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Busy) throw new InvalidOperationException("The previous piece of work is still running.");
        _work = work;
        _error = null;
        _done.Reset();
        _go.Release();
    }

    /// <summary>Blocks until the current piece (if any) ends; rethrows what it threw, once.</summary>
    public void Wait()
    {
        _done.Wait();
        var error = _error;
        _error = null;
        error?.Throw();
    }

    /// <summary>Blocks until the current piece (if any) ends, leaving what it threw for <see cref="Wait"/>.</summary>
    public void WaitIdle() => _done.Wait();

    private void Run()
    {
        while (true)
        {
            _go.Wait();
            if (_stop) return;
            try { _work!(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
            finally
            {
                _work = null;
                _done.Set();
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _done.Wait();
        _stop = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}
