/*
 * Tests the in-game progress bar, its percentage text and the level label. Rates are published
 * through the message broker, the panel tweens towards them, and the tests step frames to look at
 * the bar midway and at rest.
 */
using KestrelGame.Prefs;
using KestrelGame.UI;

namespace Demolition.Game.Tests.UI;

public class GamePanelTests
{
    private static PanelFixture Playing()
    {
        var f = new PanelFixture();
        f.StartPlaying();
        return f;
    }

    [Fact]
    public void Each_quick_rate_completes_the_running_tween_so_the_bar_lags_at_most_one_step()
    {
        using var f = Playing();
        var panel = f.Game!;
        PanelFixture.Rate(0.2f);
        f.Step(0.1f);
        Assert.InRange(panel.filledImage!.fillAmount, 0.01f, 0.19f);

        // The new rate first jumps the bar to the old target, 0.2, and only then starts towards
        // 0.5. Without that jump, quick updates would leave the bar further and further behind.
        PanelFixture.Rate(0.5f);
        Assert.Equal(0.2f, panel.filledImage.fillAmount);
        Assert.Equal("20%", panel.filledText!.text);
        f.Step(0.1f);
        Assert.InRange(panel.filledImage.fillAmount, 0.21f, 0.49f);

        PanelFixture.Rate(0.8f);
        Assert.Equal(0.5f, panel.filledImage.fillAmount);
        f.Step(0.1f);
        Assert.InRange(panel.filledImage.fillAmount, 0.51f, 0.79f);
        f.Step(0.3f);
        Assert.Equal(0.8f, panel.filledImage.fillAmount);
        Assert.Equal("80%", panel.filledText.text);
        Assert.Equal(0, f.World.Tweens.ActiveCount);
    }

    [Fact]
    public void The_percentage_is_rounded_down_and_reaches_both_ends()
    {
        using var f = Playing();
        var panel = f.Game!;
        // Rounding to nearest would turn 0.999 into 100% before the work is complete; the fall
        // from 1 to 0 shows that the bar also runs backwards.
        foreach (var (rate, text) in new[] { (0.456f, "45%"), (1f, "100%"), (0f, "0%"), (0.999f, "99%") })
        {
            PanelFixture.Rate(rate);
            f.Step(0.4f);
            Assert.Equal(text, panel.filledText!.text);
            Assert.Equal(rate, panel.filledImage!.fillAmount);
        }
        Assert.Equal("0%", UIGamePanel.FormatPercent(float.NaN));
    }

    [Fact]
    public void The_level_label_follows_the_stored_level()
    {
        using var f = Playing();
        Assert.Equal("LV1", f.Game!.levelText!.text);
        PrefsManager.currentLevel.value = 12;
        // No frame is stepped, so the label must react to the stored value itself.
        Assert.Equal("LV12", f.Game.levelText.text);
    }
}
