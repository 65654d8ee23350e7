using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Demolition.App.Hosting;

/// <summary>
/// Times the parts of window frames, grouped by the same label as the frame times. The GL work of a part is queued
/// and done later by the driver, so with <see cref="WaitForGpu"/> each mark first waits until the GPU is idle: the
/// time lands on the part that caused it, at the cost of the overlap between CPU and GPU (frames get slower).
/// Main thread; the marks of a frame go in <see cref="FramePart"/> order, a skipped part counts as zero.
/// </summary>
internal sealed class FramePartTimer
{
    private static readonly int PartCount = Enum.GetValues<FramePart>().Length;
    private readonly Dictionary<string, List<double>[]> _parts = new(StringComparer.Ordinal);
    /// <summary>Per label, the slowest frames so far: index within the label and the parts.</summary>
    private readonly Dictionary<string, List<(int At, double[] Parts, int Steps)>> _worst = new(StringComparer.Ordinal);
    private int _steps;
    private const int WorstKept = 3;
    private readonly List<string> _order = new();
    private readonly double[] _frame = new double[PartCount];
    private long _last;
    private bool _finishMissing;

    public bool WaitForGpu { get; init; } = true;

    /// <summary>
    /// Time parts by the calling thread's CPU time instead of the wall clock (benchmarks: with the software
    /// rasteriser's threads off, LP_NUM_THREADS=0, a part's pixels are shaded on this thread and the figure does not
    /// move with the machine's load).
    /// </summary>
    public bool ThreadTime { get; init; }

    private long Now() => ThreadTime ? ThreadCpuTicks() : Stopwatch.GetTimestamp();

    internal static long ThreadCpuTicks()
    {
        if (clock_gettime(3, out var t) != 0) return 0; // CLOCK_THREAD_CPUTIME_ID
        return (long)((t.Seconds * 1_000_000_000L + t.Nanoseconds) * (Stopwatch.Frequency / 1e9));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>Starts a frame's timing.</summary>
    public void Begin()
    {
        Array.Clear(_frame);
        _steps = 0;
        _last = Now();
    }

    /// <summary>Ends <paramref name="part"/>: the time since the previous mark (or <see cref="Begin"/>) goes to it.</summary>
    public void Mark(FramePart part)
    {
        if (WaitForGpu) Finish();
        long now = Now();
        _frame[(int)part] += (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
    }

    /// <summary>The fixed steps the frame ran.</summary>
    public void Steps(int steps) => _steps = Math.Max(0, steps);

    /// <summary>Keeps the frame's parts under <paramref name="label"/>; a frame without a label is dropped.</summary>
    public void End(string? label)
    {
        if (label == null) return;
        if (!_parts.TryGetValue(label, out var lists))
        {
            _parts[label] = lists = new List<double>[PartCount];
            for (int i = 0; i < PartCount; i++) lists[i] = new List<double>();
            _order.Add(label);
            _worst[label] = new List<(int, double[], int)>();
        }
        var worst = _worst[label];
        double total = _frame.Sum();
        if (worst.Count < WorstKept || total > worst[^1].Parts.Sum())
        {
            worst.Add((lists[0].Count, (double[])_frame.Clone(), _steps));
            worst.Sort((a, b) => b.Parts.Sum().CompareTo(a.Parts.Sum()));
            if (worst.Count > WorstKept) worst.RemoveAt(WorstKept);
        }
        for (int i = 0; i < PartCount; i++) lists[i].Add(_frame[i]);
    }

    /// <summary>The times of one part over the frames kept under <paramref name="label"/>, in frame order (ms).</summary>
    public IReadOnlyList<double> Times(string label, FramePart part) =>
        _parts.TryGetValue(label, out var lists) ? lists[(int)part] : Array.Empty<double>();

    /// <summary>
    /// One line per label: each part's median and 99th percentile in milliseconds; then a line for each of the label's
    /// slowest frames (its index among the label's frames, as in the frame times, and its parts).
    /// </summary>
    public IEnumerable<string> Lines()
    {
        foreach (var label in _order)
        {
            var lists = _parts[label];
            var parts = new List<string>();
            for (int i = 0; i < PartCount; i++)
            {
                var sorted = lists[i].Order().ToArray();
                if (sorted.Length == 0) continue;
                double median = sorted[sorted.Length / 2];
                double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{((FramePart)i).ToString().ToLowerInvariant()}={median:0.0}/{p99:0.0}"));
            }
            yield return $"parts {label} (median/p99 ms) {string.Join(' ', parts)}";
            foreach (var (at, frame, stepCount) in _worst[label])
                yield return string.Create(CultureInfo.InvariantCulture, $"slow {label} at={at} total={frame.Sum():0.0}ms steps={stepCount} ") + string.Join(' ',
                    frame.Select((ms, i) => string.Create(CultureInfo.InvariantCulture, $"{((FramePart)i).ToString().ToLowerInvariant()}={ms:0.0}")));
        }
    }

    private void Finish()
    {
        if (_finishMissing) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _finishMissing = true; }
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
