using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Demolition.Engine.Logging;
using Raylib_cs;

namespace Demolition.App.Hosting;

/// <summary>
/// Watches the window library's start-up from inside. When its platform start-up fails (the display went away
/// after the probe, no window could be made) it says so only in its trace log and then goes on into GL calls
/// through null pointers, a segmentation fault; the trace callback sees the failure first and ends the process
/// with the no-window exit code and one line (nothing else has been written by then but the settings, already on
/// disk). The library's other messages go to the engine log. A native callback carries no instance: one window
/// per process. <see cref="DisplayLoss"/> covers the window lost once it is open.
/// </summary>
internal static unsafe class WindowLibraryWatch
{
    private static TextWriter? s_err;

    /// <summary>Call before the window library opens the window.</summary>
    public static void WatchStartUp(TextWriter error)
    {
        s_err = error;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>The library's messages that mean it could not open the window.</summary>
    internal static bool IsStartFailure(string message) =>
        message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || message.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal)
        || message.StartsWith("SYSTEM: Failed to initialize", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        // Into the engine's log, where the console shows warnings as before; the window system's own complaints
        // go to the file only, so that a failed start is the one line below.
        if (message.StartsWith("GLFW:", StringComparison.Ordinal) || level < (int)TraceLogLevel.Warning) EngineLog.Info($"Window library: {message}");
        else EngineLog.Warning($"Window library: {message}");
        if (level >= (int)TraceLogLevel.Warning && IsStartFailure(message))
            End(ExitCodes.NoWindow, $"the window could not be opened ({message}); try --headless");
    }

    private static void End(int code, string line)
    {
        var err = s_err ?? Console.Error;
        err.WriteLine($"demolition: {line}");
        err.Flush();
        Environment.Exit(code);
    }
}
