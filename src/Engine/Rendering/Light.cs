using Demolition.Engine.Scene;

namespace Demolition.Engine.Rendering;

/// <summary>A light: a directional light shines along its node's forward axis; an ambient light lights everything evenly.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    protected override void OnEnable() => World.Lights.Add(this);
    protected override void OnDisable() => World.Lights.Remove(this);
}
