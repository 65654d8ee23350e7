using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is. That library goes on after a failed
/// start-up and makes GL calls through null function pointers, which ends the process with a segmentation fault;
/// the host turns a missing display into its "no window" exit code instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display answers (or the platform needs no probe); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        // Not freed: the window library loads the same library right after.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library lacks XOpenDisplay";
        IntPtr connection;
        unsafe { connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (connection == IntPtr.Zero) return $"the display {display} does not answer";
        unsafe { ((delegate* unmanaged<IntPtr, int>)close)(connection); }
        return null;
    }
}
