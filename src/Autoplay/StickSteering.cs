using System.Numerics;
using KestrelGame.UI;

namespace Demolition.Autoplay;

/// <summary>
/// Turns "the aim should move onto this direction" into a stick deflection. The input panel turns the camera by
/// each stick component clamped to ±<see cref="AxisClamp"/> (or eased to that range over the whole travel), times the camera speed × frame seconds × 60 × 0.01
/// degrees: x turns the yaw (right is positive), y turns the pitch the other way (up on the stick looks up).
/// Angles are degrees; yaw about +Y from +Z toward +X, pitch positive downward, as the engine's Euler angles.
/// </summary>
public static class StickSteering
{
    public const float AxisClamp = 0.1f;
    /// <summary>Share of the remaining angle taken per frame; below 1 so the aim settles instead of overshooting.</summary>
    public const float Gain = 0.45f;
    /// <summary>Angles below this (degrees) on both axes count as on target: the stick rests at its centre.</summary>
    public const float OnTargetDegrees = 0.35f;

    public static (float Yaw, float Pitch) Angles(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * (180f / MathF.PI);
        return (yaw, pitch);
    }

    /// <summary>Yaw and pitch (degrees) from the aim direction to the target direction; yaw wrapped to [-180, 180).</summary>
    public static Vector2 AngleError(Vector3 aim, Vector3 target)
    {
        var a = Angles(aim);
        var t = Angles(target);
        float yaw = t.Yaw - a.Yaw;
        yaw = ((yaw + 180f) % 360f + 360f) % 360f - 180f;
        return new Vector2(yaw, t.Pitch - a.Pitch);
    }

    /// <summary>
    /// The deflection (stick units, length 1 = the base's edge) that turns the camera by a share of
    /// <paramref name="error"/> in one frame. Deflections that would fall inside <paramref name="deadZone"/> while
    /// the aim is off target are lengthened just past it. With the desktop response the wanted turn is first mapped
    /// back through the panel's ease-in curve.
    /// </summary>
    public static Vector2 Deflection(Vector2 error, float cameraSpeed, float frameSeconds, float deadZone, DragResponse response = DragResponse.Phone)
    {
        if (MathF.Abs(error.X) < OnTargetDegrees && MathF.Abs(error.Y) < OnTargetDegrees) return Vector2.Zero;
        // Degrees per frame for a stick component of 1 (before the clamp).
        float perUnit = cameraSpeed * MathF.Max(frameSeconds, 1e-4f) * 60f * 0.01f;
        if (!(perUnit > 0)) return Vector2.Zero;
        var d = new Vector2(error.X, -error.Y) * (Gain / perUnit);
        d = Vector2.Clamp(d, new Vector2(-AxisClamp * 1.5f), new Vector2(AxisClamp * 1.5f));
        if (response != DragResponse.Phone)
            d = new Vector2(UIGameInputPanel.DeflectionFor(d.X, response), UIGameInputPanel.DeflectionFor(d.Y, response));
        float length = d.Length();
        float least = deadZone + 0.012f;
        if (length < least && length > 0) d *= least / length;
        return d;
    }
}
