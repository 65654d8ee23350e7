/*
 * Compares rotations by the angle between them and positions by distance, with both values in the
 * failure text.
 */
using System.Numerics;

namespace Demolition.Game.Tests.Control;

internal static class Approx
{
    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Degrees(Quaternion a, Quaternion b)
    {
        // Abs, because q and -q are the same rotation; Min, because rounding can lift the dot just
        // above 1, where Acos gives NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    public static void Rotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f) =>
        Assert.True(Degrees(expected, actual) <= toleranceDegrees, $"expected {expected}, got {actual} ({Degrees(expected, actual)} degrees apart)");

    public static void Position(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
