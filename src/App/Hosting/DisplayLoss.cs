using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// What happens when the display takes the window away (the window destroyed or its connection killed from
/// outside): the X client library would print a multi-line report and end the process with code 1. Installed once
/// the window is open, these handlers print one line instead and end the run with the no-window code. The
/// settings are already on disk: they are written at the end of every frame in which they changed.
/// </summary>
internal static unsafe class DisplayLoss
{
    public const string Message = "demolition: the window was closed from outside (the display dropped its connection)";

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int code);

    /// <summary>Installs the handlers on X11; does nothing elsewhere or without the X client library.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setIo))
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)setIo)(&OnIoError);
        if (NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setError))
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)setError)(&OnError);
    }

    // The client library ends the process when an I/O error handler returns: end it here, with one line.
    [UnmanagedCallersOnly]
    private static int OnIoError(IntPtr display)
    {
        Stop();
        return 0;
    }

    // A protocol error outside the window library's own guarded calls means the window is gone (the default
    // handler would end the process too).
    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        Stop();
        return 0;
    }

    private static void Stop()
    {
        try
        {
            Console.Out.Flush();
            Console.Error.WriteLine(Message);
            Console.Error.Flush();
        }
        catch (IOException) { }
        Exit(ExitCodes.NoWindow);
    }
}
