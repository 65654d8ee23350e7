using Demolition.Engine.UI;
using StbImageSharp;

namespace KestrelBasic.AD.KestrelAD;

/// <summary>
/// Decodes downloaded pictures in managed code; no native decoder ever sees bytes from the network. A body that
/// is not an image in a format the decoder reads, or whose size is out of bounds, is refused.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest side accepted: promotions are 300 x 300, and a huge declared size must not exhaust memory.</summary>
    public const int MaxSide = 2048;

    public static bool TryDecode(string name, byte[] data, out Texture2D texture, out string? why)
    {
        texture = null!;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info == null) { why = "not an image"; return false; }
            if (info.Value.Width is <= 0 or > MaxSide || info.Value.Height is <= 0 or > MaxSide)
            {
                why = $"size {info.Value.Width}x{info.Value.Height} is out of bounds";
                return false;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            texture = new Texture2D(name, image.Width, image.Height, image.Data);
            texture.Apply();
            why = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data with plain exceptions of several kinds.
            why = e.Message;
            return false;
        }
    }
}
