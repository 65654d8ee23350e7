using Demolition.Engine.Scene;
using Demolition.Engine.UI;

namespace KestrelBasic.UI;

/// <summary>The ten digit pictures of a number widget, one per decimal digit.</summary>
public sealed class NumFont : Component
{
    public Sprite? num_0, num_1, num_2, num_3, num_4, num_5, num_6, num_7, num_8, num_9;

    /// <summary>The picture of digit <paramref name="num"/> (0-9); none for any other number.</summary>
    public Sprite? NumSprite(long num) => num switch
    {
        0 => num_0,
        1 => num_1,
        2 => num_2,
        3 => num_3,
        4 => num_4,
        5 => num_5,
        6 => num_6,
        7 => num_7,
        8 => num_8,
        9 => num_9,
        _ => null,
    };

    /// <summary>Replaces the picture of the digit named by <paramref name="num"/>, which must be exactly "0" … "9"; other strings are ignored.</summary>
    public void SetSprite(string num, Sprite? sprite)
    {
        switch (num)
        {
            case "0": num_0 = sprite; break;
            case "1": num_1 = sprite; break;
            case "2": num_2 = sprite; break;
            case "3": num_3 = sprite; break;
            case "4": num_4 = sprite; break;
            case "5": num_5 = sprite; break;
            case "6": num_6 = sprite; break;
            case "7": num_7 = sprite; break;
            case "8": num_8 = sprite; break;
            case "9": num_9 = sprite; break;
        }
    }

    /// <summary>Sets all ten pictures from a list of at least ten, digit 0 first (e.g. a sheet cut by <see cref="SpriteSheet.Digits"/>).</summary>
    public void SetSprites(IReadOnlyList<Sprite> digits)
    {
        if (digits.Count < 10) throw new ArgumentException($"Ten digit pictures are needed, got {digits.Count}.", nameof(digits));
        for (int i = 0; i < 10; i++) SetSprite(i.ToString(System.Globalization.CultureInfo.InvariantCulture), digits[i]);
    }
}
