using System.Globalization;
using System.Text;

namespace Demolition.Engine.Logging;

/// <summary>
/// An append-only UTF-8 log file, the one writer behind the engine log's file and the log collector. Safe to use
/// from any thread. The first write that fails (a full disk, a removed folder) closes the file for good, so that the
/// logging caller carries on without it; the failure's text is handed back once.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    public bool IsOpen
    {
        get { lock (_gate) return _writer != null; }
    }

    /// <summary>Opens <paramref name="path"/> for appending, creating its folder; none, with the reason in <paramref name="error"/>, when it cannot be opened.</summary>
    public static LogFile? TryOpen(string path, out string error)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            error = "";
            return new LogFile(full, new StreamWriter(stream, new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Appends <paramref name="text"/> and flushes it. False when the file is closed; false with the reason in
    /// <paramref name="error"/> when this write failed and closed it.
    /// </summary>
    public bool TryAppend(string text, out string? error)
    {
        error = null;
        lock (_gate)
        {
            if (_writer == null) return false;
            try
            {
                _writer.Write(text);
                _writer.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                try { _writer.Dispose(); } catch (IOException) { /* the buffered tail is lost with the file */ }
                _writer = null;
                error = e.Message;
                return false;
            }
        }
    }

    /// <summary>The time stamp that starts a log line, the same on every machine whatever its culture.</summary>
    public static string Timestamp(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
