/*
 * Checks the widgets that show numbers as digit sprites: splitting a value into digits, filling
 * fixed slots, laying out generated images, and rolling a value over time. UINumber and UINumberX
 * turn Value into sprites taken from the fixture's font, and f.Shown reads those images back as
 * characters, with '-' for a hidden one. UINumGun writes to the Value of a UINumBase as frames
 * pass, so its tests drive it with chosen frame lengths.
 */
using Demolition.Engine.UI;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

public class NumberWidgetTests
{
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a split that went through
    /// floating point would lose the final 3. Negative input gives negative digits, -42 becoming
    /// -4, -2, and long.MinValue is included because negating it overflows.
    /// </summary>
    [Theory]
    [InlineData(0L, new long[] { 0 })]
    [InlineData(7L, new long[] { 7 })]
    [InlineData(10L, new long[] { 1, 0 })]
    [InlineData(9007199254740993L, new long[] { 9, 0, 0, 7, 1, 9, 9, 2, 5, 4, 7, 4, 0, 9, 9, 3 })]
    [InlineData(long.MaxValue, new long[] { 9, 2, 2, 3, 3, 7, 2, 0, 3, 6, 8, 5, 4, 7, 7, 5, 8, 0, 7 })]
    [InlineData(-42L, new long[] { -4, -2 })]
    [InlineData(long.MinValue, new long[] { -9, -2, -2, -3, -3, -7, -2, 0, -3, -6, -8, -5, -4, -7, -7, -5, -8, 0, -8 })]
    public void splitNum_gives_the_decimal_digits_most_significant_first(long num, long[] digits) =>
        Assert.Equal(digits, UINumBase.splitNum(num));

    /// <summary>
    /// With four slots, 42 aligned right leaves two leading slots, which show 0 or are hidden
    /// depending on showZreo. Aligned left, the flag makes no difference. A value that is too long
    /// keeps its leading digits, so 123456 shows 1234, and -5 shows as 0.
    /// </summary>
    [Theory]
    // align, showZreo, value → the four slots ('-' hidden)
    [InlineData(UINumber.AlignType.rihgt, true, 42L, "0042")]
    [InlineData(UINumber.AlignType.rihgt, false, 42L, "--42")]
    [InlineData(UINumber.AlignType.left, false, 7L, "7---")]
    [InlineData(UINumber.AlignType.left, true, 7L, "7---")]
    [InlineData(UINumber.AlignType.rihgt, false, -5L, "---0")]
    [InlineData(UINumber.AlignType.rihgt, false, 123456L, "1234")]
    [InlineData(UINumber.AlignType.left, false, 0L, "0---")]
    public void UINumber_fills_its_slots_by_alignment(UINumber.AlignType align, bool zeros, long value, string shown)
    {
        using var f = new WidgetFixture();
        var w = f.Box("num", 200, 50).AddComponent<UINumber>();
        for (int i = 0; i < 4; i++) w.numbers.Add(f.Box("slot" + i, 50, 50, w.Node).AddComponent<Image>());
        w.font = f.Font;
        w.align = align;
        w.showZreo = zeros;
        w.Value = value;
        Assert.Equal(shown, string.Concat(w.numbers.Select(f.Shown)));
    }

    [Fact]
    public void A_number_widget_draws_on_its_first_assignment_and_not_again_for_the_same_value()
    {
        using var f = new WidgetFixture();
        var w = f.Box("num", 200, 50).AddComponent<UINumber>();
        var slot = f.Box("slot", 50, 50, w.Node).AddComponent<Image>();
        w.numbers.Add(slot);
        w.font = f.Font;
        // Zero is also the default of a number, so the first assignment must draw even though the
        // value seems unchanged.
        w.Value = 0;
        Assert.Same(f.Digits[0], slot.sprite);
        // Clearing the sprite works as a probe: it stays null if the equal assignment is skipped,
        // and returns if the widget redraws.
        slot.sprite = null;
        w.Value = 0;
        Assert.Null(slot.sprite);
        w.Value = 3;
        Assert.Same(f.Digits[3], slot.sprite);
    }

