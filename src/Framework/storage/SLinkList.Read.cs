using System.Globalization;
using Demolition.Engine.Logging;

namespace KestrelBasic.Common;

public sealed partial class SLinkList<T>
{
    /// <summary>
    /// Rebuilds the list by following the chain from the origin. The chain is trusted only as far as it is sound:
    /// a link that names a key that is not "L_number", an element already visited (a cycle), or an element whose
    /// previous link does not name the element before it (one removed, or written only in part), ends the list at
    /// the element before it; that element's next link is deleted so the store agrees with the list, and the error is
    /// logged. An element number at or above the stored next number (a half-written "L_MaxId") raises it, so new
    /// elements never take a key that is in use.
    /// </summary>
    protected override void Read()
    {
        originkey = string.Format(OriginStrFormat, key);
        MaxIDKey = string.Format(MaxIdFormat, key);
        m_origin = EmptyToNull(sb!.GetSrting(originkey, ""));
        maxid = Math.Max(0, sb.GetInt(MaxIDKey, 0));
        if (m_origin == null) return;

        var seen = new HashSet<string>(StringComparer.Ordinal);
        Node? previous = null;
        int highest = -1;
        for (string? k = m_origin; k != null;)
        {
            string? problem = seen.Contains(k) ? "comes round again (a cycle)"
                : ElementNumber(k) == null ? "is not an element key of this list"
                : previous != null && sb.GetSrting(string.Format(PreviousFormat, k), "") != previous.Key ? "does not link back to it (a removed or half-written element)"
                : null;
            if (problem != null)
            {
                Cut(previous, k, problem);
                break;
            }
            seen.Add(k);
            highest = Math.Max(highest, ElementNumber(k)!.Value);

            var data = new T();
            data.Init(sb, k);
            var node = new Node(sb, data);
            if (previous == null) _first = node;
            else
            {
                node.InitPrevious(previous);
                previous.InitNext(node);
            }
            previous = node;
            Count++;
            k = EmptyToNull(sb.GetSrting(string.Format(NextFormat, k), ""));
        }
        last = previous;
        if (highest >= maxid)
        {
            EngineLog.Error($"SLinkList {key}: element number {highest} is in use but the next number is {maxid}; it is raised to {highest + 1}.");
            maxid = highest + 1;
            sb.SetInt(MaxIDKey, maxid);
        }
    }

    private void Cut(Node? before, string badKey, string problem)
    {
        if (before == null)
        {
            EngineLog.Error($"SLinkList {key}: the first element key \"{badKey}\" {problem}; the list is read as empty.");
            m_origin = null;
            sb!.Delete(originkey);
            return;
        }
        EngineLog.Error($"SLinkList {key}: the link after {before.Key} names \"{badKey}\", which {problem}; the list ends at {before.Key} ({Count} elements).");
        sb!.Delete(string.Format(NextFormat, before.Key));
    }

    // The number n of an element key "L_n" of this list, or none.
    private int? ElementNumber(string k)
    {
        var prefix = key + "_";
        if (!k.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var tail = k.AsSpan(prefix.Length);
        if (tail.Length == 0 || tail.Length > 9) return null;
        foreach (var c in tail) if (c is < '0' or > '9') return null;
        return int.Parse(tail, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static string? EmptyToNull(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
