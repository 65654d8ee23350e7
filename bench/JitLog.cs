using System.Diagnostics.Tracing;
using System.Globalization;

namespace Demolition.Bench;

/// <summary>
/// Methods the runtime compiles, by frame (the play bench's --jit): its compile events with the optimisation tier,
/// put in the frame their time stamp falls in (events reach the listener late, on a thread of their own). A first
/// compile (tier0, or an on-stack replacement) stalled the frame that called the method; rejits at tier1 run on the
/// runtime's background thread.
/// </summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private static readonly string[] Tiers =
        ["unknown", "min-opt", "optimised", "tier0", "tier1", "tier1-osr", "tier0-instrumented", "tier1-instrumented"];
    private readonly List<(DateTime At, string Method)> _compiled = new();
    private readonly List<DateTime> _frameStarts = new();
    private readonly Dictionary<ulong, DateTime> _jitting = new();

    /// <summary>Marks the start of the next frame (frames are counted from 1); main thread.</summary>
    public void FrameStarts() => _frameStarts.Add(DateTime.UtcNow);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || e.Payload == null) return;
        var names = e.PayloadNames!;
        // Only loads that follow a start of compiling count as compiles.
        if (e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
        {
            lock (_compiled) _jitting[Convert.ToUInt64(e.Payload[names.IndexOf("MethodID")], CultureInfo.InvariantCulture)] = e.TimeStamp.ToUniversalTime();
            return;
        }
        if (!e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
        ulong id = Convert.ToUInt64(e.Payload[names.IndexOf("MethodID")], CultureInfo.InvariantCulture);
        string ns = e.Payload[names.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = e.Payload[names.IndexOf("MethodName")]?.ToString() ?? "";
        int tier = (int)((Convert.ToUInt32(e.Payload[names.IndexOf("MethodFlags")], CultureInfo.InvariantCulture) >> 7) & 7);
        lock (_compiled)
            if (_jitting.Remove(id, out var started)) _compiled.Add((started, $"{ns}::{name} ({Tiers[tier]})"));
    }

    /// <summary>One line per frame from <paramref name="firstFrame"/> on that compiled anything: the count and the first few methods.</summary>
    public IEnumerable<string> Lines(int firstFrame)
    {
        List<(int Frame, string Method)> compiled;
        lock (_compiled) compiled = _compiled.Select(c => (FrameAt(c.At), c.Method)).ToList();
        foreach (var g in compiled.Where(c => c.Frame >= firstFrame).GroupBy(c => c.Frame).OrderBy(g => g.Key))
            yield return FormattableString.Invariant($"# jit frame {g.Key}: {g.Count()} methods: ") + string.Join(", ", g.Take(Environment.GetEnvironmentVariable("BENCH_JIT_ALL") == "1" ? 100000 : 8).Select(c => c.Method));
    }

    private int FrameAt(DateTime at)
    {
        int i = _frameStarts.BinarySearch(at);
        return i >= 0 ? i + 1 : ~i; // the frame that started last before it
    }
}
