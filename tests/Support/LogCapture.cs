using Demolition.Engine.Logging;

namespace Demolition.TestSupport;

/// <summary>Records the messages of one host's log while alive, with the console of that host kept quiet.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogSinks _sinks;
    private readonly bool _console;
    private readonly List<(string Text, LogLevel Level)> _messages = new();

    public LogCapture(LogSinks sinks, bool quiet = true)
    {
        _sinks = sinks;
        _console = sinks.ConsoleEnabled;
        if (quiet) sinks.ConsoleEnabled = false;
        sinks.MessageReceivedThreaded += OnMessage;
    }

    /// <summary>A snapshot of the messages so far, oldest first.</summary>
    public List<(string Text, LogLevel Level)> Messages
    {
        get { lock (_messages) return _messages.ToList(); }
    }

    public List<string> Errors => Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();

    public bool HasError(string fragment) => Errors.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_messages) _messages.Clear();
    }

    private void OnMessage(string text, string stack, LogLevel level)
    {
        lock (_messages) _messages.Add((text, level));
    }

    public void Dispose()
    {
        _sinks.MessageReceivedThreaded -= OnMessage;
        _sinks.ConsoleEnabled = _console;
    }
}
