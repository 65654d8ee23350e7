using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.UI;

/// <summary>A sprite (or a flat colour when it has none) over the node's rectangle; a filled image shows a part of it.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom) edge, 1 from the right (or top) edge.</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;

    /// <summary>Share of a filled image that shows, clamped to 0-1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The part of <paramref name="r"/> that is drawn, and the matching part of the texture coordinates.</summary>
    public (Rect rect, Rect uv) FilledPart(Rect r, Rect uv)
    {
        if (type != ImageType.Filled) return (r, uv);
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f, uw = uv.width * f;
            return fillOrigin == 1
                ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height))
                : (r with { width = w }, uv with { width = uw });
        }
        float h = r.height * f, uh = uv.height * f;
        return fillOrigin == 1
            ? (new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - uh, uv.width, uh))
            : (r with { height = h }, uv with { height = uh });
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var (r, uv) = FilledPart(rectTransform.rect, sprite?.uvRect ?? new Rect(0, 0, 1, 1));
        if (r.width <= 0 || r.height <= 0) return;
        vh.AddQuad(r, color * tint, uv);
    }

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.size;
    }
}
