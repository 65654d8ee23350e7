/*
 * Tests how GameDataManager loads and checks the game settings and the level list, and what
 * GameManager.SwitchLevel does when the list is unusable. The fixture supplies JSON or the shipped
 * data; GameDataManager.instance then holds the result, with problems gathered in errors and also
 * logged. Bad input does not throw here: gameData and levelList stay non-null, and a switch still
 * ends in Hall with no level played.
 */
using KestrelGame.Game;

namespace Demolition.Game.Tests.Game;

public class GameDataManagerTests
{
    [Fact]
    public void The_shipped_data_loads_every_level_with_sensible_values()
    {
        using var f = new GameFixture(useShippedData: true);
        int count = KestrelGame.Content.Levels.LevelCatalog.Count;
        // An unregistered template counts as an error, so the paths are registered before the
        // instance is first read. Paths use two digits, as in Levels/Level01, while node names do
        // not, as in Level1.
        for (int i = 1; i <= count; i++) GameFixture.RegisterLevel($"Levels/Level{i:00}", $"Level{i}");

        var m = GameDataManager.instance;

        Assert.True(m.errors.Count == 0, string.Join("\n", f.Logs.Select(l => l.text)));
        Assert.False(m.gameData.lockLevel);
        Assert.True(m.gameData.toolHeadsSpeed > 0);
        Assert.True(m.gameData.cameraSpeed > 0);
        Assert.True(m.gameData.depenerationVelocity > 0);
        Assert.Equal(count, m.levelData.levelList.Count);
        for (int i = 0; i < count; i++)
        {
            var level = m.levelData.levelList[i];
            Assert.Equal($"Levels/Level{i + 1:00}", level.template);
            Assert.Equal($"Level{i + 1}", level.obj.Name);
            // More stars need a time that is no longer, and they pay more gold. Equal times are
            // accepted, but equal rewards are not.
            Assert.True(level.threeStarTime <= level.twoStarTime && level.twoStarTime <= level.oneStarTime);
            Assert.True(level.oneStarGold < level.twoStarGold && level.twoStarGold < level.threeStarGold);
        }
    }

    /// <summary>
    /// A null argument leaves that file to the fixture, so a row spoils one file at a time.
    /// Messages are compared by their beginning, so a row may give just the first part. A speed of
    /// 1e30 is refused just like 0 and -1, and star times of 30, 60, 90 fail because they may not
    /// rise with the stars.
    /// </summary>
    [Theory]
    [InlineData("{ \"lockLevel\": tru", null, "Data/GameData: the game data did not load")]
    [InlineData(null, "{ \"levelList\": [ }", "Data/LevelData: the level list did not load")]
    [InlineData(null, "{ \"levelList\": [] }", "Data/LevelData: the level list is empty")]
    [InlineData(null, "{ \"levelList\": [ { \"template\": \"Levels/Nowhere\" } ] }", "Data/LevelData: level 1 names the template \"Levels/Nowhere\", which is not registered")]
    [InlineData("{ \"lockLevel\": true, \"level\": 0 }", null, "Data/GameData: lockLevel is set but level is 0")]
    [InlineData("{ \"cameraSpeed\": -1 }", null, "Data/GameData: cameraSpeed is -1; it must be above 0")]
    [InlineData("{ \"cameraSpeed\": 0 }", null, "Data/GameData: cameraSpeed is 0; it must be above 0")]
    [InlineData("{ \"cameraSpeed\": 1e30 }", null, "Data/GameData: cameraSpeed is 1E+30; it must be above 0")]
    [InlineData(null, "{ \"levelList\": [ { \"template\": \"Test/Level1\", \"oneStarTime\": 30, \"twoStarTime\": 60, \"threeStarTime\": 90 } ] }", "Data/LevelData: level 1: the star times")]
    [InlineData(null, "{ \"levelList\": [ { \"template\": \"Test/Level1\", \"oneStarTime\": 3e38, \"twoStarTime\": 3e38, \"threeStarTime\": 1, \"oneStarGold\": -5 } ] }", "Data/LevelData: level 1: gold rewards (-5, 0, 0) may not be negative")]
    public void Bad_data_is_reported_naming_the_file(string? gameData, string? levelData, string message)
    {
        using var f = new GameFixture(levels: 2, gameDataJson: gameData, levelDataJson: levelData);

        var m = GameDataManager.instance;

        Assert.Contains(m.errors, e => e.StartsWith(message, StringComparison.Ordinal));
        // The same problem has to reach the log as well as the errors list.
        Assert.True(f.HasError(message));
        Assert.NotNull(m.gameData);
        Assert.NotNull(m.levelData.levelList);
    }

    [Fact]
    public void With_no_levels_switching_enters_the_hall_and_plays_nothing()
    {
        using var f = new GameFixture(levelDataJson: "{ \"levelList\": [] }");

        f.Manager.SwitchLevel();

        Assert.Equal(GameState.Hall, f.State);
        // An empty list offers no entry to pick, so levelInfo stays null although the state has
        // moved on to Hall.
        Assert.Null(f.Manager.levelInfo);
        Assert.True(f.HasError("SwitchLevel: the level list Data/LevelData is empty"));
    }

    [Fact]
    public void A_level_whose_template_is_missing_plays_nothing_and_says_which()
    {
        using var f = new GameFixture(levelDataJson: "{ \"levelList\": [ { \"template\": \"Levels/Nowhere\" } ] }");

        // The list does hold an entry here, so the switch gets as far as looking for the
        // template's content, and the error names the template that has none.
        f.Manager.SwitchLevel();

        Assert.Equal(GameState.Hall, f.State);
        Assert.True(f.HasError("template \"Levels/Nowhere\") has no content"));
    }
}
