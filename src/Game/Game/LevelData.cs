namespace KestrelGame.Game;

/// <summary>The level list, packaged as "Data/LevelData". Levels repeat from the first after the last.</summary>
public sealed class LevelData
{
    public List<LevelInfo> levelList = new();
}
