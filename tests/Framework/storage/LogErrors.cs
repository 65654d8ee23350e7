/*
 * Listens to a static log event from construction to Dispose, so an instance left undisposed would
 * go on collecting lines from later tests.
 */
using Demolition.Engine.Logging;

namespace Demolition.Framework.Tests.Storage;

/// <summary>Collects the engine log's error lines while alive.</summary>
internal sealed class LogErrors : IDisposable
{
    public readonly List<string> Lines = new();

    public LogErrors() => EngineLog.MessageReceivedThreaded += OnLog;

    private void OnLog(string text, string stack, LogLevel level)
    {
        // The event can be raised from other threads, so additions are serialised on the list
        // itself.
        if (level == LogLevel.Error) lock (Lines) Lines.Add(text);
    }

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnLog;
}