    /// <summary>
    /// Three digits spaced 20 apart span 40. Aligned right, the last digit sits at 0 and the first
    /// at -40; centred, the row runs from -20 to 20; aligned left, it starts at 0.
    /// </summary>
    [Theory]
    [InlineData(UINumberX.AlignType.rihgt, new float[] { -40, -20, 0 })]
    [InlineData(UINumberX.AlignType.center, new float[] { -20, 0, 20 })]
    [InlineData(UINumberX.AlignType.left, new float[] { 0, 20, 40 })]
    public void UINumberX_lays_out_the_digits_it_makes_and_disables_the_spare_ones(UINumberX.AlignType align, float[] xs)
    {
        using var f = new WidgetFixture();
        var node = f.Box("numx", 200, 50);
        // An Image already under the node becomes the first digit, so two more are made for 123,
        // and they are named after their index.
        var existing = f.Box("kept", 10, 10, node).AddComponent<Image>();
        var w = node.AddComponent<UINumberX>();
        w.font = f.Font;
        w.space = 20;
        w.align = align;
        w.Value = 123;
        Assert.Equal(3, w.numbers.Count);
        Assert.Same(existing, w.numbers[0]);
        Assert.Equal(["kept", "1", "2"], w.numbers.Select(i => i.Node.Name));
        Assert.Equal(xs, w.numbers.Select(i => i.Transform.LocalPosition.X));
        Assert.All(w.numbers, i => Assert.Equal((1f, 1f), (i.Transform.LocalPosition.Y, i.Transform.LocalPosition.Z)));
        Assert.Equal("123", string.Concat(w.numbers.Select(f.Shown)));
        Assert.Equal(f.Digits[1].size, w.numbers[0].rectTransform.sizeDelta);

        // Going from three digits to one hides the two spare images and keeps them as children,
        // ready for a longer value.
        w.Value = 5;
        Assert.Equal("5--", string.Concat(w.numbers.Select(f.Shown)));
        Assert.Equal(3, node.Children.Count);
    }

    [Fact]
    public void NumFont_maps_digits_only()
    {
        using var f = new WidgetFixture();
        var before = Enumerable.Range(0, 10).Select(i => f.Font.NumSprite(i)).ToList();
        f.Font.SetSprite("10", f.Digits[0]);
        f.Font.SetSprite("x", f.Digits[0]);
        // A lenient integer parse would accept the leading space and replace the sprite for 1, so
        // this key checks that the match is strict.
        f.Font.SetSprite(" 1", f.Digits[0]);
        Assert.Equal(before, Enumerable.Range(0, 10).Select(i => f.Font.NumSprite(i)));
        Assert.Null(f.Font.NumSprite(10));
        Assert.Null(f.Font.NumSprite(-1));
        f.Font.SetSprite("4", f.Digits[9]);
        Assert.Same(f.Digits[9], f.Font.NumSprite(4));
    }

    [Fact]
    public void UINumGun_rolls_linearly_and_stops_on_the_end_value()
    {
        using var f = new WidgetFixture();
        var target = f.Box("n", 10, 10).AddComponent<UINumBase>();
        var gun = f.Box("gun", 10, 10).AddComponent<UINumGun>();
        gun.num = target;
        // SetData already writes the start value to the target; the roll itself begins with
        // GunDong.
        gun.SetData(0, 100, 2);
        Assert.Equal(0, target.Value);
        gun.GunDong();
        for (int i = 0; i < 60; i++) f.Frame(1 / 60f);
        // Sixty frames of 1/60 s cover about half of the 2 seconds, so the value is near 50.
        // Rounding in the summed float times can leave it just below, hence 49 is accepted.
        Assert.InRange(target.Value, 49, 50);
        for (int i = 0; i < 60; i++) f.Frame(1 / 60f);
        Assert.Equal(100, target.Value);
        Assert.False(gun.open);
        // Once the gun has closed it no longer writes, so a value set by hand survives the next
        // frame.
        target.Value = 7;
        f.Frame();
        Assert.Equal(7, target.Value);
    }

    /// <summary>
    /// The cases overshoot the duration (four frames of 0.3 s against 1 s), count downwards, last
    /// zero seconds, or end on 16777217, which is 2^24 + 1 and cannot be held by a float. The
    /// int.MaxValue case stops just short of the end at 0.999 s, where an overflow would show.
    /// </summary>
    [Theory]
    // start, end, seconds, frame lengths
    [InlineData(0, 230, 1f, new float[] { 0.3f, 0.3f, 0.3f, 0.3f })]
    [InlineData(0, 16777217, 0.5f, new float[] { 0.017f, 0.2f, 5f })]
    [InlineData(500, -3, 1f, new float[] { 2f })]
    [InlineData(0, 90, 0f, new float[] { 0.016f })]
    [InlineData(0, int.MaxValue, 1f, new float[] { 0.999f, 0.0011f })]
    public void UINumGun_ends_exactly_on_the_end_value_whatever_the_frame_times(int start, int end, float seconds, float[] frames)
    {
        using var f = new WidgetFixture();
        var target = f.Box("n", 10, 10).AddComponent<UINumBase>();
        var gun = f.Box("gun", 10, 10).AddComponent<UINumGun>();
        gun.num = target;
        gun.SetData(start, end, seconds);
        gun.GunDong();
        // The bounds are sorted because a roll may run downwards, as from 500 to -3.
        long lo = Math.Min(start, end), hi = Math.Max(start, end);
        foreach (var dt in frames)
        {
            f.Frame(dt);
            Assert.InRange(target.Value, lo, hi);
        }
        Assert.Equal(end, target.Value);
        Assert.False(gun.open);
    }
}
