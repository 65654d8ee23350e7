using System.Numerics;
using Demolition.Engine.Reactive;
using Demolition.Engine.Scene;
using KestrelGame.Game;
using R3;

namespace KestrelGame.Control;

/// <summary>
/// Turns the main camera by yaw and pitch within authored limits, and puts it back on its authored start pose at
/// start and on every return to the hall. Angles are degrees in world space.
/// </summary>
public sealed class CameraClampAngle : Component
{
    /// <summary>Start position in the world; authored.</summary>
    internal Vector3 defaultPos;
    /// <summary>Start rotation angles (pitch, yaw, roll) in the world; authored.</summary>
    internal Vector3 defaultAngle;
    internal AngleRange x_AngleRange = new(-90f, 90f);
    internal AngleRange y_AngleRange = new(-180f, 180f);
    [RunTimeState] private float y;
    [RunTimeState] private float x;

    /// <summary>Current yaw in degrees.</summary>
    public float Yaw => y;
    /// <summary>Current pitch in degrees.</summary>
    public float Pitch => x;

    /// <summary>Sets the authored start pose and limits (content builders).</summary>
    public void Configure(Vector3 startPosition, Vector3 startAngles, AngleRange pitchRange, AngleRange yawRange)
    {
        defaultPos = startPosition;
        defaultAngle = startAngles;
        x_AngleRange = pitchRange;
        y_AngleRange = yawRange;
    }

    protected override void Start()
    {
        ResetDefault();
        GameManager.instance.gameState.Where(static s => s == GameState.Hall).Subscribe(_ => ResetDefault()).AddTo(this);
    }

    /// <summary>Turns by <paramref name="addAngle"/> × 0.01 degrees: x turns the yaw, y the pitch. The roll of the start pose is dropped.</summary>
    public void UpdateAngle(Vector2 addAngle)
    {
        var v = addAngle * 0.01f;
        y = y_AngleRange.ClampAngle(y + v.X);
        x = x_AngleRange.ClampAngle(x + v.Y);
        Transform.Rotation = MathUtil.Euler(x, y, 0f);
    }

    /// <summary>Captures the present pose as the start pose. It reads the editor's rotation-order display, which this engine has not, so it does nothing.</summary>
    public void UpdateNowAngle() { }

    private void ResetDefault()
    {
        y = defaultAngle.Y;
        x = defaultAngle.X;
        Transform.EulerAngles = defaultAngle;
        Transform.Position = defaultPos;
    }
}
