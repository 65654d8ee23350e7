using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}

/// <summary>Draws a unit primitive (cube of side 1, sphere of diameter 1, ...) scaled by the node's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;
    public Color Color = Color.White;
    /// <summary>0 matte to 1 glossy; a hint for the renderer's shading.</summary>
    public float Gloss = 0.2f;
    public bool Unlit;
}

public enum LightKind
{
    Directional,
    Ambient,
}

/// <summary>A light: a directional light shines along its node's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
}
