namespace Demolition.Autoplay;

/// <summary>What the built-in player is doing.</summary>
public enum AutoplayPhase
{
    /// <summary>No level shown yet (loading), or between screens.</summary>
    Waiting,
    /// <summary>The hall is shown; pressing start.</summary>
    Hall,
    /// <summary>Playing: the stick is held and steered.</summary>
    Playing,
    /// <summary>The finish panel is shown; pressing next level.</summary>
    Finish,
    /// <summary>The run is over (won the levels asked for, or failed).</summary>
    Done,
}
