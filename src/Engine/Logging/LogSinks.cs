using System.Globalization;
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
    private StreamWriter? _file;
    private long _fileBytes;

    /// <summary>
    /// Size at which the log file is rotated: it becomes <c>&lt;name&gt;.1</c> (replacing the older one) and a fresh
    /// file starts, so the log never takes more than about twice this on disk.
    /// </summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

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
        if (_file != null)
        {
            lock (_fileGate)
            {
                if (_file != null)
                {
                    try
                    {
                        var line = FormatLine(DateTime.Now, level, message, level == LogLevel.Error ? stackTrace : "");
                        _file.Write(line);
                        _file.Flush();
                        _fileBytes += Encoding.UTF8.GetByteCount(line);
                        if (_fileBytes >= MaxFileBytes) Rotate();
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                    {
                        // A full disk or a removed folder ends file logging; the caller, on any thread, carries on.
                        try { _file?.Dispose(); } catch (IOException) { /* the buffered tail is lost with the file */ }
                        _file = null;
                        Console.Error.WriteLine($"[Warning] The log file {FilePath} cannot be written any more: {e.Message}");
                        FilePath = null;
                    }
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
        sb.Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ').Append(level.ToString().ToUpperInvariant()).Append(' ').Append(message).Append('\n');
        if (!string.IsNullOrWhiteSpace(stackTrace))
            foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                sb.Append("    ").Append(line.TrimEnd('\r')).Append('\n');
        return sb.ToString();
    }

    /// <summary>The file the log rotates into.</summary>
    public static string OldFilePath(string path) => path + ".1";

    /// <summary>Under the gate: the full file becomes the old one and a fresh file starts.</summary>
    private void Rotate()
    {
        var path = FilePath!;
        _file!.Dispose();
        _file = null;
        File.Move(path, OldFilePath(path), overwrite: true);
        _file = Append(path, out _fileBytes);
    }

    private static StreamWriter Append(string path, out long length)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>Starts appending every message to <paramref name="path"/>. Returns false (and logs) when the file cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var w = Append(path, out long length);
            lock (_fileGate)
            {
                _file?.Dispose();
                _file = w;
                _fileBytes = length;
                FilePath = path;
                if (_fileBytes >= MaxFileBytes) Rotate();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Cannot open the log file {path}: {e.Message}", "");
            return false;
        }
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
