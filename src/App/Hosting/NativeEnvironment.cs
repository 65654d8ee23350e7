using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// Sets variables in the process environment that native libraries read (the C library's own copy):
/// <see cref="Environment.SetEnvironmentVariable(string, string)"/> keeps a managed copy on Unix that
/// <c>getenv</c> never sees. Call before the library reads it (a GL driver reads its settings when the window's
/// context is made). Main thread, before other threads read the environment.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> for native code and for this process's managed readers; false when it could not.</summary>
    public static bool Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return true;
        try { return setenv(name, value, 1) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The native environment's value of <paramref name="name"/>, or null.</summary>
    public static string? Get(string name)
    {
        if (OperatingSystem.IsWindows()) return Environment.GetEnvironmentVariable(name);
        try { return Marshal.PtrToStringUTF8(getenv(name)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);
}
