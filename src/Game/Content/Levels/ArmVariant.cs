namespace KestrelGame.Content.Levels;

/// <summary>Which robot arm a level uses.</summary>
public enum ArmVariant
{
    /// <summary>A nodding head and a spark burst when something enters the tool's volume.</summary>
    Nodding = 1,
    /// <summary>A dust burst again and again while something stays in the tool's volume.</summary>
    Grinding = 2,
    /// <summary>Sparks that run while the last thing that entered the tool's volume is inside.</summary>
    Cutting = 3,
}
