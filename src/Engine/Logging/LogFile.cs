using System.Globalization;
using System.Text;

namespace Demolition.Engine.Logging;

/// <summary>
/// An append-only UTF-8 log file, the one writer behind the engine log's file and the log collector. Safe to use
/// from any thread. The first write that fails (a full disk, a removed folder) closes the file for good, so that the
/// logging caller carries on without it; the failure's text is handed back once. With a cap (<see cref="MaxBytes"/>)
/// a full file becomes <see cref="OldPath"/> (replacing the older one) and a fresh file starts, so the log never
/// takes more than about twice the cap on disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _bytes;

    private LogFile(string path, long maxBytes)
    {
        Path = path;
        MaxBytes = maxBytes;
        _writer = Append(path, out _bytes);
        if (Full) Rotate();
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    /// <summary>Size in bytes at which the file is rotated; 0 or less for none.</summary>
    public long MaxBytes { get; set; }

    private bool Full => MaxBytes > 0 && _bytes >= MaxBytes;

    /// <summary>The file a log at <paramref name="path"/> rotates into.</summary>
    public static string OldPath(string path) => path + ".1";

    public bool IsOpen
    {
        get { lock (_gate) return _writer != null; }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating its folder (and rotating it at once when it is already
    /// over <paramref name="maxBytes"/>); none, with the reason in <paramref name="error"/>, when it cannot be opened.
    /// </summary>
    public static LogFile? TryOpen(string path, out string error, long maxBytes = 0)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            error = "";
            return new LogFile(full, maxBytes);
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
                _bytes += Encoding.UTF8.GetByteCount(text);
                if (Full) Rotate();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                try { _writer?.Dispose(); } catch (IOException) { /* the buffered tail is lost with the file */ }
                _writer = null;
                error = e.Message;
                return false;
            }
        }
    }

    /// <summary>Under the gate (or while constructing): the full file becomes the old one and a fresh file starts.</summary>
    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        File.Move(Path, OldPath(Path), overwrite: true);
        _writer = Append(Path, out _bytes);
    }

    private static StreamWriter Append(string path, out long length)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false));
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
