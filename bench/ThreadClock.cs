using System.Runtime.InteropServices;

namespace Demolition.Bench;

/// <summary>The calling thread's CPU time in nanoseconds (Linux): time the thread lost to others does not count.</summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public const long TicksPerSecond = 1_000_000_000;

    public static long Now() => ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * TicksPerSecond + t.Nanoseconds : 0;
}
