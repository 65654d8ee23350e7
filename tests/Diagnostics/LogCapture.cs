/*
 * Subscribes to the process-wide engine log when built and unsubscribes on disposal, with the
 * console switched off in between and then put back as it was.
 */
using Demolition.Engine.Logging;

namespace Demolition.Diagnostics.Tests;

/// <summary>Records engine log messages while alive and keeps the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _console;
    public readonly List<(string Text, LogLevel Level)> Messages = new();

    public LogCapture()
    {
        _console = EngineLog.ConsoleEnabled;
        EngineLog.ConsoleEnabled = false;
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    private void OnMessage(string text, string stack, LogLevel level)
    {
        // Messages can arrive from several threads at once, and List does not support concurrent
        // adds.
        lock (Messages) Messages.Add((text, level));
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnMessage;
        EngineLog.ConsoleEnabled = _console;
    }
}
