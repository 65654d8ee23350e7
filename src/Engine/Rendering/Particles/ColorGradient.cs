/*
 * Blends colours over time: the constructor sorts the keys into two parallel arrays, and Evaluate
 * finds the pair around t and mixes them.
 */
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>A piecewise-linear colour ramp over 0-1, alpha included. Immutable, so emitters may share one.</summary>
[SharedByCopies]
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        // An empty list becomes one white key, so Evaluate can read index 0 unchecked.
        if (keys.Length == 0) keys = [(0f, Color.White)];
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    public static readonly ColorGradient White = new((0f, Color.White));

    /// <summary>Full colour at birth, fading to transparent at death.</summary>
    public static ColorGradient FadeOut(Color c) => new((0f, c), (1f, c.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        // Times outside the keys hold the nearest end colour; nothing is extrapolated.
        if (t <= _times[0]) return _colors[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            // With keys at 0.2 and 0.6, t = 0.3 gives u = 0.1 / 0.4 = 0.25.
            float u = span <= 0 ? 1f : (t - _times[i - 1]) / span;
            return Color.Lerp(_colors[i - 1], _colors[i], u);
        }
        return _colors[last];
    }
}
