using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>
/// A named picture: a size in pixels and, for pictures the game makes itself, the texture that holds them.
/// A sprite without a texture names a picture the host may supply; without one it draws as a flat rectangle.
/// </summary>
[SharedByCopies]
public sealed partial class Sprite
{
    public Sprite(string name, int width, int height, Texture2D? texture = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        this.name = name;
        this.texture = texture;
        rect = new Rect(0, 0, width, height);
    }

    /// <summary>A sprite over a part of <paramref name="texture"/> (texture pixels, origin bottom-left), as cut from a sheet.</summary>
    public Sprite(string name, Texture2D texture, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.width > 0 && rect.height > 0) || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The sprite {name} {rect} does not lie inside its {texture.Width}x{texture.Height} texture.");
        this.name = name;
        this.texture = texture;
        this.rect = rect;
    }

    public string name { get; }
    public Texture2D? texture { get; }
    /// <summary>The sprite's part of its texture, in texture pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    public Vector2 size => rect.size;

    /// <summary>The sprite's part of its texture in texture coordinates (0-1, origin bottom-left).</summary>
    public Rect uvRect => texture == null
        ? new Rect(0, 0, 1, 1)
        : new Rect(rect.x / texture.Width, rect.y / texture.Height, rect.width / texture.Width, rect.height / texture.Height);

    /// <summary>A sprite over a texture made from a pixel function (y = 0 at the bottom row).</summary>
    public static Sprite Generated(string name, int width, int height, Func<int, int, Rendering.Color> pixel) =>
        new(name, width, height, Texture2D.FromPixels(name, width, height, pixel));

    public override string ToString() => $"Sprite({name} {rect.width}x{rect.height})";
}
