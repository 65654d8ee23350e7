namespace Demolition.App.Rendering;

/// <summary>
/// A few rectangles of texels that together cover every rectangle added since <see cref="Clear"/>: one that overlaps
/// another, or whose union with it is barely larger than the two, is merged into it, so the casters of one object
/// make one rectangle and objects far apart keep their own.
/// </summary>
internal sealed class TexelRects
{
    /// <summary>Texels a union may add beyond the two rectangles it joins and still be taken.</summary>
    private const long Slack = 32 * 32;

    private const int MaxCount = 8;

    private readonly List<Rect> _rects = new();

    /// <summary>Texels from (X, Y) on, Width x Height of them.</summary>
    public readonly record struct Rect(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;

        public long Area => IsEmpty ? 0 : (long)Width * Height;

        public Rect Union(Rect other)
        {
            int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
            return new Rect(x0, y0, Math.Max(X + Width, other.X + other.Width) - x0, Math.Max(Y + Height, other.Y + other.Height) - y0);
        }
    }

    public int Count => _rects.Count;

    public Rect this[int i] => _rects[i];

    public void Clear() => _rects.Clear();

    public void Add(Rect rect)
    {
        if (rect.IsEmpty) return;
        // A merged rectangle may reach others the new one did not: start over with it until none joins.
        for (int i = 0; i < _rects.Count; i++)
        {
            var union = _rects[i].Union(rect);
            if (union.Area > _rects[i].Area + rect.Area + Slack) continue;
            rect = union;
            _rects.RemoveAt(i);
            i = -1;
        }
        if (_rects.Count == MaxCount)
        {
            // Too many apart: joined to the one it grows least.
            int best = 0;
            for (int i = 1; i < _rects.Count; i++)
                if (_rects[i].Union(rect).Area - _rects[i].Area < _rects[best].Union(rect).Area - _rects[best].Area) best = i;
            var joined = _rects[best].Union(rect);
            _rects.RemoveAt(best);
            Add(joined);
            return;
        }
        _rects.Add(rect);
    }
}
