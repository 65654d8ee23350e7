namespace Demolition.Engine.Scene;

/// <summary>
/// An engine subsystem stepped by its world (UI, routines, tweens, physics, visuals, audio). It runs in the
/// <see cref="Phases"/> it names, on the thread that steps the world; systems of the same phase run in registration
/// order. A system that is <see cref="IDisposable"/> is disposed with the world, last registered first.
/// </summary>
public interface IWorldSystem
{
    WorldPhase Phases { get; }

    /// <summary>
    /// The work of one phase. <paramref name="deltaSeconds"/> is the frame's scaled delta; in the
    /// <see cref="WorldPhase.Physics"/> phase the fixed step (called once per fixed step due), in the
    /// <see cref="WorldPhase.Audio"/> phase the unscaled delta.
    /// </summary>
    void Step(WorldPhase phase, float deltaSeconds);
}
