using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Demolition.Engine.Logging;
using Raylib_cs;

namespace Demolition.App.Hosting;

/// <summary>
/// Watches the window library from inside. When its platform start-up fails (the display went away after the
/// probe, no window could be made) it says so only in its trace log and then goes on into GL calls through null
/// pointers, a segmentation fault; the trace callback sees the failure first and ends the process with the
/// no-window exit code and one line. Once the window is open, a lost display connection (the window or the client
/// killed from outside) or an X protocol error ends the run with one line too, after the settings are written,
/// instead of the X library's trace. Native callbacks cannot carry an instance: one window per process.
/// </summary>
internal static unsafe class WindowLibraryWatch
{
    private static TextWriter? s_err;
    private static Action? s_beforeExit;
    private static IntPtr s_previousIoHandler, s_previousErrorHandler;
    private static bool s_displayWatched;

    /// <summary>Call before the window library opens the window.</summary>
    public static void WatchStartUp(TextWriter error)
    {
        s_err = error;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Call once the window is open; <paramref name="beforeExit"/> saves what can be saved.</summary>
    public static void WatchDisplay(Action beforeExit)
    {
        s_beforeExit = beforeExit;
        if (s_displayWatched || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setIo) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setError)) return;
        s_previousIoHandler = ((delegate* unmanaged<IntPtr, IntPtr>)setIo)((IntPtr)(delegate* unmanaged<IntPtr, int>)&OnDisplayLost);
        s_previousErrorHandler = ((delegate* unmanaged<IntPtr, IntPtr>)setError)((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        s_displayWatched = true;
    }

    /// <summary>Call before the window closes: from then on the library's own handling applies again.</summary>
    public static void Stop() => s_beforeExit = null;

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

    [UnmanagedCallersOnly]
    private static int OnDisplayLost(IntPtr display)
    {
        if (s_beforeExit == null) return 0;
        End(ExitCodes.NoWindow, "the window was closed from outside (the connection to the display was lost)");
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        if (s_beforeExit == null) return 0;
        // XErrorEvent: type, display, resourceid, serial, then error_code as an unsigned char.
        byte code = *((byte*)errorEvent + 4 * sizeof(IntPtr));
        End(ExitCodes.NoWindow, $"the window was destroyed from outside (X error {code})");
        return 0;
    }

    private static void End(int code, string line)
    {
        var save = s_beforeExit;
        s_beforeExit = null;
        try { save?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"demolition: saving before the end failed: {e.Message}"); }
        var err = s_err ?? Console.Error;
        err.WriteLine($"demolition: {line}");
        err.Flush();
        Environment.Exit(code);
    }
}
