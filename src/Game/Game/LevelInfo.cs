using System.Text.Json.Serialization;
using Demolition.Engine.Scene;

namespace KestrelGame.Game;

/// <summary>
/// One entry of the level list. In the data file a level names its content by <see cref="template"/>, the asset key
/// of a registered template builder; <see cref="obj"/> is that template node, resolved when the list is loaded.
/// Times are seconds of play.
/// </summary>
public sealed class LevelInfo
{
    /// <summary>Asset key of the level's template, e.g. "Levels/Level01".</summary>
    public string template = "";

    /// <summary>The level's content template; instantiated when the level is selected. None if it did not resolve.</summary>
    [JsonIgnore]
    public Node obj = null!;

    public float oneStarTime;
    public int oneStarGold;
    /// <summary>Play time up to which a finish earns two stars.</summary>
    public float twoStarTime;
    public int twoStarGold;
    /// <summary>Play time up to which a finish earns three stars.</summary>
    public float threeStarTime;
    public int threeStarGold;
}
