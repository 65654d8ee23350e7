using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// Projects a round mark along its node's forward axis onto the first surface within <see cref="MaxDistance"/>
/// metres. The world resolves the surface once per frame after physics (through
/// <see cref="World.DecalSurfaceQuery"/>, or against the mesh renderers' boxes); the renderer draws the mark flat
/// on that surface, lifted by <see cref="SurfaceOffset"/> along its normal.
/// </summary>
public sealed class ProjectorDecal : Component
{
    /// <summary>Radius of the mark in metres.</summary>
    public float Radius = 0.5f;
    public Color Color = new(1f, 0.25f, 0.2f, 0.85f);
    public DecalStyle Style = DecalStyle.Ring;
    public float MaxDistance = 200f;
    public int LayerMask = Layers.AllMask;
    /// <summary>Lift off the surface in metres, against depth fighting.</summary>
    public float SurfaceOffset = 0.02f;

    /// <summary>The surface found in the last frame, or none (nothing drawn then).</summary>
    [field: RunTimeState] public SurfaceHit? Hit { get; private set; }

    protected override void OnEnable() => World.Decals.Add(this);

    protected override void OnDisable()
    {
        World.Decals.Remove(this);
        Hit = null;
    }

    internal void Resolve(World world)
    {
        var ray = new Ray(Transform.Position, Vector3.Normalize(Transform.Forward));
        try
        {
            bool found = world.DecalSurfaceQuery is { } query
                ? query(ray, MaxDistance, LayerMask, Node, out var hit)
                : RenderRaycast.Cast(world, ray, MaxDistance, LayerMask, Node, out hit);
            Hit = found ? hit : null;
        }
        catch (Exception e)
        {
            Logging.EngineLog.Exception(e, $"decal surface query on {Node.Name}");
            Hit = null;
        }
    }
}
