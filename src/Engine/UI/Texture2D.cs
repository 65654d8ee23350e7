using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// Pixels the renderer can upload: RGBA, 8 bits per channel, rows stored top row first (the order image files and
/// the host's texture upload use). <see cref="Version"/> changes when the pixels do, so a renderer can re-upload.
/// </summary>
[SharedByCopies]
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int Version { get; private set; }

    /// <summary>
    /// Builds a texture from a pixel function; <c>pixel(x, y)</c> is called with y = 0 at the BOTTOM row, like
    /// screen points, and the result is stored top row first.
    /// </summary>
    public static Texture2D FromPixels(string name, int width, int height, Func<int, int, Rendering.Color> pixel)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is out of range.");
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = row + x * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }
        return new Texture2D(name, width, height, bytes);
    }

    /// <summary>The colour at (x, y), y = 0 at the bottom row.</summary>
    public Rendering.Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Rendering.Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Marks the pixels changed after writing into <see cref="Rgba"/>.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
