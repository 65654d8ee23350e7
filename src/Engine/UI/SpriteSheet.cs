using Demolition.Engine.Rendering;

namespace Demolition.Engine.UI;

/// <summary>
/// Pictures cut from one texture laid out as a grid of equal cells, left to right along the top row first; all of them
/// share the texture, so a renderer uploads it once.
/// </summary>
public static class SpriteSheet
{
    /// <summary>One sprite per name, cut from cells of <paramref name="cellWidth"/> x <paramref name="cellHeight"/> pixels.</summary>
    public static Sprite[] Slice(Texture2D texture, int cellWidth, int cellHeight, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (cellWidth <= 0 || cellHeight <= 0) throw new ArgumentOutOfRangeException(nameof(cellWidth), "Cells need a positive size.");
        int columns = texture.Width / cellWidth, rows = texture.Height / cellHeight;
        if (names.Count > columns * rows)
            throw new ArgumentException($"{names.Count} sprites do not fit the {columns}x{rows} cells of {texture.Name}.", nameof(names));
        var sprites = new Sprite[names.Count];
        for (int i = 0; i < sprites.Length; i++)
        {
            int col = i % columns, row = i / columns;
            // Rows count from the top of the picture; sprite rectangles from its bottom.
            float y = texture.Height - (row + 1) * cellHeight;
            sprites[i] = new Sprite(names[i], texture, new Rect(col * cellWidth, y, cellWidth, cellHeight));
        }
        return sprites;
    }

    /// <summary>
    /// The ten decimal digits as a sheet of segment-style figures (white, so an image's colour tints them), each
    /// <paramref name="width"/> x <paramref name="height"/> pixels, named "{prefix}0" to "{prefix}9".
    /// </summary>
    public static Sprite[] Digits(string prefix, int width, int height, Color? color = null)
    {
        if (width < 6 || height < 10) throw new ArgumentOutOfRangeException(nameof(width), "Digits need at least 6 x 10 pixels.");
        var c = color ?? Color.White;
        var texture = Texture2D.FromPixels(prefix + "digits", width * 10, height, (x, y) => c.WithAlpha(c.A * DigitCover(x / width, x % width + 0.5f, y + 0.5f, width, height)));
        var names = new string[10];
        for (int i = 0; i < 10; i++) names[i] = prefix + i;
        return Slice(texture, width, height, names);
    }

    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    private static readonly string[] s_segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    private static float DigitCover(int digit, float x, float y, int w, int h)
    {
        float t = MathF.Max(2f, w * 0.16f);
        float m = t * 0.75f;
        float left = m + t * 0.5f, right = w - m - t * 0.5f, bottom = m + t * 0.5f, top = h - m - t * 0.5f, mid = h * 0.5f;
        float best = float.MaxValue;
        foreach (var s in s_segments[digit])
        {
            var (ax, ay, bx, by) = s switch
            {
                'a' => (left, top, right, top),
                'b' => (right, top, right, mid),
                'c' => (right, mid, right, bottom),
                'd' => (left, bottom, right, bottom),
                'e' => (left, mid, left, bottom),
                'f' => (left, top, left, mid),
                _ => (left, mid, right, mid),
            };
            best = MathF.Min(best, SegmentDistance(x, y, ax, ay, bx, by) - t * 0.5f);
        }
        return Math.Clamp(0.5f - best, 0f, 1f);
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float ex = bx - ax, ey = by - ay;
        float len2 = ex * ex + ey * ey;
        float k = len2 <= 0 ? 0 : Math.Clamp(((px - ax) * ex + (py - ay) * ey) / len2, 0, 1);
        float dx = px - (ax + ex * k), dy = py - (ay + ey * k);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
