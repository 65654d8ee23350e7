using System.Globalization;
using Raylib_cs;

namespace Demolition.Render.Bench;

/// <summary>Compares two pictures of the same size: pixels that differ, by how much at most, and where the first few are.</summary>
internal static class PixelDiff
{
    /// <param name="marked">Where to write the second picture with the differing pixels in magenta (none when null).</param>
    public static int Run(string a, string b, string? marked = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0)
            {
                Console.WriteLine($"sizes differ or unreadable: {ia.Width}x{ia.Height} vs {ib.Width}x{ib.Height}");
                return 2;
            }
            int differ = 0, worst = 0, clear = 0;
            var first = new List<string>();
            for (int y = 0; y < ia.Height; y++)
            {
                for (int x = 0; x < ia.Width; x++)
                {
                    var p = Raylib.GetImageColor(ia, x, y);
                    var q = Raylib.GetImageColor(ib, x, y);
                    int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                    if (d == 0) continue;
                    if (marked != null) Raylib.ImageDrawPixel(ref ib, x, y, new Color(255, 0, 255, 255));
                    differ++;
                    if (d > 8) clear++;
                    worst = Math.Max(worst, d);
                    if (first.Count < 8) first.Add($"({x},{y}) {p.R},{p.G},{p.B} vs {q.R},{q.G},{q.B}");
                }
            }
            if (marked != null) Raylib.ExportImage(ib, marked);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{differ} of {ia.Width * ia.Height} pixels differ ({clear} by more than 8), by at most {worst}") + (first.Count > 0 ? ": " + string.Join("; ", first) : ""));
            return differ == 0 ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    /// <summary>A part of a picture enlarged (each pixel a block) so that single pixels can be looked at.</summary>
    public static int Zoom(string source, string target, int x, int y, int width, int height, int times)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(source);
        if (image.Width == 0) return 2;
        Raylib.ImageCrop(ref image, new Rectangle(x, y, width, height));
        Raylib.ImageResizeNN(ref image, width * times, height * times);
        Raylib.ExportImage(image, target);
        Raylib.UnloadImage(image);
        return 0;
    }
}
