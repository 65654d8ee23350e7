using Demolition.Engine.Rendering;

namespace Demolition.Engine.Scene;

public sealed partial class World
{
    /// <summary>Mesh renderers that are enabled on active nodes (the renderer's draw list).</summary>
    public LiveSet<MeshRenderer> MeshRenderers { get; } = new();
    public LiveSet<Light> Lights { get; } = new();
    public LiveSet<Camera> Cameras { get; } = new();
    public LiveSet<ParticleEmitter> ParticleEmitters { get; } = new();
    public LiveSet<ProjectorDecal> Decals { get; } = new();
    public LiveSet<BeamRenderer> Beams { get; } = new();

    /// <summary>
    /// Finds the surface a projector decal lands on. The physics bridge may install a query against its colliders;
    /// without one, decals are cast against the boxes of the live mesh renderers (<see cref="RenderRaycast"/>).
    /// </summary>
    public SurfaceQuery? DecalSurfaceQuery { get; set; }

    partial void StepVisuals()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < ParticleEmitters.Count; i++)
        {
            var e = ParticleEmitters[i];
            try { e.Simulate(e.UseUnscaledTime ? Time.UnscaledDeltaTime : dt); }
            catch (Exception ex) { Logging.EngineLog.Exception(ex, $"particles on {e.Node.Name}"); }
        }
        for (int i = 0; i < Decals.Count; i++) Decals[i].Resolve(this);
    }
}
