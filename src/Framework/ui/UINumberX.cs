using System.Globalization;
using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>
/// Draws a number with digit images it makes itself as children, <see cref="space"/> local units apart, aligned
/// right (last digit at x = 0), centred or left (first digit at x = 0). Images beyond the digits are disabled, not removed.
/// </summary>
public sealed class UINumberX : UINumBase
{
    public enum AlignType { rihgt = 0, center = 1, left = 2 }

    public AlignType align;
    public NumFont? font;
    /// <summary>Distance between digit centres, local units.</summary>
    public float space;
    public List<Image> numbers = new();
    public bool inited;
    private long _value = long.MinValue;

    public override long Value
    {
        get => _value;
        set
        {
            if (Differs(ref _value, value)) SetNum(value);
        }
    }

    /// <summary>Once per widget: takes the image of every existing child, in child order, as the first slots.</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        foreach (var child in Node.Children)
            if (child.GetComponent<Image>() is { } img) numbers.Add(img);
    }

    /// <summary>A new child named <paramref name="name"/> on the widget's layer, scale 1, with a rect transform and an image.</summary>
    public Image CreatImgae(string name)
    {
        var node = new Node(name) { Layer = Node.Layer };
        node.SetParent(Node, false);
        node.Transform.LocalScale = Vector3.One;
        node.AddComponent<RectTransform>();
        return node.AddComponent<Image>();
    }

    public void SetNum(long num)
    {
        if (font == null)
        {
            EngineLog.Error($"UINumberX on {Node.Name}: no font is set; {num} is not drawn.");
            return;
        }
        var d = splitNum(Math.Max(0, num));
        int i = d.Count;
        Init();
        for (int p = 0; p < i; p++)
        {
            if (p >= numbers.Count) numbers.Add(CreatImgae(p.ToString(CultureInfo.InvariantCulture)));
            else if (!numbers[p].IsAlive()) numbers[p] = CreatImgae(p.ToString(CultureInfo.InvariantCulture));
            var img = numbers[p];
            float x = align switch
            {
                AlignType.rihgt => space * (p + 1 - i),
                AlignType.center => space * (p - (i * 0.5f - 0.5f)),
                _ => space * p,
            };
            img.Transform.LocalPosition = new Vector3(x, 1, 1);
            img.Enabled = true;
            img.sprite = font.NumSprite(d[p]);
            img.SetNativeSize();
        }
        for (int p = i; p < numbers.Count; p++)
            if (numbers[p].IsAlive()) numbers[p].Enabled = false;
    }
}
