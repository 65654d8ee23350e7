using Demolition.Engine.Rendering;

namespace Demolition.Engine.UI;

/// <summary>
/// One graphic as the renderer should draw it this frame. Rectangles are screen pixels, origin bottom-left, y up
/// (flip y for a top-left host: top = screenHeight - rect.yMax).
/// </summary>
/// <param name="Graphic">The component; switch on its type (Image, RawImage, Text, or a custom graphic) for its properties.</param>
/// <param name="ScreenRect">The node's whole rectangle on screen (axis-aligned bounds when rotated).</param>
/// <param name="DrawRect">The part that is drawn: the filled part of a filled image, the text block of a text, else <paramref name="ScreenRect"/>.</param>
/// <param name="Uv">Texture coordinates of <paramref name="DrawRect"/> (0-1, origin bottom-left).</param>
/// <param name="Color">Final colour: the graphic's colour times its button tint, alpha times the canvas groups' alpha.</param>
/// <param name="Clip">Draw only inside this screen rectangle, when set (a RectMask2D above).</param>
/// <param name="PixelsPerUnit">Screen pixels per canvas unit at the graphic (multiply a text's font size by it).</param>
/// <param name="Vertices">The graphic's mesh in screen pixels; triangles by <paramref name="Indices"/>. Custom graphics draw these.</param>
/// <param name="Indices">Three vertex indices per triangle.</param>
/// <param name="IsVisible">False when nothing is to be drawn (no vertices or zero alpha); such items still take raycasts.</param>
/// <param name="Raycastable">The graphic takes pointer hits (raycast target, canvas groups let raycasts through, its canvas has a raycaster).</param>
public readonly record struct UIDrawItem(
    Graphic Graphic,
    Rect ScreenRect,
    Rect DrawRect,
    Rect Uv,
    Color Color,
    Rect? Clip,
    float PixelsPerUnit,
    UIVertex[] Vertices,
    int[] Indices,
    bool IsVisible,
    bool Raycastable)
{
    public Sprite? Sprite => (Graphic as Image)?.sprite;
    public Texture2D? Texture => Graphic is RawImage raw ? raw.texture : (Graphic as Image)?.sprite?.texture;
    public Text? Text => Graphic as Text;
}
