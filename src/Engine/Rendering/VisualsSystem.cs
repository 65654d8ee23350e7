using Demolition.Engine.Logging;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>Advances a world's particle emitters (scaled or unscaled, as each asks) and resolves its projector decals.</summary>
internal sealed class VisualsSystem(World world) : IWorldSystem
{
    public WorldPhase Phases => WorldPhase.Visuals;

    public void Step(WorldPhase phase, float deltaSeconds)
    {
        var emitters = world.ParticleEmitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            try { e.Simulate(e.UseUnscaledTime ? world.Time.UnscaledDeltaTime : deltaSeconds); }
            catch (Exception ex) { EngineLog.Exception(ex, $"particles on {e.Node.Name}"); }
        }
        var decals = world.Decals;
        for (int i = 0; i < decals.Count; i++) decals[i].Resolve(world);
    }
}
