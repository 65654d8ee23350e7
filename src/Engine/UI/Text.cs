using System.Numerics;

namespace Demolition.Engine.UI;

/// <summary>
/// A line or lines of text in the node's rectangle. <see cref="fontSize"/> is in canvas units (the renderer multiplies by
/// the canvas scale). Text outside the rectangle is not clipped. Width and height estimates serve layout without a font.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1f;

    public Text() => raycastTarget = false;

    public float preferredWidth
    {
        get
        {
            float best = 0;
            foreach (var line in _text.Split('\n')) best = MathF.Max(best, EstimateWidth(line, fontSize, fontStyle));
            return best;
        }
    }

    public float preferredHeight => _text.Length == 0 ? 0 : (_text.Count(c => c == '\n') + 1) * fontSize * 1.15f * lineSpacing;

    /// <summary>
    /// Width of one line in canvas units for a typical proportional sans font: about 0.55 em per Latin letter or digit,
    /// 0.3 em per space or narrow mark, 1 em per CJK or other wide character; bold adds 5 %.
    /// </summary>
    public static float EstimateWidth(string line, int fontSize, FontStyle style = FontStyle.Normal)
    {
        float em = 0;
        foreach (var ch in line)
        {
            if (ch is ' ' or '.' or ',' or ':' or ';' or '!' or '|' or 'i' or 'l' or 'I' or '\'') em += 0.3f;
            else if (ch is 'm' or 'w' or 'M' or 'W' or '%' or '@') em += 0.85f;
            else if (ch >= 0x2E80) em += 1f;
            else em += 0.55f;
        }
        return em * fontSize * (style == FontStyle.Bold ? 1.05f : 1f);
    }

    /// <summary>Where a block of the preferred size sits in <paramref name="area"/> for this alignment (lower-left corner).</summary>
    public Vector2 AlignedOrigin(Rect area, Vector2 block)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x = col switch { 0 => area.xMin, 1 => area.center.X - block.X * 0.5f, _ => area.xMax - block.X };
        float y = row switch { 0 => area.yMax - block.Y, 1 => area.center.Y - block.Y * 0.5f, _ => area.yMin };
        return new Vector2(x, y);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_text.Length == 0) return;
        // The text's block (glyphs are laid out by the renderer with its font).
        var area = rectTransform.rect;
        var block = new Vector2(preferredWidth, preferredHeight);
        var o = AlignedOrigin(area, block);
        vh.AddQuad(new Rect(o.X, o.Y, block.X, block.Y), color * tint, new Rect(0, 0, 1, 1));
    }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }
}
