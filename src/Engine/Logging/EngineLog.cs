using System.Diagnostics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The engine's log: information, warning and error, written to the sinks of the current host
/// (<see cref="HostContext.Log"/>: console, log file, <see cref="MessageReceivedThreaded"/>). With no world or host
/// running in this flow, messages go to the console only.
/// </summary>
public static class EngineLog
{
    private static LogSinks Sinks => HostContext.Current.Log;

    /// <summary>Raised for every message of the current host with (text, stack trace, level), on the logging thread.</summary>
    public static event Action<string, string, LogLevel>? MessageReceivedThreaded
    {
        add => Sinks.MessageReceivedThreaded += value;
        remove => Sinks.MessageReceivedThreaded -= value;
    }

    public static bool ConsoleEnabled
    {
        get => Sinks.ConsoleEnabled;
        set => Sinks.ConsoleEnabled = value;
    }

    /// <summary>Messages below this level do not reach the console (the file and the callback still get them).</summary>
    public static LogLevel ConsoleLevel
    {
        get => Sinks.ConsoleLevel;
        set => Sinks.ConsoleLevel = value;
    }

    public static string? FilePath => HostContext.CurrentOrNull?.Log.FilePath;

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
        if (HostContext.CurrentOrNull is { } host) host.Log.Write(level, message, stackTrace, alwaysToConsole);
        else LogSinks.WriteConsole(level, message);
    }

    /// <summary>One log line: local time, level, text, then the stack trace indented on following lines.</summary>
    public static string FormatLine(DateTime time, LogLevel level, string message, string stackTrace) =>
        LogSinks.FormatLine(time, level, message, stackTrace);

    /// <summary>Starts appending every message of the current host to <paramref name="path"/>. Returns false (and logs) when the file cannot be opened.</summary>
    public static bool OpenFile(string path) => Sinks.OpenFile(path);

    public static void CloseFile() => HostContext.CurrentOrNull?.Log.CloseFile();

    /// <summary>The file the log rotates into.</summary>
    public static string OldFilePath(string path) => LogSinks.OldFilePath(path);

    /// <summary>Size at which the current host's log file is rotated (see <see cref="LogSinks.MaxFileBytes"/>).</summary>
    public static long MaxFileBytes
    {
        get => Sinks.MaxFileBytes;
        set => Sinks.MaxFileBytes = value;
    }
}
