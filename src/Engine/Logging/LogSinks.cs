using System.Text;

namespace Demolition.Engine.Logging;

/// <summary>
/// Where one host's log messages go: the console, a log file once <see cref="OpenFile"/> is called, and
/// <see cref="MessageReceivedThreaded"/>, which receives every message on the thread that logged it.
/// Safe to use from any thread.
/// </summary>
public sealed class LogSinks
{
    private readonly object _fileGate = new();
    private LogFile? _file;
    private long _maxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Size at which the log file is rotated: it becomes <c>&lt;name&gt;.1</c> (replacing the older one) and a fresh
    /// file starts, so the log never takes more than about twice this on disk.
    /// </summary>
    public long MaxFileBytes
    {
        get => _maxFileBytes;
        set
        {
            _maxFileBytes = value;
            if (_file is { } file) file.MaxBytes = value;
        }
    }

    /// <summary>Raised for every message with (text, stack trace, level), on the logging thread.</summary>
    public event Action<string, string, LogLevel>? MessageReceivedThreaded;

    public bool ConsoleEnabled { get; set; } = true;
    /// <summary>Messages below this level do not reach the console (the file and the callback still get them).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public string? FilePath { get; private set; }

    /// <param name="alwaysToConsole">Reaches the console even while <see cref="ConsoleEnabled"/> holds output back.</param>
    public void Write(LogLevel level, string message, string stackTrace, bool alwaysToConsole = false)
    {
        if (alwaysToConsole || (ConsoleEnabled && level >= ConsoleLevel)) WriteConsole(level, message);
        var file = _file;
        if (file != null && !file.TryAppend(FormatLine(DateTime.Now, level, message, level == LogLevel.Error ? stackTrace : ""), out var error) && error != null)
        {
            // A full disk or a removed folder ends file logging; the caller, on any thread, carries on.
            lock (_fileGate)
            {
                if (_file == file)
                {
                    _file = null;
                    Console.Error.WriteLine($"[Warning] The log file {FilePath} cannot be written any more: {error}");
                    FilePath = null;
                }
            }
        }
        MessageReceivedThreaded?.Invoke(message, stackTrace, level);
    }

    internal static void WriteConsole(LogLevel level, string message)
    {
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {message}");
    }

    /// <summary>One log line: local time, level, text, then the stack trace indented on following lines.</summary>
    public static string FormatLine(DateTime time, LogLevel level, string message, string stackTrace)
    {
        var sb = new StringBuilder();
        sb.Append(LogFile.Timestamp(time)).Append(' ').Append(level.ToString().ToUpperInvariant()).Append(' ').Append(message).Append('\n');
        if (!string.IsNullOrWhiteSpace(stackTrace))
            foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                sb.Append("    ").Append(line.TrimEnd('\r')).Append('\n');
        return sb.ToString();
    }

    /// <summary>The file the log rotates into.</summary>
    public static string OldFilePath(string path) => LogFile.OldPath(path);

    /// <summary>Starts appending every message to <paramref name="path"/>. Returns false (and logs) when the file cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        var file = LogFile.TryOpen(path, out var error, _maxFileBytes);
        if (file == null)
        {
            Write(LogLevel.Warning, $"Cannot open the log file {path}: {error}", "");
            return false;
        }
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = file;
            FilePath = path;
        }
        return true;
    }

    public void CloseFile()
    {
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }
}
