using System.Globalization;

namespace Demolition.App.Hosting;

/// <summary>
/// Wall-clock frame times grouped by a label (the level being played), for the figures a player feels: median frames
/// per second, the 99th percentile and the worst frame. The host measures; game logic never reads this clock.
/// </summary>
public sealed class FrameTimeReport
{
    private readonly Dictionary<string, List<double>> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<float>> _scales = new(StringComparer.Ordinal);
    /// <summary>Per label, how many frames ran 0, 1, 2 and 3 or more fixed steps.</summary>
    private readonly Dictionary<string, int[]> _steps = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <param name="label">The group, e.g. the level being played.</param>
    /// <param name="milliseconds">The frame's whole time.</param>
    /// <param name="renderScale">The scale the frame's 3D scene was drawn at.</param>
    /// <param name="fixedSteps">The physics steps the frame ran; negative when not known.</param>
    public void Add(string label, double milliseconds, float renderScale = 1f, int fixedSteps = -1)
    {
        if (!_frames.TryGetValue(label, out var list))
        {
            _frames[label] = list = new List<double>();
            _scales[label] = new List<float>();
            _steps[label] = new int[4];
            _order.Add(label);
        }
        if (fixedSteps >= 0) _steps[label][Math.Min(fixedSteps, 3)]++;
        list.Add(milliseconds);
        _scales[label].Add(renderScale);
    }

    public IEnumerable<string> Lines()
    {
        foreach (var label in _order)
        {
            var list = _frames[label];
            if (list.Count == 0) continue;
            var sorted = list.OrderBy(x => x).ToArray();
            int worstAt = list.IndexOf(sorted[^1]);
            int over50 = list.Count(x => x > 50);
            double median = sorted[sorted.Length / 2];
            string steps = _steps[label].Sum() > 0 ? $" steps0/1/2/3+={string.Join('/', _steps[label])}" : "";
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            yield return string.Create(CultureInfo.InvariantCulture,
                $"frames {label} n={sorted.Length} median={median:0.0}ms fps={1000 / median:0} p99={p99:0.0}ms max={sorted[^1]:0.0}ms at={worstAt} over50ms={over50}{steps}");
            var scales = _scales[label];
            if (scales.TrueForAll(x => x >= 1f)) continue;
            var bySize = scales.Order().ToArray();
            yield return string.Create(CultureInfo.InvariantCulture,
                $"render-scale {label} median={bySize[bySize.Length / 2]:0.00} min={bySize[0]:0.00} full={100.0 * scales.Count(x => x >= 1f) / scales.Count:0}%");
        }
    }
}
