namespace KestrelGame.Game;

/// <summary>Tuning values of the game, packaged as "Data/GameData".</summary>
public sealed class GameData
{
    /// <summary>When set, every level selection plays <see cref="level"/>.</summary>
    public bool lockLevel;
    /// <summary>1-based level number played while <see cref="lockLevel"/> is set.</summary>
    public int level = 1;
    /// <summary>Speed of the tool head along its path, world units per second.</summary>
    public float toolHeadsSpeed = 5f;
    /// <summary>Factor from stick deflection to camera turn.</summary>
    public float cameraSpeed = 800f;
    /// <summary>Depenetration limit of the structure's bodies after the tool's first contact, world units per second.</summary>
    public float depenerationVelocity = 2f;
}
