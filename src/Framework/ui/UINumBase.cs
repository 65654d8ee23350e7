using Demolition.Engine.Scene;

namespace KestrelBasic.UI;

/// <summary>The common base of number widgets: a whole number that subclasses draw.</summary>
public class UINumBase : Component
{
    private long _stored;

    public virtual long Value
    {
        get => _stored;
        set => _stored = value;
    }

    /// <summary>Stores <paramref name="value"/> in <paramref name="shown"/> when it differs; true when it did (the widget then redraws).</summary>
    protected static bool Differs(ref long shown, long value)
    {
        if (shown == value) return false;
        shown = value;
        return true;
    }

    /// <summary>
    /// The decimal digits of <paramref name="num"/>, most significant first; [0] for 0. A negative number gives
    /// negative digits (the widgets pass numbers clamped to 0 or more).
    /// </summary>
    public static List<long> splitNum(long num)
    {
        var digits = new List<long>();
        if (num == 0)
        {
            digits.Add(0);
            return digits;
        }
        while (true)
        {
            digits.Insert(0, num % 10);
            if (num >= -9 && num <= 9) break;
            num /= 10;
        }
        return digits;
    }
}
