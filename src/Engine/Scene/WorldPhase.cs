namespace Demolition.Engine.Scene;

/// <summary>
/// The points of a frame where engine systems run, in the order <see cref="World.Step"/> reaches them
/// (a system may run in several: combine the flags).
/// </summary>
[Flags]
public enum WorldPhase
{
    None = 0,
    /// <summary>After input latches, before starts and updates: the UI delivers pointer events.</summary>
    PointerEvents = 1,
    /// <summary>Right after the updates: routines that are due resume.</summary>
    AfterUpdate = 2,
    /// <summary>After main-thread work and reactive timers: tweens advance.</summary>
    Tweens = 4,
    /// <summary>After late updates: once per fixed step, inside the fixed-step clock.</summary>
    Physics = 8,
    /// <summary>After physics: particles and other simulated visuals advance.</summary>
    Visuals = 16,
    /// <summary>After the visuals: sounds advance, on unscaled time.</summary>
    Audio = 32,
    /// <summary>Last before deferred destroys: routines waiting for the end of the frame resume.</summary>
    EndOfFrame = 64,
}
