/*
 * Tests which level GameManager.SwitchLevel picks and how it swaps the content in the world. The
 * number comes from PrefsManager.currentLevel, or from GameData when lockLevel is set, and must be
 * in place before the call. The switch removes the old level, creates the new one and puts the
 * state in Hall. GameStart is checked as the component that sets this off when a scene starts.
 */
using Demolition.Engine.Scene;
using KestrelGame.Game;
using KestrelGame.Prefs;

namespace Demolition.Game.Tests.Game;

public class LevelSelectionTests
{
    /// <summary>
    /// Numbers start at 1 and wrap: stored 8 with 3 levels gives (8 - 1) mod 3 = entry 1. With
    /// lockLevel set the stored number has no effect, so 1 and 3 both lead to entry 1.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 0)]
    [InlineData(3, false, 1, 2)]
    [InlineData(4, false, 1, 0)]
    [InlineData(8, false, 1, 1)]
    [InlineData(1, true, 2, 1)]
    [InlineData(3, true, 2, 1)]
    public void The_level_number_picks_its_entry_and_levels_repeat_after_the_last(int stored, bool lockLevel, int level, int entry)
    {
        using var f = new GameFixture(levels: 3, gameData: new GameData { lockLevel = lockLevel, level = level });
        PrefsManager.currentLevel.value = stored;

        f.Manager.SwitchLevel();

        var list = GameDataManager.instance.levelData.levelList;
        Assert.Same(list[entry], f.Manager.levelInfo);
        Assert.NotNull(f.World.Find($"Level{entry + 1}"));
        Assert.Equal(GameState.Hall, f.State);
    }

    [Fact]
    public void Switching_replaces_the_level_and_its_content_sees_Hall_at_once()
    {
        using var f = new GameFixture(levels: 3);
        PrefsManager.currentLevel.value = 1;
        f.Manager.SwitchLevel();
        var first = f.World.Find("Level1")!;
        Assert.Equal(new[] { GameState.Hall }, first.GetComponent<StateProbe>()!.seen);

        // Playing is set first so that a second level created before the change to Hall would
        // record Playing and fail the check below.
        f.Manager.gameState.Value = GameState.Playing;
        PrefsManager.currentLevel.value = 2;
        f.Manager.SwitchLevel();

        // The old level stops at once and is gone at the end of the frame.
        Assert.Null(f.World.Find("Level1"));
        f.World.Step(GameFixture.FrameSeconds);
        Assert.True(first.IsDestroyed);
        var second = f.World.Find("Level2")!;
        Assert.Equal(new[] { GameState.Hall }, second.GetComponent<StateProbe>()!.seen);
        Assert.Single(f.World.Roots, r => r.Name.StartsWith("Level", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_level_number_below_one_plays_nothing_and_is_reported(int stored)
    {
        using var f = new GameFixture(levels: 3);
        PrefsManager.currentLevel.value = stored;

        // 0 and -1 are refused instead of wrapping round to a level at the end of the list.
        f.Manager.SwitchLevel();

        Assert.Equal(GameState.Hall, f.State);
        Assert.Null(f.Manager.levelInfo);
        Assert.DoesNotContain(f.World.Roots, r => r.Name.StartsWith("Level", StringComparison.Ordinal));
        Assert.True(f.HasError($"level {stored} is out of range"));
    }

    [Fact]
    public void GameStart_starts_the_first_level_when_the_scene_starts()
    {
        using var f = new GameFixture(levels: 2);
        f.World.CreateNode("Scene").AddComponent<GameStart>();
        // No manager exists yet after adding the component; it comes into being when GameStart
        // runs in the first frame.
        Assert.False(GameManager.HasInstance);

        f.World.Step(GameFixture.FrameSeconds);

        Assert.Equal(GameState.Hall, f.State);
        Assert.NotNull(f.World.Find("Level1"));
    }
}
