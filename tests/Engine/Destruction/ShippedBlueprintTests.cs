/*
 * Builds each listed level file and compares its piece and link counts with fixed numbers, so a
 * change to a level or to how the builder lays out bricks shows up here.
 */
using Demolition.Engine.Destruction;

namespace Demolition.Engine.Tests.Destruction;

/// <summary>The levels shipped in content/Levels build the structures they always did.</summary>
public class ShippedBlueprintTests
{
    [Theory]
    [InlineData("Level01.json", 427, 910)]
    [InlineData("Level02.json", 464, 1182)]
    [InlineData("Level03.json", 681, 1518)]
    [InlineData("Level04.json", 782, 2286)]
    [InlineData("Level05.json", 778, 1981)]
    [InlineData("Level06.json", 868, 2576)]
    [InlineData("Level07.json", 537, 2531)]
    [InlineData("Level08.json", 3460, 10473)]
    [InlineData("Level09.json", 3686, 8067)]
    [InlineData("Level10.json", 5379, 13274)]
    public void Each_level_keeps_its_piece_and_link_count(string file, int pieces, int links)
    {
        var r = StructureBuilder.BuildFromFile(Path.Combine(LevelsFolder(), file));
        Assert.True(r.Ok, r.Error);
        Assert.Equal((pieces, links), (r.PieceCount, r.LinkCount));
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds content/Levels. Above the root
    /// GetDirectoryName gives null, and the throw ends the loop there.
    /// </summary>
    internal static string LevelsFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(dir, "content", "Levels"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("content/Levels");
        return Path.Combine(dir, "content", "Levels");
    }
}
