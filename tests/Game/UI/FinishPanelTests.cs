/*
 * Covers the end of a level: grading, gold payment, and the ways on from the finish panel. Most
 * tests start play on a PanelFixture, end it through Win with a chosen play time, then tap a
 * button and look at the next hall, the stored preferences and the level nodes. Preferences that
 * the first hall must already show are set in beforeStart, which has to run before the hall is
 * built. Gold is paid when the level finishes, not when a button is tapped.
 */
using Demolition.Engine.Scene;
using KestrelGame.Game;
using KestrelGame.Prefs;
using KestrelGame.UI;

namespace Demolition.Game.Tests.UI;

public class FinishPanelTests
{
    public static TheoryData<float, int, int> Grades => new()
    {
        // play time, stars, gold (three stars up to 30 s for 50, two up to 60 s for 30, else one for 10)
        { 0f, 3, 50 },
        { 30f, 3, 50 },
        { 30.001f, 2, 30 },
        { 60f, 2, 30 },
        { 60.001f, 1, 10 },
        { 1000f, 1, 10 },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void Stars_are_graded_with_the_bounds_included(float playTime, int stars, int gold) =>
        Assert.Equal((stars, gold), UIGameFinishPanel.Grade(playTime, PanelFixture.Level(1)));

    [Fact]
    public void A_two_star_finish_lights_two_stars_pays_the_gold_and_the_next_hall_shows_the_sum()
    {
        using var f = new PanelFixture(beforeStart: _ => PrefsManager.gold.value = 120);
        Assert.Equal("120", f.Hall!.goldText!.text);
        f.StartPlaying();
        // Exactly 60 seconds is still two stars, so 30 gold is added to the 120.
        f.Win(playTime: 60f);

        var finish = f.Finish!;
        Assert.Equal(GameState.GameFinish, f.State);
        Assert.Equal(2, finish.star);
        // The gold rolls up from 0 to what was earned; the stored gold has it at once.
        Assert.InRange(int.Parse(finish.goldText!.text), 0, 29);
        f.Step(UIGameFinishPanel.GoldRollSeconds);
        Assert.Equal("30", finish.goldText!.text);
        Assert.Equal("LV1", finish.levelText!.text);
        Assert.Equal(150, PrefsManager.gold.value);
        // The settings are read directly to prove the sum was saved; the default of -1 would
        // reveal a missing key.
        Assert.Equal(150, f.World.Settings.GetInt("gold", -1));
        var bright = finish.brightStarSprite;
        // Sprites are compared by identity, giving one flag per star image in order.
        Assert.Equal(new[] { true, true, false }, finish.starImages.Select(i => ReferenceEquals(i.sprite, bright)));

        f.Tap(finish.nextLevelBtn!);
        Assert.Equal(GameState.Hall, f.State);
        Assert.True(finish.IsDestroyed);
        Assert.Null(f.Game);
        Assert.Null(f.Input);
        Assert.Equal("150", f.Hall!.goldText!.text);
    }

    [Fact]
    public void Next_level_stores_the_new_level_before_it_is_chosen()
    {
        using var f = new PanelFixture(beforeStart: _ => PrefsManager.currentLevel.value = 4);
        // Three levels: level 4 plays the first entry again, level 5 the second.
        Assert.NotNull(f.World.Find("Level1"));
        f.StartPlaying();
        f.Win(playTime: 10f);
        Assert.Equal("LV4", f.Finish!.levelText!.text);

        f.Tap(f.Finish.nextLevelBtn!);
        Assert.Equal(5, PrefsManager.currentLevel.value);
        // Checked before any frame passes: had the level been chosen ahead of storing 5, this
        // would still name the first template.
        Assert.Equal("UITest/Level2", f.Manager.levelInfo!.template);
        f.World.Step(PanelFixture.FrameSeconds);
        Assert.NotNull(f.World.Find("Level2"));
        Assert.Null(f.World.Find("Level1"));
    }

    [Fact]
    public void Gold_and_level_stop_at_the_largest_int_instead_of_wrapping_negative()
    {
        using var f = new PanelFixture(beforeStart: _ =>
        {
            // Adding 50 gives 2147483650, three above the largest int, so plain addition would
            // wrap to a negative total.
            PrefsManager.gold.value = 2147483600;
            PrefsManager.currentLevel.value = int.MaxValue;
        });
        f.StartPlaying();
        f.Win(playTime: 10f); // three stars: 50 gold
        Assert.Equal(int.MaxValue, PrefsManager.gold.value);
        f.Tap(f.Finish!.nextLevelBtn!);
        Assert.Equal(int.MaxValue, PrefsManager.currentLevel.value);
        Assert.Equal((int.MaxValue, int.MaxValue), (f.World.Settings.GetInt("gold"), f.World.Settings.GetInt("currentLevel")));
    }

    [Fact]
    public void Retry_plays_the_same_level_again_from_a_fresh_hall()
    {
        using var f = new PanelFixture();
        f.StartPlaying();
        f.Win(playTime: 45f);
        // The new level has the same name, so the old node is kept here to tell its destruction
        // apart from the arrival of its successor.
        var first = f.World.Find("Level1");
        f.Tap(f.Finish!.resetBtn!);

        Assert.Equal(1, PrefsManager.currentLevel.value);
        Assert.Equal(GameState.Hall, f.State);
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(f.World.Find("Level1"));
        // The hall being the sole open panel shows that the game, input and finish panels were
        // closed.
        Assert.Equal(new[] { f.Hall! }, f.Ui.m_UIOpening.Values);
        Assert.Equal("30", f.Hall!.goldText!.text);

        // The new hall starts play again.
        f.StartPlaying();
        Assert.Equal(GameState.Playing, f.State);
        Assert.Equal("0%", f.Game!.filledText!.text);
    }

    [Fact]
    public void A_finish_with_too_few_star_images_still_pays_and_logs()
    {
        using var f = new PanelFixture();
        f.StartPlaying();
        // The finish is driven by hand so that a star image can be removed between the panel's
        // opening and the frame that lights the stars. Setting playTime to 1 overrides the 3.1
        // seconds stepped and earns three stars.
        PanelFixture.Rate(0.95f);
        f.Step(3.1f);
        f.Manager.playTime = 1f;
        PanelFixture.Rate(1f);
        var finish = f.Finish!;
        finish.starImages.RemoveAt(2);
        f.World.Step(PanelFixture.FrameSeconds);
        Assert.Equal(50, PrefsManager.gold.value);
        Assert.True(f.HasError("3 stars earned but only 2 star images"));
        Assert.All(finish.starImages, i => Assert.Same(finish.brightStarSprite, i.sprite));
    }
}
