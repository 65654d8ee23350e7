using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.UI;

namespace KestrelGame.UI;

/// <summary>
/// The generated pictures of the panels, made once per process and shared by every panel instance. Plates and
/// buttons are white so that an image's colour tints them; coins, stars and the stick carry their own colours.
/// Each is made at the size it is drawn at the reference resolution, so rounded corners keep their shape.
/// </summary>
public static class UISprites
{
    private static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    /// <summary>A white rounded rectangle of this size and corner radius (pixels).</summary>
    public static Sprite Rounded(int width, int height, float radius) =>
        Get($"ui_round_{width}x{height}_r{radius}", () => Sprite.RoundedRect($"ui_round_{width}x{height}_r{radius}", width, height, radius));

    /// <summary>A gold coin with a darker rim and an inner ring.</summary>
    public static Sprite Coin(int diameter) => Get($"ui_coin_{diameter}", () =>
    {
        float r = diameter * 0.5f;
        return Sprite.Generated($"ui_coin_{diameter}", diameter, diameter, (x, y) =>
        {
            float d = new Vector2(x + 0.5f - r, y + 0.5f - r).Length();
            float cover = Math.Clamp(r - d, 0f, 1f);
            Color c = d > r * 0.86f ? UITheme.GoldDark
                : MathF.Abs(d - r * 0.62f) < r * 0.06f ? UITheme.GoldDark
                : Shade(UITheme.Gold, 1.08f - 0.2f * (y / (float)diameter));
            return c.WithAlpha(cover);
        });
    });

    public static Sprite StarBright(int size) =>
        Get($"ui_star_bright_{size}", () => Sprite.Star($"ui_star_bright_{size}", size, 5, 0.45f, UITheme.Gold));

    public static Sprite StarDim(int size) =>
        Get($"ui_star_dim_{size}", () => Sprite.Star($"ui_star_dim_{size}", size, 5, 0.45f, UITheme.StarDim));

    /// <summary>The stick's base: a translucent dark disc inside a light ring.</summary>
    public static Sprite StickBase(int diameter) => Get($"ui_stick_base_{diameter}", () =>
    {
        float r = diameter * 0.5f;
        float ring = MathF.Max(4f, diameter * 0.025f);
        return Sprite.Generated($"ui_stick_base_{diameter}", diameter, diameter, (x, y) =>
        {
            float d = new Vector2(x + 0.5f - r, y + 0.5f - r).Length();
            float cover = Math.Clamp(r - d, 0f, 1f);
            if (d > r - ring) return new Color(1f, 1f, 1f, 0.75f * cover);
            return new Color(0.05f, 0.06f, 0.09f, 0.38f * cover);
        });
    });

    /// <summary>The stick's knob: a white disc with a soft darker edge, tinted by its image colour.</summary>
    public static Sprite StickHandle(int diameter) => Get($"ui_stick_handle_{diameter}", () =>
    {
        float r = diameter * 0.5f;
        return Sprite.Generated($"ui_stick_handle_{diameter}", diameter, diameter, (x, y) =>
        {
            float d = new Vector2(x + 0.5f - r, y + 0.5f - r).Length();
            float cover = Math.Clamp(r - d, 0f, 1f);
            float shade = d > r * 0.85f ? 0.8f : 1f;
            return new Color(shade, shade, shade, cover);
        });
    });

    /// <summary>A white ring of line width <paramref name="thickness"/> pixels, tinted by its image colour.</summary>
    public static Sprite Ring(int diameter, float thickness) =>
        Get($"ui_ring_{diameter}_{thickness}", () => Sprite.Ring($"ui_ring_{diameter}_{thickness}", diameter, thickness));

    /// <summary>The aim marker: a ring, a centre dot and four ticks pointing inward, white.</summary>
    public static Sprite Crosshair(int size) => Get($"ui_crosshair_{size}", () =>
    {
        float r = size * 0.5f;
        float line = MathF.Max(3f, size * 0.05f);
        return Sprite.Generated($"ui_crosshair_{size}", size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - r, y + 0.5f - r);
            float d = p.Length();
            float ringDist = MathF.Abs(d - r * 0.62f) - line * 0.5f;
            float dotDist = d - line * 0.9f;
            // Ticks: on an axis, from the ring outward to the edge.
            float along = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            float across = MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y));
            float tickDist = along > r * 0.62f && along < r - 1f ? across - line * 0.5f : float.MaxValue;
            float sd = MathF.Min(ringDist, MathF.Min(dotDist, tickDist));
            float a = Math.Clamp(0.5f - sd, 0f, 1f);
            // A dark outline keeps the marker readable against a bright sky.
            float outline = Math.Clamp(0.5f - (sd - 2f), 0f, 1f);
            return a > 0 ? new Color(1f, 1f, 1f, a) : new Color(0f, 0f, 0f, 0.45f * outline);
        });
    });

    private static Color Shade(Color c, float f) => new(MathF.Min(1, c.R * f), MathF.Min(1, c.G * f), MathF.Min(1, c.B * f), c.A);

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(key, out var s)) return s;
            s = make();
            s_cache[key] = s;
            return s;
        }
    }
}
