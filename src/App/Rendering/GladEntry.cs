using System.Runtime.InteropServices;
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// GL entry points the window library loaded for itself but its wrapper does not bind: each is read from the
/// library's own function pointer slot. Null where the library or the slot cannot be found (then callers fall back).
/// </summary>
internal static unsafe class GladEntry
{
    public static void* Find(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot)) return null;
            return *(void**)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return null; }
    }
}
