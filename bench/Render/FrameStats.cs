/*
 * Gathers one sample per frame in four parallel lists and leaves all the sorting to the moment the
 * summary is printed, so that recording a frame costs only four appends.
 */
using System.Globalization;

namespace Demolition.Render.Bench;

/// <summary>Frame times of one phase (milliseconds): whole frame, world step, the renderer's calls (vertex work happens there), the buffer swap (pixels).</summary>
internal sealed class FrameStats(string name)
{
    private readonly List<double> _frame = new(), _step = new(), _draw = new(), _swap = new();

    public void Add(double frameMs, double stepMs, double drawMs, double swapMs)
    {
        _swap.Add(swapMs);
        _frame.Add(frameMs);
        _step.Add(stepMs);
        _draw.Add(drawMs);
    }

    public void Add((double frame, double step, double draw, double swap) t) => Add(t.frame, t.step, t.draw, t.swap);

    /// <summary>
    /// Nearest rank on a sorted copy: 5 samples at 0.5 give ceil(2.5) - 1 = index 2, 4 samples give
    /// index 1, the lower middle one. A quantile of 1 is the maximum; an empty list gives 0.
    /// </summary>
    private static double Quantile(List<double> v, double q)
    {
        if (v.Count == 0) return 0;
        var s = v.OrderBy(x => x).ToArray();
        return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }

    public override string ToString()
    {
        double median = Quantile(_frame, 0.5);
        // The floor under the median avoids dividing by zero; with no frames the line shows 1000 /
        // 1e-6 fps.
        return string.Create(CultureInfo.InvariantCulture,
            $"{name,-22} {1000 / Math.Max(median, 1e-6),6:F1} fps median | frame ms median {median,5:F1} p99 {Quantile(_frame, 0.99),5:F1} max {Quantile(_frame, 1),5:F1} | step median {Quantile(_step, 0.5),4:F1} p99 {Quantile(_step, 0.99),5:F1} | draw median {Quantile(_draw, 0.5),4:F1} p99 {Quantile(_draw, 0.99),5:F1} | swap median {Quantile(_swap, 0.5),4:F1} ({_frame.Count} frames)");
    }
}
