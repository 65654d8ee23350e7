using System.Diagnostics;
using System.Text;

namespace Demolition.Engine.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The engine's process-wide log: information, warning and error, written to the console and, once
/// <see cref="OpenFile"/> is called, appended to a log file. <see cref="MessageReceivedThreaded"/> receives
/// every message on the thread that logged it.
/// </summary>
public static class EngineLog
{
    private static readonly object s_fileGate = new();
    private static StreamWriter? s_file;
    private static long s_fileBytes;

    /// <summary>
    /// Size at which the log file is rotated: it becomes <c>&lt;name&gt;.1</c> (replacing the older one) and a fresh
    /// file starts, so the log never takes more than about twice this on disk.
    /// </summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Raised for every message with (text, stack trace, level), on the logging thread.</summary>
    public static event Action<string, string, LogLevel>? MessageReceivedThreaded;

    public static bool ConsoleEnabled { get; set; } = true;
    /// <summary>Messages below this level do not reach the console (the file and the callback still get them).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message, "");
    public static void Warning(string message) => Write(LogLevel.Warning, message, "");
    public static void Error(string message) => Write(LogLevel.Error, message, new StackTrace(1, false).ToString());

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    /// <summary>
    /// An error the person at the console must see although the game goes on (a damaged configuration that switches
    /// a service off): it reaches the console even while <see cref="ConsoleEnabled"/> holds start-up output back,
    /// and the file and the callback as an error.
    /// </summary>
    public static void Alert(string message) => Write(LogLevel.Error, message, "", alwaysToConsole: true);

    public static void Write(LogLevel level, string message, string stackTrace) => Write(level, message, stackTrace, alwaysToConsole: false);

    private static void Write(LogLevel level, string message, string stackTrace, bool alwaysToConsole)
    {
        if (alwaysToConsole || (ConsoleEnabled && level >= ConsoleLevel))
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine($"[{level}] {message}");
        }
        var file = s_file;
        if (file != null)
        {
            lock (s_fileGate)
            {
                if (s_file != null)
                {
                    try
                    {
                        var line = FormatLine(DateTime.Now, level, message, level == LogLevel.Error ? stackTrace : "");
                        s_file.Write(line);
                        s_file.Flush();
                        s_fileBytes += Encoding.UTF8.GetByteCount(line);
                        if (s_fileBytes >= MaxFileBytes) Rotate();
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                    {
                        // A full disk or a removed folder ends file logging; the caller, on any thread, carries on.
                        try { s_file?.Dispose(); } catch (IOException) { /* the buffered tail is lost with the file */ }
                        s_file = null;
                        Console.Error.WriteLine($"[Warning] The log file {FilePath} cannot be written any more: {e.Message}");
                        FilePath = null;
                    }
                }
            }
        }
        MessageReceivedThreaded?.Invoke(message, stackTrace, level);
    }

    /// <summary>One log line: local time, level, text, then the stack trace indented on following lines.</summary>
    public static string FormatLine(DateTime time, LogLevel level, string message, string stackTrace)
    {
        var sb = new StringBuilder();
        sb.Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff")).Append(' ').Append(level.ToString().ToUpperInvariant()).Append(' ').Append(message).Append('\n');
        if (!string.IsNullOrWhiteSpace(stackTrace))
            foreach (var line in stackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                sb.Append("    ").Append(line.TrimEnd('\r')).Append('\n');
        return sb.ToString();
    }

    /// <summary>The file the log rotates into.</summary>
    public static string OldFilePath(string path) => path + ".1";

    /// <summary>Under the gate: the full file becomes the old one and a fresh file starts.</summary>
    private static void Rotate()
    {
        var path = FilePath!;
        s_file!.Dispose();
        s_file = null;
        File.Move(path, OldFilePath(path), overwrite: true);
        s_file = Append(path, out s_fileBytes);
    }

    private static StreamWriter Append(string path, out long length)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>Starts appending every message to <paramref name="path"/>. Returns false (and logs) when the file cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var w = Append(path, out long length);
            lock (s_fileGate)
            {
                s_file?.Dispose();
                s_file = w;
                s_fileBytes = length;
                FilePath = path;
                if (s_fileBytes >= MaxFileBytes) Rotate();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Cannot open the log file {path}: {e.Message}");
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (s_fileGate)
        {
            s_file?.Dispose();
            s_file = null;
            FilePath = null;
        }
    }
}
