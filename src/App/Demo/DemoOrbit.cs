using System.Numerics;
using Demolition.Engine.Scene;

namespace Demolition.App.Demo;

/// <summary>Turns its node around <see cref="Target"/> while the pointer is dragged (degrees per pixel), always looking at it.</summary>
internal sealed class DemoOrbit : Component
{
    public Vector3 Target;
    public float Distance = 18f;
    public float Yaw;
    public float Pitch = 18f;
    public float DegreesPerPixel = 0.25f;

    protected override void Start() => Apply();

    protected override void Update()
    {
        var input = World.Input;
        if (!input.PointerHeld || input.PointerDown) return;
        Yaw += input.PointerDelta.X * DegreesPerPixel;
        Pitch = Math.Clamp(Pitch - input.PointerDelta.Y * DegreesPerPixel, -5f, 80f);
        Apply();
    }

    private void Apply()
    {
        var rot = MathUtil.Euler(new Vector3(Pitch, Yaw, 0));
        Transform.Position = Target - Vector3.Transform(Vector3.UnitZ, rot) * Distance;
        Transform.Rotation = rot;
    }
}
