/*
 * Drives the level map, level replays, best results and the celebration after the last level
 * through the real panels, by tapping and dragging at screen points and then reading labels,
 * manager state and stored settings. Two values decide what is played: the stored current level,
 * and the manager's replayLevel, which is 0 for a plain play. The order of steps matters:
 * StartPlaying needs the hall open, Win needs a running level, and the Next and Reset buttons
 * exist only once the finish panel is up. Tapping either brings the hall back, so a test can then
 * play another round.
 */
using System.Numerics;
using Demolition.Engine.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;
using KestrelGame.UI;

namespace Demolition.Game.Tests.UI;

public class LevelMapTests
{
    /// <summary>
    /// The stored level is written after the scene is built but before its first frame, so the hall
    /// starts with that level already in place.
    /// </summary>
    private static PanelFixture Ten(int currentLevel) =>
        new(levels: Enumerable.Range(1, 10).Select(PanelFixture.Level).ToList(), beforeStart: _ => PrefsManager.currentLevel.value = currentLevel);

    /// <summary>
    /// Needs the hall open. The extra frame after the lookup lets the new panel run once before its
    /// cells are read.
    /// </summary>
    private static UILevelMapPanel OpenMap(PanelFixture f)
    {
        f.Tap(f.Hall!.levelsBtn!);
        var map = f.Panel<UILevelMapPanel>(Const.UILevelMapPanel_Path);
        Assert.NotNull(map);
        f.World.Step(PanelFixture.FrameSeconds);
        return map!;
    }

    /// <summary>
    /// Cells are reused while scrolling, so an inactive one may still carry an old level number and
    /// is passed over. Single throws when the level is off view or shown by two cells.
    /// </summary>
    private static UILevelCell Cell(UILevelMapPanel map, int level) => map.cells.Single(c => c.level == level && c.Node.ActiveSelf);

