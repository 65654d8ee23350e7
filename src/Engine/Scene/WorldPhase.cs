namespace Demolition.Engine.Scene;

/// <summary>The points of a frame where engine systems run, in the order <see cref="World.Step"/> reaches them.</summary>
public enum WorldPhase
{
    /// <summary>After input latches, before starts and updates: the UI delivers pointer events.</summary>
    PointerEvents,
    /// <summary>After updates, main-thread work and reactive timers: tweens advance.</summary>
    Tweens,
    /// <summary>After late updates: once per fixed step, inside the fixed-step clock.</summary>
    Physics,
    /// <summary>After physics: particles and other simulated visuals advance.</summary>
    Visuals,
}
