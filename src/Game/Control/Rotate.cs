using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelGame.Control;

/// <summary>Spins its node about the world's vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    [RunTimeState] private Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += World.Time.DeltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
    }
}
