using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT (Ctrl+C) into a request to end the run, so that it ends the way a window close does:
/// settings flushed, the game told it quits, the log closed, exit 0. The callback runs on the signal's own thread.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    private StopSignals() { }

    public static StopSignals Register(Action stop)
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // Cancelled: the process does not end here; the loop ends after its frame.
                    context.Cancel = true;
                    stop();
                }));
            }
            catch (PlatformNotSupportedException) { /* a platform without the signal ends the default way */ }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
