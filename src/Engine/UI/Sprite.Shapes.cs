/*
 * Builds simple sprites by handing Generated a function that returns the colour of pixel (x, y).
 * Apart from Solid, each shape measures a signed distance in pixels from the pixel's centre to its
 * outline, negative inside, and Cover turns that into alpha.
 */
using System.Numerics;
using Demolition.Engine.Rendering;

namespace Demolition.Engine.UI;

/// <summary>Procedural pictures, white by default so that an image's colour tints them; edges are antialiased.</summary>
public sealed partial class Sprite
{
    public static Sprite Solid(string name, int width = 4, int height = 4, Color? color = null)
    {
        var c = color ?? Color.White;
        return Generated(name, width, height, (_, _) => c);
    }

    /// <summary>A rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    public static Sprite RoundedRect(string name, int width, int height, float radius, Color? color = null)
    {
        var c = color ?? Color.White;
        // A radius above half the shorter side would make the corner circles overlap; a negative
        // one becomes 0, giving square corners.
        float r = Math.Clamp(radius, 0, Math.Min(width, height) * 0.5f);
        var half = new Vector2(width, height) * 0.5f;
        return Generated(name, width, height, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - half;
            // Symmetry folds all four corners into one, so q is measured from that corner's circle
            // centre. For 10×10 with radius 2, pixel (9, 9) gives q = (1.5, 1.5), distance about
            // 0.12 and coverage about 0.38.
            var q = Vector2.Abs(p) - half + new Vector2(r);
            float sd = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
            return Cover(c, sd);
        });
    }

    public static Sprite Circle(string name, int diameter, Color? color = null)
    {
        var c = color ?? Color.White;
        float rad = diameter * 0.5f;
        return Generated(name, diameter, diameter, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - rad, y + 0.5f - rad);
            return Cover(c, p.Length() - rad);
        });
    }

    /// <summary>A ring of outer diameter <paramref name="diameter"/> and line width <paramref name="thickness"/> pixels.</summary>
    public static Sprite Ring(string name, int diameter, float thickness, Color? color = null)
    {
        var c = color ?? Color.White;
        float rad = diameter * 0.5f;
        float mid = rad - thickness * 0.5f;
        return Generated(name, diameter, diameter, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - rad, y + 0.5f - rad);
            // Distance from the line's middle circle: diameter 20 and thickness 4 give mid 8, so
            // the band spans radii 6 to 10.
            return Cover(c, MathF.Abs(p.Length() - mid) - thickness * 0.5f);
        });
    }

    /// <summary>A star with <paramref name="points"/> tips, one pointing up; inner radius = outer × <paramref name="innerRatio"/>.</summary>
    public static Sprite Star(string name, int size, int points = 5, float innerRatio = 0.45f, Color? color = null)
    {
        if (points < 3) throw new ArgumentOutOfRangeException(nameof(points), "A star needs at least three points.");
        var c = color ?? Color.White;
        // The half-pixel inset leaves room for the soft edge at the tips.
        float outer = size * 0.5f - 0.5f;
        float inner = outer * Math.Clamp(innerRatio, 0.05f, 1f);
        var poly = new Vector2[points * 2];
        for (int i = 0; i < poly.Length; i++)
        {
            // Starts straight up and alternates tips with notches; five points step by 36 degrees.
            float a = MathF.PI * 0.5f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            poly[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float half = size * 0.5f;
        return Generated(name, size, size, (x, y) => Cover(c, PolygonDistance(poly, new Vector2(x + 0.5f - half, y + 0.5f - half))));
    }

    // Signed distance to a closed polygon: negative inside.
    private static float PolygonDistance(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            var e = b - a;
            // Clamping keeps the nearest point on the edge itself, not on its extension.
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
            best = MathF.Min(best, (p - (a + e * t)).Length());
            // Even-odd test: each edge crossed to the right of p flips the result. Horizontal
            // edges fail the first comparison, so the division never sees zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// Fades over one pixel: full at -0.5, half at 0, none at 0.5, scaled by the colour's own
    /// alpha.
    /// </summary>
    private static Color Cover(Color c, float signedDistance) => c.WithAlpha(c.A * Math.Clamp(0.5f - signedDistance, 0f, 1f));
}
