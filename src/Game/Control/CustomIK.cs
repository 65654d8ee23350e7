using System.Numerics;
using Demolition.Engine.Scene;

namespace KestrelGame.Control;

/// <summary>
/// Two-bone reach solver: bends root, elbow and end bones so that the end reaches <see cref="targetIK"/>, with the
/// elbow toward <see cref="elbowIK"/>. Exact trigonometry on the triangle of the two bones and the root–target
/// distance. The rig: this node is the limb's base, the bones bend about their local X axes, and a straight limb
/// has all local angles zero and points along the base's forward axis. Runs after the frame's updates, so it sees
/// targets moved in this frame.
/// </summary>
public sealed class CustomIK : Component
{
    public Node? rootBone;
    public Node? elbowBone;
    public Node? endBone;
    public Node? targetIK;
    public Node? elbowIK;
    /// <summary>Construction lines for debugging; the engine has no line drawing, so this has no effect yet.</summary>
    public bool debugLines;
    /// <summary>Gives the end bone the target's world rotation after the bend.</summary>
    public bool handRotation;
    public bool isEnabled = true;

    protected override void LateUpdate()
    {
        if (!isEnabled) return;
        if (!rootBone.IsAlive() || !elbowBone.IsAlive() || !endBone.IsAlive() || !targetIK.IsAlive() || !elbowIK.IsAlive()) return;
        CalculateIK();
    }

    /// <summary>Height of the triangle onto <paramref name="side3"/> by Heron's formula; 0 for a degenerate triangle.</summary>
    internal static float CalculateTriangleHeight(float side1, float side2, float side3)
    {
        if (side3 <= 1e-6f) return 0f;
        float s = (side1 + side2 + side3) / 2f;
        float squared = s * (s - side1) * (s - side2) * (s - side3);
        // Rounding can take a flat triangle slightly below zero.
        float area = squared > 0 ? MathF.Sqrt(squared) : 0f;
        return 2f * area / side3;
    }

    /// <summary>The foot of the elbow hint on the line from the root toward the target.</summary>
    private Vector3 CalculateElbowAdjacent()
    {
        var r = rootBone!.Transform.Position;
        var h = elbowIK!.Transform.Position;
        var en = endBone!.Transform.Position;
        var t = targetIK!.Transform.Position;
        float p = Vector3.Distance(r, h), q = Vector3.Distance(h, en), rr = Vector3.Distance(r, en);
        float height = CalculateTriangleHeight(p, q, rr);
        float d = MathF.Sqrt(MathF.Max(0f, p * p - height * height));
        float sign = p * p + rr * rr < q * q ? -1f : 1f;
        return r + SafeNormalize(t - r) * d * sign;
    }

    private void CalculateIK()
    {
        var r = rootBone!.Transform.Position;
        var el = elbowBone!.Transform.Position;
        var en = endBone!.Transform.Position;
        var t = targetIK!.Transform.Position;
        var hint = elbowIK!.Transform.Position;

        float a = Vector3.Distance(r, el), b = Vector3.Distance(el, en), c = Vector3.Distance(r, t);
        float h = CalculateTriangleHeight(a, b, c);
        float d = MathF.Sqrt(MathF.Max(0f, a * a - h * h));
        var dir = SafeNormalize(t - r);
        var foot = r + dir * d;

        var adjacent = CalculateElbowAdjacent();
        var up = hint - adjacent;
        var e = SafeNormalize(up);
        var n = -Vector3.Cross(dir, e);
        // Normalised so that the elbow sits exactly h off the line even when the hint is not square to it.
        var u = Vector3.Cross(dir, n);
        u = u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : AnyPerpendicular(dir);
        var elbow = foot + u * h;

        float elbowAngle = MathUtil.Angle(r - elbow, t - elbow);
        float shoulderAngle = MathUtil.Angle(elbow - r, t - r);

        if (a - b < c && c < a + b)
        {
            rootBone.Transform.LocalEulerAngles = new Vector3(-shoulderAngle, 0, 0);
            elbowBone.Transform.LocalEulerAngles = new Vector3(180f - elbowAngle, 0, 0);
            Transform.LookAt(t, up);
        }
        else if (c < a - b)
        {
            rootBone.Transform.LocalEulerAngles = Vector3.Zero;
            Transform.LookAt(t, up);
            elbowBone.Transform.LocalEulerAngles = new Vector3(180f, 0, 0);
        }
        else
        {
            rootBone.Transform.LocalEulerAngles = Vector3.Zero;
            Transform.LookAt(t, up);
            elbowBone.Transform.LocalEulerAngles = Vector3.Zero;
        }

        if (handRotation) endBone.Transform.Rotation = targetIK.Transform.Rotation;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        var p = Vector3.Cross(v, MathF.Abs(v.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitX);
        return p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : new Vector3(0, 1, 0);
    }
}
