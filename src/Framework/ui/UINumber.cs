using Demolition.Engine.Logging;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>
/// Draws a number into a fixed row of digit images placed in advance, right- or left-aligned. With more digits than
/// slots the most significant ones show; a negative number draws as 0.
/// </summary>
public sealed class UINumber : UINumBase
{
    public enum AlignType { rihgt = 0, left = 1 }

    public AlignType align;
    public NumFont? font;
    /// <summary>The digit slots, left to right.</summary>
    public List<Image> numbers = new();
    /// <summary>With right alignment, show the 0 picture in empty leading slots instead of hiding them.</summary>
    public bool showZreo;
    private long _value = long.MinValue;

    public override long Value
    {
        get => _value;
        set
        {
            if (Differs(ref _value, value)) SetNum(value);
        }
    }

    public void SetNum(long num)
    {
        if (font == null)
        {
            EngineLog.Error($"UINumber on {Node.Name}: no font is set; {num} is not drawn.");
            return;
        }
        var d = splitNum(Math.Max(0, num));
        int n = numbers.Count, i = Math.Min(d.Count, n);
        if (align == AlignType.rihgt)
        {
            for (int s = 0; s < n - i; s++)
            {
                if (numbers[s] == null) continue;
                numbers[s].Node.SetActive(showZreo);
                if (showZreo) numbers[s].sprite = font.NumSprite(0);
            }
            for (int k = 0; k < i; k++) Show(numbers[n - i + k], d[k]);
        }
        else
        {
            for (int k = 0; k < i; k++) Show(numbers[k], d[k]);
            for (int s = i; s < n; s++) numbers[s]?.Node.SetActive(false);
        }
    }

    private void Show(Image? slot, long digit)
    {
        if (slot == null) return;
        slot.Node.SetActive(true);
        slot.sprite = font!.NumSprite(digit);
    }
}
