/*
 * Decodes an image file into four bytes per pixel, whatever channels it stores, so that tests can
 * read and count colours; alpha is decoded but left out of each result.
 */
using StbImageSharp;

namespace Demolition.App.Tests;

/// <summary>A decoded RGBA image; (x, y) from the top-left as files store it.</summary>
internal sealed class Png
{
    private readonly ImageResult _img;

    public Png(string path) => _img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public int Width => _img.Width;
    public int Height => _img.Height;

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows follow one another without padding: in an image 10 wide, (3, 2) is pixel 23 and
            // starts at byte 92.
            int i = (y * _img.Width + x) * 4;
            return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
        }
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs red, green and blue into one int, so pixels differing only in alpha count as one
        // colour.
        for (int i = 0; i < _img.Data.Length; i += 4) set.Add(_img.Data[i] << 16 | _img.Data[i + 1] << 8 | _img.Data[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels in a rectangle that satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        // x1 and y1 are exclusive, and clipping to the image makes a rectangle wholly outside it
        // count 0.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(this[x, y])) n++;
        return n;
    }
}
