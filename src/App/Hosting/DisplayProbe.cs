using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// Whether a window with an OpenGL 3.3 core context can be opened at all, asked before the window library is. That
/// library goes on after a failed start-up (no display, or no such context) and makes GL calls through null function
/// pointers, which ends the process with a segmentation fault; the host turns either case into its "no window" exit
/// code instead. On X11 the probe opens the display and creates (without using) a context the way the window library
/// will, then frees both.
/// </summary>
internal static unsafe class DisplayProbe
{
    // GLX and GLX_ARB_create_context constants.
    private const int GLX_DOUBLEBUFFER = 5, GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012;
    private const int GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;

    [ThreadStatic] private static bool t_xError;

    /// <summary>Null when a window can be opened (or the platform needs no probe); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        // Not freed: the window library loads the same libraries right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)Export(x11, "XOpenDisplay");
        var xClose = (delegate* unmanaged<IntPtr, int>)Export(x11, "XCloseDisplay");
        if (xOpen == null || xClose == null) return "the X11 client library lacks XOpenDisplay";
        var connection = xOpen(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"the display {display} does not answer";
        try
        {
            return GlProblem(x11, connection);
        }
        finally
        {
            xClose(connection);
        }
    }

    private static string? GlProblem(IntPtr x11, IntPtr dpy)
    {
        if (!TryLoadAny(out var gl, "libGLX.so.0", "libGL.so.1", "libGL.so")) return "no OpenGL library (libGL.so.1) is installed";
        var getProc = (delegate* unmanaged<byte*, IntPtr>)Export(gl, "glXGetProcAddressARB");
        var choose = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)Export(gl, "glXChooseFBConfig");
        var destroy = (delegate* unmanaged<IntPtr, IntPtr, void>)Export(gl, "glXDestroyContext");
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)Export(x11, "XDefaultScreen");
        var setHandler = (delegate* unmanaged<IntPtr, IntPtr>)Export(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)Export(x11, "XSync");
        var free = (delegate* unmanaged<void*, int>)Export(x11, "XFree");
        // Something unexpected in the libraries themselves: let the window library try and report.
        if (getProc == null || choose == null || destroy == null || defaultScreen == null || setHandler == null || sync == null || free == null)
            return null;

        int* fbAttribs = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, 0 };
        int count = 0;
        var configs = choose(dpy, defaultScreen(dpy), fbAttribs, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) free(configs);
            return "the display offers no OpenGL framebuffer configuration";
        }
        try
        {
            var nameBytes = "glXCreateContextAttribsARB\0"u8;
            IntPtr createPtr;
            fixed (byte* name = nameBytes) createPtr = getProc(name);
            if (createPtr == IntPtr.Zero) return "the OpenGL driver cannot create OpenGL 3.3 contexts (no GLX_ARB_create_context)";
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createPtr;
            int* ctxAttribs = stackalloc int[]
            {
                GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
                GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
            };
            // A refused context is reported as an X error, whose default handler would end the process.
            t_xError = false;
            var previous = setHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
            IntPtr context;
            try
            {
                context = create(dpy, configs[0], IntPtr.Zero, 1, ctxAttribs);
                sync(dpy, 0);
            }
            finally
            {
                setHandler(previous);
            }
            if (context == IntPtr.Zero || t_xError)
            {
                if (context != IntPtr.Zero) destroy(dpy, context);
                return "the OpenGL driver offers no OpenGL 3.3 core context";
            }
            destroy(dpy, context);
            return null;
        }
        finally
        {
            free(configs);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        t_xError = true;
        return 0;
    }

    private static void* Export(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? (void*)address : null;

    private static bool TryLoadAny(out IntPtr library, params string[] names)
    {
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = IntPtr.Zero;
        return false;
    }
}
