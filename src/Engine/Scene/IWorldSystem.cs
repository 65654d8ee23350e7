namespace Demolition.Engine.Scene;

/// <summary>
/// An engine subsystem stepped by its world (UI, tweens, physics, visuals). It runs in one <see cref="Phase"/> of
/// every frame, on the thread that steps the world; systems of the same phase run in registration order. A system
/// that is <see cref="IDisposable"/> is disposed with the world, last registered first.
/// </summary>
public interface IWorldSystem
{
    WorldPhase Phase { get; }

    /// <summary>
    /// One frame's work. <paramref name="deltaSeconds"/> is the frame's scaled delta, or in the
    /// <see cref="WorldPhase.Physics"/> phase the fixed step (called as many times as fixed steps are due).
    /// </summary>
    void Step(float deltaSeconds);
}
