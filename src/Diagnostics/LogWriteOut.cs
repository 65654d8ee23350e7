using System.Text;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.Storage;

namespace KestrelBasic.Diagnostics;

/// <summary>
/// Collects every engine log message, from any thread, into a queue, and appends them to a log file from a
/// background writer thread. Creating one subscribes it to <see cref="EngineLog.MessageReceivedThreaded"/>;
/// <see cref="Release"/> unsubscribes it, and the writer then drains everything queued before that and ends
/// (<see cref="WaitForWriter"/> waits for it). Each item becomes one line: local time, level, text and, for errors,
/// the stack trace; line breaks inside the text or trace are folded into " | " so that a line is always one item.
/// </summary>
public sealed class LogWriteOut
{
    public const string DefaultFileName = "collected.log";

    private readonly Queue<LogItem> m_vLogs = new();
    private readonly ManualResetEventSlim m_writeEvent = new(false);
    private readonly object m_writeObject = new();
    private readonly TimeProvider _clock;
    private readonly Thread? _writer;
    private readonly LogFile? _file;
    private LogSinks? _sinks;

    /// <summary>True while the collector runs; false after <see cref="Release"/> or when the file could not be opened.</summary>
    public volatile bool IsOpen;

    /// <summary>The file the collector appends to.</summary>
    public string FilePath { get; }

    /// <summary>Lines written so far (for diagnostics and tests).</summary>
    public long LinesWritten => Interlocked.Read(ref _linesWritten);
    private long _linesWritten;

    /// <summary>The default log file: <see cref="DefaultFileName"/> in the user's data folder.</summary>
    public static string DefaultPath => Path.Combine(DataFolder.Default(), DefaultFileName);

    /// <param name="path">The log file, appended to; by default <see cref="DefaultPath"/>.</param>
    /// <param name="clock">Source of the local arrival time of each message; the system clock by default.</param>
    public LogWriteOut(string? path = null, TimeProvider? clock = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath);
        _clock = clock ?? TimeProvider.System;
        _file = LogFile.TryOpen(FilePath, out var error);
        if (_file == null)
        {
            EngineLog.Warning($"The log file {FilePath} cannot be opened, messages are not collected: {error}");
            return;
        }
        IsOpen = true;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "LogWriteOut" };
        _writer.Start();
        // The current host's log; released from there even if Release runs in another flow.
        _sinks = HostContext.Current.Log;
        _sinks.MessageReceivedThreaded += OnLogMessageThread;
    }

    /// <summary>Handler of the engine's threaded log callback; runs on whatever thread logged.</summary>
    public void OnLogMessageThread(string condition, string stackTrace, LogLevel type)
    {
        var item = new LogItem(condition, stackTrace, type, _clock.GetLocalNow().DateTime);
        lock (m_writeObject)
        {
            // A message racing with Release is dropped rather than queued behind the writer's last drain.
            if (!IsOpen) return;
            m_vLogs.Enqueue(item);
        }
        m_writeEvent.Set();
    }

    /// <summary>Stops collecting: unsubscribes, closes the queue and wakes the writer, which writes what is queued and ends.</summary>
    public void Release()
    {
        if (_sinks != null) _sinks.MessageReceivedThreaded -= OnLogMessageThread;
        lock (m_writeObject) IsOpen = false;
        m_writeEvent.Set();
    }

    /// <summary>Waits until the writer has written its last line and closed the file. True when it has (or never ran).</summary>
    public bool WaitForWriter(TimeSpan timeout) => _writer == null || _writer.Join(timeout);

    private void WriterLoop()
    {
        var batch = new List<LogItem>();
        while (true)
        {
            m_writeEvent.Wait();
            // Reset before draining: a message queued after the drain sets the event again.
            m_writeEvent.Reset();
            bool open;
            lock (m_writeObject)
            {
                while (m_vLogs.Count > 0) batch.Add(m_vLogs.Dequeue());
                open = IsOpen;
            }
            Write(batch);
            batch.Clear();
            if (!open) break;
        }
        _file?.Dispose();
    }

    private void Write(List<LogItem> batch)
    {
        if (batch.Count == 0 || _file == null) return;
        var text = new StringBuilder();
        foreach (var item in batch) text.Append(FormatLine(item));
        if (_file.TryAppend(text.ToString(), out var error)) Interlocked.Add(ref _linesWritten, batch.Count);
        // The file closed itself for good; the warning comes back through the queue and is dropped with it.
        else if (error != null) EngineLog.Warning($"Writing the log file {FilePath} failed, collection goes on without it: {error}");
    }

    /// <summary>One line (with its line break) for an item.</summary>
    public static string FormatLine(LogItem item)
    {
        var sb = new StringBuilder(item.messageString.Length + 40);
        sb.Append(LogFile.Timestamp(item.time)).Append(' ')
          .Append(item.logType.ToString().ToUpperInvariant()).Append(' ');
        AppendFolded(sb, item.messageString);
        if (item.logType == LogLevel.Error && !string.IsNullOrWhiteSpace(item.stackTrace))
        {
            sb.Append(" || ");
            AppendFolded(sb, item.stackTrace.Trim());
        }
        return sb.Append('\n').ToString();
    }

    private static void AppendFolded(StringBuilder sb, string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (i > 0) sb.Append(" | ").Append(line.TrimStart());
            else sb.Append(line);
        }
    }
}
