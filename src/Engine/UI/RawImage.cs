namespace Demolition.Engine.UI;

/// <summary>A texture drawn over the node's rectangle, showing <see cref="uvRect"/> of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, in texture coordinates (0-1, origin bottom-left).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        vh.AddQuad(r, color * tint, uvRect);
    }

    public override void SetNativeSize()
    {
        if (texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new System.Numerics.Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height);
    }
}
