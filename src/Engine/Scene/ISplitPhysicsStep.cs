namespace Demolition.Engine.Scene;

/// <summary>
/// A system of the <see cref="WorldPhase.Physics"/> phase whose step can be left running on another thread: the
/// world starts it (<see cref="BeginStep"/>) and ends it later on the stepping thread (<see cref="EndStep"/>), with
/// no other work of the world in between (<see cref="World.OverlapPhysicsStep"/>).
/// </summary>
internal interface ISplitPhysicsStep : IWorldSystem
{
    void BeginStep(float deltaSeconds);

    /// <summary>Ends what <see cref="BeginStep"/> started; nothing when it left nothing running.</summary>
    void EndStep();
}
