using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>
/// Unit primitives, all centred on the node origin in its local space: Cube of side 1; Sphere of diameter 1;
/// Cylinder of diameter 1 and height 1 along Y; Capsule of diameter 1 and overall height 2 along Y; Plane of 1 x 1
/// in XZ facing +Y; Cone of base diameter 1 and height 1 along Y (base at y = -0.5, tip at +0.5).
/// </summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}

/// <summary>Draws a unit primitive (see <see cref="PrimitiveShape"/>) scaled by the node's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;
    /// <summary>Colour; an alpha below 1 draws the mesh blended, after the opaque ones.</summary>
    public Color Color = Color.White;
    /// <summary>0 matte to 1 glossy; a hint for the renderer's shading.</summary>
    public float Gloss = 0.2f;
    /// <summary>Drawn in its flat colour, without light.</summary>
    public bool Unlit;

    protected override void OnEnable() => World.MeshRenderers.Add(this);
    protected override void OnDisable() => World.MeshRenderers.Remove(this);
}
