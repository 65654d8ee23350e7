namespace Demolition.Autoplay;

/// <summary>How the built-in player plays. Times are seconds of game time.</summary>
public readonly record struct AutoplaySettings
{
    /// <summary>Stop (exit code 0) once this many levels are won and the next one is on screen; 0 plays on.</summary>
    public int Levels { get; init; }
    /// <summary>A level not won within this much play time fails the run.</summary>
    public float LevelTimeLimit { get; init; } = 180f;
    /// <summary>A hall or finish screen whose button cannot be pressed within this long fails the run.</summary>
    public float ScreenTimeLimit { get; init; } = 30f;
    /// <summary>Frames a button press is held, so that a press is never lost between two frames.</summary>
    public int PressFrames { get; init; } = 4;
    /// <summary>Pause on the finish panel before pressing on, as a person would look at the stars.</summary>
    public float FinishPause { get; init; } = 1f;
    /// <summary>Seconds a piece is aimed at before the player gives up on it for a while (out of reach or view).</summary>
    public float TargetPatience { get; init; } = 3f;

    public AutoplaySettings() { }
}
