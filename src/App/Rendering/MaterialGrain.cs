/*
 * Sums three lattices of random values, blended smoothly between their points, into a grey image
 * on the CPU, then uploads it as a mipmapped repeating texture that the caller must unload.
 */
using Raylib_cs;

namespace Demolition.App.Rendering;

/// <summary>
/// The generated texture the lit shaders take their surface grain from: tileable value noise of a few octaves in
/// the red channel, around mid grey, repeating and filtered.
/// </summary>
internal static class MaterialGrain
{
    public static Texture2D Create(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(128, 128, 128, 255));
        // The fixed seed gives the same grain each run; reordering the octaves changes which draws
        // each lattice gets.
        var rng = new Random(7);
        float[] Lattice(int cells)
        {
            var v = new float[cells * cells];
            for (int i = 0; i < v.Length; i++) v[i] = (float)rng.NextDouble();
            return v;
        }
        // The weights add up to 1, so the sum stays within 0 to 1 and averages near 0.5.
        var octaves = new[] { (cells: 4, weight: 0.45f), (cells: 16, weight: 0.3f), (cells: 64, weight: 0.25f) };
        var lattices = octaves.Select(o => Lattice(o.cells)).ToArray();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float value = 0;
                for (int o = 0; o < octaves.Length; o++)
                {
                    int cells = octaves[o].cells;
                    // With size 256, x = 100 and 16 cells, fx is 6.25: column 6, a quarter of the
                    // way to column 7.
                    float fx = (float)x / size * cells, fy = (float)y / size * cells;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                    var l = lattices[o];
                    // The modulo wraps the last column and row to the first (of 4 cells, 3 + 1
                    // gives 0), so opposite edges join without a seam.
                    float a = l[y0 % cells * cells + x0 % cells], b = l[y0 % cells * cells + (x0 + 1) % cells];
                    float c = l[(y0 + 1) % cells * cells + x0 % cells], d = l[(y0 + 1) % cells * cells + (x0 + 1) % cells];
                    value += octaves[o].weight * Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
                }
                byte g = (byte)Math.Clamp((int)(value * 255f), 0, 255);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(g, g, g, (byte)255));
            }
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Trilinear filtering blends between mip levels, so they must exist first.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Flat at 0 and 1, which avoids creases along cell borders; 0.25 becomes 0.15625.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
