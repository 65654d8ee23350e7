using System.Globalization;
using System.Text;
using Demolition.Engine.Physics;

namespace Demolition.Bench;

/// <summary>
/// The main thread's time per frame of play split by part (<see cref="WorkProfile"/>), with Jitter's own step
/// overlapped as a window runs it (beside its drawing; the wait for it does not count): the physics parts before
/// and after that step, the shots and what they set off, the falling sections' work, the rest of the frame's logic
/// (updates, routines, tweens), the frame's end (visuals, audio, destroys) and the built-in player. Nested parts
/// (a shot's raycasts and collapse test, a query's flush) count inside their outer part; the logic and the frame's
/// end are what no outermost part covers. Reports each part's mean, p99 and max over the level and
/// the slowest frames with their parts.
/// </summary>
internal sealed class PartFrames
{
    private static readonly int Parts = (int)WorkPart.Count;
    // Columns past the profile's parts: the frame's other logic, its end (visuals, audio, destroys), the player.
    private static readonly int Logic = Parts, End = Parts + 1, Player = Parts + 2, Columns = Parts + 3;
    private readonly List<(int Frame, double Main, double[] Ms)> _frames = new();

    /// <summary>
    /// Records one frame: <paramref name="stepMs"/> the world's step up to Jitter's (overlapped) part,
    /// <paramref name="finishMs"/> the rest of the frame, <paramref name="playerMs"/> the built-in player's own time.
    /// </summary>
    /// <remarks><paramref name="stepOuterMs"/>: the profile's outermost parts' time by the end of the step part.</remarks>
    public void Add(int frame, double stepMs, double stepOuterMs, double finishMs, double playerMs, WorkProfile profile)
    {
        var ms = new double[Columns];
        profile.Ms.CopyTo(ms);
        ms[Logic] = Math.Max(0, stepMs - stepOuterMs);
        ms[End] = Math.Max(0, finishMs - (profile.OuterMs - stepOuterMs));
        ms[Player] = playerMs;
        double main = stepMs + finishMs - ms[(int)WorkPart.SolveWait] + playerMs;
        _frames.Add((frame, main, ms));
    }

    private static string Name(int i) => i == Logic ? "logic" : i == End ? "frame-end" : i == Player ? "player" : ((WorkPart)i).ToString();

    public IEnumerable<string> Report(int slowest)
    {
        if (_frames.Count == 0) yield break;
        int n = _frames.Count;
        var main = _frames.Select(f => f.Main).OrderBy(x => x).ToArray();
        yield return Line($"# main thread (frame without Jitter's overlapped step) mean={main.Average():F2} p50={P(main, 0.5):F2} p99={P(main, 0.99):F2} max={main[^1]:F2} ms over {n} frames");
        for (int i = 0; i < Columns; i++)
        {
            if (i == (int)WorkPart.SolveWait) continue;
            var v = _frames.Select(f => f.Ms[i]).OrderBy(x => x).ToArray();
            if (v[^1] <= 0) continue;
            yield return Line($"#   {Name(i),-14} mean={v.Average():F3} p99={P(v, 0.99):F2} max={v[^1]:F2} frames>1ms={v.Count(x => x > 1)}");
        }
        foreach (var f in _frames.OrderByDescending(f => f.Main).Take(slowest))
        {
            var sb = new StringBuilder(Line($"#   slow {f.Frame}: main {f.Main:F1} ="));
            for (int i = 0; i < Columns; i++)
                if (f.Ms[i] >= 0.2 && i != (int)WorkPart.SolveWait) sb.Append(Line($" {Name(i)} {f.Ms[i]:F1}"));
            yield return sb.ToString();
        }
    }

    private static double P(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public void Clear() => _frames.Clear();
}