    [Fact]
    public void The_map_shows_every_level_with_its_best_result_and_locks_the_later_ones()
    {
        using var f = Ten(currentLevel: 3);
        // The result is offered before the map opens, so the cell for level 1 has a record to show
        // when it is filled.
        LevelRecords.Current.Of(1).Offer(2, 42.5f);
        Assert.Equal("LEVEL 3", f.Hall!.levelText!.text);
        Assert.Equal("Level3", f.Hall.levelNameText!.text);
        var map = OpenMap(f);

        // Ten levels but nine cells: level 10 has no cell until scrolling frees one.
        Assert.Equal(9, map.cells.Count);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], map.cells.Where(c => c.Node.ActiveSelf).Select(c => c.level).Order());
        var one = Cell(map, 1);
        Assert.Equal("BEST 42.5 s", one.timeText!.text);
        // Lit stars are told apart by sprite identity, so the two stars offered above must give
        // exactly two images holding the cell's own brightStar.
        Assert.Equal(2, one.starImages.Count(s => ReferenceEquals(s.sprite, one.brightStar)));
        Assert.Equal("NOT WON YET", Cell(map, 2).timeText!.text);
        Assert.Equal("PLAY NOW", Cell(map, 3).timeText!.text);
        Assert.True(Cell(map, 3).unlocked);
        Assert.False(Cell(map, 4).unlocked);
        Assert.Equal("LOCKED", Cell(map, 4).nameText!.text);

        // The grid is taller than the view: dragging up brings the last row in on the cells of the first.
        var scroll = map.scroll!;
        Assert.True(scroll.vertical);
        Assert.False(scroll.horizontal);
        var view = RectTransformUtility.ScreenRect(scroll.Node);
        var from = view.center;
        f.World.Input.SetPointer(from, true);
        f.World.Step(PanelFixture.FrameSeconds);
        // The pointer travels one view height in ten moves with a frame after each, so the scroll
        // sees a continuous drag; at i = 3 it is 0.3 of the height above the start.
        for (int i = 1; i <= 10; i++)
        {
            f.World.Input.MovePointer(from + new Vector2(0, view.height * i / 10f));
            f.World.Step(PanelFixture.FrameSeconds);
        }
        f.World.Input.SetPointer(from + new Vector2(0, view.height), false);
        f.World.Step(PanelFixture.FrameSeconds);
        f.World.Step(PanelFixture.FrameSeconds);
        var shown = map.cells.Where(c => c.Node.ActiveSelf).Select(c => c.level).Order().ToList();
        Assert.Contains(10, shown);
        Assert.DoesNotContain(1, shown);
        // A reused cell must not repeat a level that another active cell already shows.
        Assert.Equal(shown.Distinct().Count(), shown.Count);
        Assert.Equal(3, f.Manager.PlayingLevel); // a drag is no choice
    }

    [Fact]
    public void Choosing_an_earlier_level_replays_it_and_keeps_the_stored_current_level()
    {
        using var f = Ten(currentLevel: 3);
        var map = OpenMap(f);
        f.Tap(Cell(map, 4).button!); // locked
        Assert.NotNull(f.Panel<UILevelMapPanel>(Const.UILevelMapPanel_Path));

        // An unlocked cell closes the map and stays in the hall with the level made ready; play
        // begins only with the start button.
        f.Tap(Cell(map, 1).button!);
        Assert.Null(f.Panel<UILevelMapPanel>(Const.UILevelMapPanel_Path));
        Assert.Equal(GameState.Hall, f.State);
        Assert.Equal("UITest/Level1", f.Manager.levelInfo!.template);
        Assert.Equal("LEVEL 1", f.Hall!.levelText!.text);

        f.StartPlaying();
        Assert.Equal(GameState.Playing, f.State);
        Assert.Equal("LV1", f.Game!.levelText!.text);
        f.Win(playTime: 20f);
        Assert.Equal(GameState.GameFinish, f.State);
        Assert.Equal("LV1", f.Finish!.levelText!.text);
        // 20 s is within the 30 s limit for three stars. The defaults of 0 make a missing record
        // fail the comparison.
        Assert.Equal((3, 20f), (f.World.Settings.GetInt("level1_stars", 0), f.World.Settings.GetFloat("level1_bestTime", 0)));

        // Next after a replay plays the level after it, as a replay while it is before the current one.
        f.Tap(f.Finish.nextLevelBtn!);
        // Winning the replay of level 1 moves on to level 2 but leaves the stored level at 3.
        Assert.Equal(3, PrefsManager.currentLevel.value);
        Assert.Equal("UITest/Level2", f.Manager.levelInfo!.template);
        f.StartPlaying();
        f.Win(playTime: 50f);
        f.Tap(f.Finish!.nextLevelBtn!);
        // The level after 2 is the stored level 3 itself, so the replay ends: replayLevel falls
        // back to 0 while the stored level is still 3.
        Assert.Equal((3, 0), (PrefsManager.currentLevel.value, f.Manager.replayLevel));
        Assert.Equal("UITest/Level3", f.Manager.levelInfo!.template);

        // Choosing the current level on the map is a plain play: its Next advances the stored level.
        map = OpenMap(f);
        f.Tap(Cell(map, 3).button!);
        Assert.Equal(0, f.Manager.replayLevel);
        f.StartPlaying();
        f.Win(playTime: 50f);
        f.Tap(f.Finish!.nextLevelBtn!);
        Assert.Equal(4, PrefsManager.currentLevel.value);
    }

    [Fact]
    public void A_best_result_is_only_replaced_by_a_better_one()
    {
        using var f = new PanelFixture();
        var record = LevelRecords.Current.Of(1);
        // Three stars in 1 s beats the coming win, which also earns three stars (12 s is under 30)
        // but is slower, so the record stays and the best label is hidden.
        record.Offer(3, 1.0f);
        f.StartPlaying();
        f.Win(playTime: 12f);
        Assert.False(f.Finish!.bestText!.Node.ActiveSelf);
        Assert.Equal("TIME 12.0 s", f.Finish.timeText!.text);
        Assert.Contains("3 \u2605 UP TO 30.0 s", f.Finish.limitsText!.text);
        Assert.Equal((3, 1.0f), (f.World.Settings.GetInt("level1_stars", 0), f.World.Settings.GetFloat("level1_bestTime", 0)));

        f.Tap(f.Finish.resetBtn!);
        // The old record has to go first, since an offer of one star in 70 s would lose to three
        // stars in 1 s.
        record.Delete();
        record.Offer(1, 70f);
        f.StartPlaying();
        // 65 s is past the two-star limit of 60 and inside the one-star limit of 90: the stars are
        // equal, and the shorter time replaces 70 s.
        f.Win(playTime: 65f);
        Assert.True(f.Finish!.bestText!.Node.ActiveSelf);
        Assert.Equal((1, 65f), (f.World.Settings.GetInt("level1_stars", 0), f.World.Settings.GetFloat("level1_bestTime", 0)));
        f.Tap(f.Finish.resetBtn!);
        f.StartPlaying();
        // 45 s falls between the limits of 30 and 60, so both the stars and the time improve.
        f.Win(playTime: 45f);
        Assert.Equal((2, 45f), (f.World.Settings.GetInt("level1_stars", 0), f.World.Settings.GetFloat("level1_bestTime", 0)));
    }

    [Fact]
    public void Clearing_the_last_level_is_celebrated_once_before_the_first_comes_again()
    {
        // The fixture makes three levels by default, so a stored level of 3 puts the player on the
        // last one.
        using var f = new PanelFixture(beforeStart: _ => PrefsManager.currentLevel.value = 3);
        Assert.False(f.Hall!.clearedNode!.ActiveSelf);
        f.StartPlaying();
        f.Win(playTime: 10f);
        f.Tap(f.Finish!.nextLevelBtn!);
        Assert.Equal("UITest/Level1", f.Manager.levelInfo!.template);
        Assert.True(f.Hall!.clearedNode!.ActiveSelf);
        // The stored flag outlives the hall panel that showed the celebration.
        Assert.Equal(1, f.World.Settings.GetInt(LevelRecords.AllClearedKey, 0));

        // This second win is of level 1, and the hall that follows it must no longer show the
        // cleared node.
        f.StartPlaying();
        f.Win(playTime: 10f);
        f.Tap(f.Finish!.nextLevelBtn!);
        Assert.False(f.Hall!.clearedNode!.ActiveSelf);

        // Every level is open once all were cleared.
        Assert.All(Enumerable.Range(1, 3), n => Assert.True(f.Manager.IsUnlocked(n)));
    }
}
