using System.Globalization;
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace KestrelGame.UI;

/// <summary>A number widget that writes its value as decimal text into a text of the panel (for the rolling gold).</summary>
public sealed class UINumberText : UINumBase
{
    public Text? text;
    private long _value = long.MinValue;

    public override long Value
    {
        get => _value;
        set
        {
            if (Differs(ref _value, value) && text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
