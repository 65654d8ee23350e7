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
    private readonly List<string> _order = new();
    private readonly double[] _frame = new double[PartCount];
    private long _last;
    private bool _finishMissing;

    public bool WaitForGpu { get; init; } = true;

    /// <summary>Starts a frame's timing.</summary>
    public void Begin()
    {
        Array.Clear(_frame);
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="part"/>: the time since the previous mark (or <see cref="Begin"/>) goes to it.</summary>
    public void Mark(FramePart part)
    {
        if (WaitForGpu) Finish();
        long now = Stopwatch.GetTimestamp();
        _frame[(int)part] += (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
    }

    /// <summary>Keeps the frame's parts under <paramref name="label"/>; a frame without a label is dropped.</summary>
    public void End(string? label)
    {
        if (label == null) return;
        if (!_parts.TryGetValue(label, out var lists))
        {
            _parts[label] = lists = new List<double>[PartCount];
            for (int i = 0; i < PartCount; i++) lists[i] = new List<double>();
            _order.Add(label);
        }
        for (int i = 0; i < PartCount; i++) lists[i].Add(_frame[i]);
    }

    /// <summary>One line per label: each part's median and 99th percentile in milliseconds.</summary>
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
