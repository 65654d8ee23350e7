using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// Lowers the scheduling priority of a software GL rasteriser's threads (Mesa names them "llvmpipe-N") below the
/// game's own. They shade what the main thread hands them while the main thread goes on feeding them and the
/// physics steps beside it: with more runnable threads than cores the main thread lost its core to them mid-frame,
/// and every later part of the frame waited for it. A lower priority still leaves them every core the game's own
/// threads do not use. Linux only (elsewhere, and with a graphics card, nothing matches); raising a thread's nice
/// value needs no privilege.
/// </summary>
internal static partial class RasterThreadPriority
{
    private const string ThreadPrefix = "llvmpipe";

    /// <summary>
    /// Sets the nice value of this process's threads whose name starts with <paramref name="prefix"/> to
    /// <paramref name="nice"/> (1 to <see cref="HostOptions.MaxRasterNice"/>); returns how many it changed. Call after the window's context is made, on
    /// any thread.
    /// </summary>
    public static int Lower(int nice, string prefix = ThreadPrefix)
    {
        if (!OperatingSystem.IsLinux() || nice <= 0) return 0;
        int changed = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(task), out int tid)) continue;
                string name;
                try { name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
                catch (IOException) { continue; } // the thread ended meanwhile
                if (name.StartsWith(prefix, StringComparison.Ordinal) && setpriority(PrioProcess, tid, Math.Min(nice, HostOptions.MaxRasterNice)) == 0)
                    changed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Engine.Logging.EngineLog.Warning($"The rasteriser's threads keep their priority: {e.Message}");
        }
        return changed;
    }

    /// <summary>With a thread id for <c>who</c>, Linux applies the nice value to that thread alone.</summary>
    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);
}
