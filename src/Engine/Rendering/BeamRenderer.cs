using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// A glowing straight beam from <see cref="From"/> to <see cref="To"/> (world positions, metres), drawn as a
/// camera-facing strip <see cref="Width"/> metres wide with additive blending. Nothing is drawn while
/// <see cref="Color"/>'s alpha is zero.
/// </summary>
public sealed class BeamRenderer : Component
{
    public Vector3 From;
    public Vector3 To;
    public float Width = 0.08f;
    public Color Color = new(1f, 0.8f, 0.4f, 0f);
    /// <summary>Colour of the beam's narrow core, drawn over the glow with the same alpha.</summary>
    public Color CoreColor = new(1f, 1f, 0.9f, 1f);

    protected override void OnEnable() => World.Beams.Add(this);

    protected override void OnDisable() => World.Beams.Remove(this);
}
