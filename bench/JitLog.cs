using System.Diagnostics.Tracing;

namespace Demolition.Bench;

/// <summary>
/// Methods the runtime compiles, by frame (the play bench's --jit): its compile events as they come, with the
/// optimisation tier. A method compiled during play stalled the frame that called it.
/// </summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private static readonly string[] Tiers =
        ["unknown", "min-opt", "optimised", "tier0", "tier1", "tier1-osr", "tier0-instrumented", "tier1-instrumented"];
    private readonly List<(int Frame, string Method)> _compiled = new();

    /// <summary>The frame the bench is stepping; set by the bench before each frame.</summary>
    public volatile int Frame;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.Payload == null) return;
        var names = e.PayloadNames!;
        string ns = e.Payload[names.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = e.Payload[names.IndexOf("MethodName")]?.ToString() ?? "";
        int tier = (int)((Convert.ToUInt32(e.Payload[names.IndexOf("MethodFlags")], System.Globalization.CultureInfo.InvariantCulture) >> 7) & 7);
        lock (_compiled) _compiled.Add((Frame, $"{ns}::{name} ({Tiers[tier]})"));
    }

    /// <summary>One line per frame from <paramref name="firstFrame"/> on that compiled anything: the count and the first few methods.</summary>
    public IEnumerable<string> Lines(int firstFrame)
    {
        lock (_compiled)
            foreach (var g in _compiled.Where(c => c.Frame >= firstFrame).GroupBy(c => c.Frame))
                yield return FormattableString.Invariant($"# jit frame {g.Key}: {g.Count()} methods: ") + string.Join(", ", g.Take(8).Select(c => c.Method));
    }
}
