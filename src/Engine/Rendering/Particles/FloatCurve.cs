/*
 * Looks up a number by time: keys are sorted once into parallel arrays, then Evaluate interpolates
 * between the two neighbours of t.
 */
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>A piecewise-linear curve over 0-1 (keys sorted by time). Immutable, so emitters may share one.</summary>
[SharedByCopies]
public sealed class FloatCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public FloatCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, 1f)];
        // OrderBy is stable, so keys sharing a time keep their given order and form a step: at
        // that time the first one's value holds, just after it the last one's.
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public static readonly FloatCurve One = new((0f, 1f));

    public static FloatCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public int KeyCount => _times.Length;

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            float u = span <= 0 ? 1f : (t - _times[i - 1]) / span;
            return _values[i - 1] + (_values[i] - _values[i - 1]) * u;
        }
        // A NaN t on a one-key curve ends here, since no comparison holds and the loop has no
        // segment.
        return _values[last];
    }
}
